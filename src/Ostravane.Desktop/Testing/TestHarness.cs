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
    readonly ScriptedRange? range;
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
        if (options.Range is { } practice) range = new ScriptedRange(practice);
    }

    bool mapMoved;

    // Once the launch's own stage has loaded in its room, the room moves on to the asked map.
    void MoveMap(int map)
    {
        var room = Ostravane.Game.PhotonNetworkManager.instance;
        var net = world.TryService<Ostravane.Net.NetSession>();
        if (room == null || net == null || !net.InRoom || !net.IsMasterClient) return;
        if (Ostravane.Game.SceneLoader.loading || world.Scenes.IsLoading) return;
        mapMoved = true;
        if (room.map == map) return;
        Log.Info($"test map: the room moves from map {room.map} to map {map}");
        room.ChangeServerMap(map);
    }

    void DeployAndWatch()
    {
        var state = Ostravane.Game.MenuController.instance?.menuState;
        float now = world.Time.GameTime;
        if (state == Ostravane.Game.MenuController.MenuState.PlayerSelect)
        {
            if (selectSince < 0f) selectSince = now;
            if (now - selectSince >= DeployAfter)
            {
                selectSince = now;
                var chosen = world.TryService<EventSystem>()?.CurrentSelectedGameObject?.GetComponent<Ostravane.Game.CustomButton>();
                chosen?.Click();
            }
        }
        else selectSince = -1f;
        bool ready = state == Ostravane.Game.MenuController.MenuState.GamePlay && (range == null || range.Placed);
        if (!ready) playSince = -1f;
        else if (playSince < 0f) playSince = now;
    }

    /// <summary>A screenshot the duel or the bot run asks for, by file path; the host takes it after the frame is drawn.</summary>
    public string? TakeShotRequest() => duel?.TakeShotRequest() ?? bots?.TakeShotRequest();

    public void Attach(World w)
    {
        world = w;
        w.AddSystem(FramePhase.Render, Run, LastInFrame);
    }

    /// <summary>Game seconds of play, bots landed, before a timed match counts as under way.</summary>
    const float BenchSettle = 2f;
    /// <summary>The same for a bot run: its tank has to drive up to a spawn point before bots drop in and fight.</summary>
    const float BotsBenchSettle = 20f;
    /// <summary>Game seconds on the unit selection before a timed match presses its chosen button.</summary>
    const float DeployAfter = 1f;
    float selectSince = -1f, playSince = -1f;

    /// <summary>The match has been in play for a moment with its practice bots (if any) landed: timing may start.</summary>
    public bool MatchUnderWay => playSince >= 0f && world.Time.GameTime - playSince >= (bots != null ? BotsBenchSettle : BenchSettle);

    void Run()
    {
        launch?.Run(world);
        duel?.Run(world);
        // The master client runs the clock; the length is its to apply, and a scene load keeps it.
        if (options.MatchLength is int length)
            Ostravane.Game.PhotonGameManager.versusGameTime = options.FullMatchMap == world.Scenes.ActiveSceneIndex ? FullMatch : length;
        versus?.Run(world);
        bots?.Run(world);
        range?.Run(world);
        if (options.DeployBySelf) DeployAndWatch();
        if (options.Map is int map && !mapMoved) MoveMap(map);
        // A timed match measures the game, not these lines: the state goes unreported once timing may start.
        if (!(options.DeployBySelf && MatchUnderWay)) report.Observe(world);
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
