using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// The scripted part of a test run, once per frame after the menus have decided: the launch, the state
/// report and the end of the run.
/// </summary>
sealed class TestHarness : IWorldService
{
    /// <summary>Runs after everything else that renders, so it sees the frame's final menu state.</summary>
    const int LastInFrame = int.MaxValue;

    readonly TestOptions options;
    readonly ScriptedLaunch? launch;
    readonly StateReport report;
    readonly ScriptedDuel? duel;
    readonly ScriptedRange? range;
    World world = null!;
    bool quitting;

    public TestHarness(TestOptions options)
    {
        this.options = options;
        if (options.Launch is TestLaunch chosen) launch = new ScriptedLaunch(chosen);
        report = new StateReport(options.StatePath);
        if (options.Duel is { } top) duel = new ScriptedDuel(top, options.ShotsFolder);
        if (options.Range is { } bots) range = new ScriptedRange(bots);
    }

    /// <summary>A screenshot the duel asks for, by file path; the host takes it after the frame is drawn.</summary>
    public string? TakeShotRequest() => duel?.TakeShotRequest();

    public void Attach(World w)
    {
        world = w;
        w.AddSystem(FramePhase.Render, Run, LastInFrame);
    }

    void Run()
    {
        launch?.Run(world);
        duel?.Run(world);
        range?.Run(world);
        report.Observe(world);
        if (quitting) return;
        // The host's clock, not game time: a paused offline game freezes game time and would never end.
        if (options.QuitAfter is float limit && world.Time.UnscaledTime >= limit)
        {
            quitting = true;
            report.Write(world, ended: true);
            Log.Info($"test run over after {limit:0.##} s of game clock");
            world.Quit();
        }
    }
}
