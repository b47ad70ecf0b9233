using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>
/// A fresh world for one test: the game's class-wide values belong to it, so they start at their start
/// values and go with it. Use one per test: <c>using var scope = new GameScope();</c>.
/// </summary>
public sealed class GameScope : IDisposable
{
    public GameScope(int seed = 12345)
    {
        Log.ConsoleEnabled = false;
        GameRandom.Shared.Reseed(seed);
        World = new World { RethrowComponentErrors = true };
    }

    public World World { get; }

    /// <summary>Runs frames of 20 ms, so each frame holds exactly one physics step.</summary>
    public void Frames(int count) => World.Run(count, 0.02f);

    /// <summary>
    /// Collects the log lines written while this world is current on the writing thread, so that tests
    /// running side by side do not hear each other.
    /// </summary>
    public IDisposable Listen(List<string> lines, LogLevel atLeast = LogLevel.Debug) => ListenTo(World, lines, atLeast);

    /// <summary>The lines written while <paramref name="world"/> is current, into <paramref name="lines"/> (locked on it).</summary>
    public static IDisposable ListenTo(World world, List<string> lines, LogLevel atLeast = LogLevel.Debug) =>
        Log.Listen((level, line) =>
        {
            if (level < atLeast || World.Current != world) return;
            lock (lines) lines.Add(line);
        });

    public void Dispose() => World.Dispose();
}
