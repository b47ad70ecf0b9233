using System.Diagnostics;

namespace Ostravane.Net;

/// <summary>The time a session measures its deadlines, resends, pings and pauses against, in seconds.</summary>
public interface INetClock
{
    double Now { get; }
}

/// <summary>The wall clock: what a running program uses.</summary>
public sealed class SystemNetClock : INetClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to, so that tests step through time-outs instead of waiting for them.</summary>
public sealed class ManualNetClock : INetClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        Now += seconds;
    }
}
