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
    /// <summary>Seconds of an unshortened versus match.</summary>
    const int FullMatch = 180;

    readonly TestOptions options;
    readonly ScriptedLaunch? launch;
    readonly StateReport report;
    readonly ScriptedDuel? duel;
    readonly ScriptedVersus? versus;
    readonly ScriptedBots? bots;
    World world = null!;
    bool quitting;

    public TestHarness(TestOptions options)
    {
        this.options = options;
        if (options.Launch is TestLaunch chosen) launch = new ScriptedLaunch(chosen);
        report = new StateReport(options.StatePath);
        if (options.Duel is { } top) duel = new ScriptedDuel(top, options.ShotsFolder);
        if (options.Versus is { } unit) versus = new ScriptedVersus(unit.Legs, unit.Top);
        if (options.Bots is { } stage) bots = new ScriptedBots(stage, options.ShotsFolder);
    }

    /// <summary>A screenshot the duel or the bot run asks for, by file path; the host takes it after the frame is drawn.</summary>
    public string? TakeShotRequest() => duel?.TakeShotRequest() ?? bots?.TakeShotRequest();

    public void Attach(World w)
    {
        world = w;
        w.AddSystem(FramePhase.Render, Run, LastInFrame);
    }

    void Run()
    {
        launch?.Run(world);
        duel?.Run(world);
        // The master client runs the clock; the length is its to apply, and a scene load keeps it.
        if (options.MatchLength is int length)
            Ostravane.Game.PhotonGameManager.versusGameTime = options.FullMatchMap == world.Scenes.ActiveSceneIndex ? FullMatch : length;
        versus?.Run(world);
        bots?.Run(world);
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
