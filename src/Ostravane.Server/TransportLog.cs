using System.Diagnostics;
using LiteNetLib;

namespace Ostravane.Server;

/// <summary>
/// Takes the transport's own log lines (which it would print to the console) into the running servers'
/// logs, one line each and rate-limited: junk datagrams make the transport complain once per datagram,
/// and a flood of them must not become a flood of log. The transport's logger is one for the process,
/// so every running server registers here and each line goes to all of them.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    /// <summary>Lines let through per window; the rest are counted and reported when the window ends.</summary>
    public const int LinesPerWindow = 10;
    public static readonly long WindowTicks = 10 * Stopwatch.Frequency;

    static readonly object gate = new();
    static readonly List<Action<string>> sinks = new();
    static readonly TransportLog instance = new();
    static INetLogger? previous;
    static int quiet;
    static long windowStart;
    static int linesInWindow;
    static long suppressed;

    public static void Register(Action<string> sink)
    {
        lock (gate)
        {
            Install();
            sinks.Add(sink);
        }
    }

    public static void Unregister(Action<string> sink)
    {
        lock (gate)
        {
            if (sinks.Remove(sink)) UninstallIfUnused();
        }
    }

    // The logger is ours while a server runs or binds; before and after, whatever it was.
    static void Install()
    {
        if (sinks.Count > 0 || quiet > 0) return;
        previous = NetDebug.Logger;
        NetDebug.Logger = instance;
    }

    static void UninstallIfUnused()
    {
        if (sinks.Count > 0 || quiet > 0) return;
        if (NetDebug.Logger == instance) NetDebug.Logger = previous;
        previous = null;
    }

    /// <summary>
    /// Drops the transport's lines while a server binds its sockets: a port clash there is reported by
    /// the server in one line of its own, not as the transport's exception text.
    /// </summary>
    public static IDisposable Quiet()
    {
        lock (gate)
        {
            Install();
            quiet++;
        }
        return new QuietScope();
    }

    sealed class QuietScope : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            lock (gate)
            {
                quiet--;
                UninstallIfUnused();
            }
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        lock (gate)
        {
            if (quiet > 0 || sinks.Count == 0) return;
            long now = Stopwatch.GetTimestamp();
            string? summary = null;
            if (now - windowStart > WindowTicks)
            {
                if (suppressed > 0) summary = $"transport: {suppressed} more lines in the last {WindowTicks / Stopwatch.Frequency} s were not logged";
                windowStart = now;
                linesInWindow = 0;
                suppressed = 0;
            }
            if (summary != null) foreach (var sink in sinks) sink(summary);
            if (linesInWindow >= LinesPerWindow) { suppressed++; return; }
            linesInWindow++;
            string text;
            try { text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args); }
            catch (FormatException) { text = str; }
            // One line: the first of a multi-line text (an exception with its stack), shortened.
            int end = text.IndexOfAny(['\r', '\n']);
            if (end >= 0) text = text[..end];
            if (text.Length > 200) text = text[..200];
            string line = $"transport {level.ToString().ToLowerInvariant()}: {text}";
            foreach (var sink in sinks) sink(line);
        }
    }
}
