using System.Numerics;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// Bots at work, for looking at them in the real window. Past the title it opens an offline room on the
/// chosen stage (a wave room would wait for a second player), drops the player's unit at its seat under a
/// script that drives out towards the nearest bot spawn point, stands and then fires at whatever comes,
/// and lets the stage's spawn points and the bots do the rest. The follow camera rides with the first bot
/// while it patrols, turns alert and chases, then goes back to the player's unit. Each moment is logged,
/// and saved as a screenshot when a folder is given. The player's unit is made hard to destroy so that
/// the fight goes on.
/// </summary>
sealed class ScriptedBots
{
    enum Phase { Launching, Waiting, Dropped, Done }

    const int ToughPlayer = 5000;

    readonly int map;
    readonly string? folder;
    readonly HashSet<string> taken = new();
    readonly Queue<string> requests = new();
    Phase phase;
    int shots;
    CharacterControl? player;
    AIControl? watched;
    Vector3 watchedFrom;
    float droppedAt, watchSince;
    bool toughened;

    public ScriptedBots(int map, string? folder)
    {
        this.map = map;
        this.folder = folder;
    }

    /// <summary>The next screenshot asked for, one a frame: moments of one frame come out in the frames after it.</summary>
    public string? TakeShotRequest() => requests.Count > 0 ? requests.Dequeue() : null;

    public void Run(World world)
    {
        switch (phase)
        {
            case Phase.Launching: Launch(world); return;
            case Phase.Waiting:
                if (Ready(world)) Drop(world);
                return;
            case Phase.Dropped: Watch(world); return;
        }
    }

    void Launch(World world)
    {
        var menu = MenuController.instance;
        if (menu == null || !menu.Exists) return;
        if (menu.menuState == MenuController.MenuState.Intro)
        {
            IntroPause.intro = false;
            return;
        }
        if (menu.menuState != MenuController.MenuState.Main) return;
        var pnm = PhotonNetworkManager.instance;
        if (pnm == null || !pnm.Exists) return;
        Log.Info($"bots: opening an offline room on stage {map}");
        pnm.maxPlayers = 1;
        pnm.localOfflineMode = true;
        pnm.map = map;
        pnm.dayMode = true;
        pnm.gm = PhotonNetworkManager.GameMode.campaign;
        pnm.roomName = "";
        pnm.ConnectToPhoton();
        phase = Phase.Waiting;
    }

    static bool Ready(World world)
    {
        if (SceneLoader.loading || world.Scenes.IsLoading) return false;
        if (PhotonGameManager.gameStarted != PhotonGameManager.Running) return false;
        var unit = PlayerControl.LocalPlayerTransform;
        return unit != null && unit.Exists && world.FindObjectOfType<BotSpawn>() != null;
    }

    void Drop(World world)
    {
        var unit = PlayerControl.LocalPlayerTransform!.GameObject.GetComponent<CharacterControl>()!;
        var spawn = world.Find(GameScenes.SpawnPointName + 0);
        var at = spawn?.Transform.Position ?? unit.Transform.Position;
        var points = new List<BotSpawn>();
        world.FindObjectsOfType(points);
        var nearest = points[0].Transform.Position;
        foreach (var p in points)
            if (Vector3.Distance(p.Transform.Position, at) < Vector3.Distance(nearest, at)) nearest = p.Transform.Position;
        var toward = (nearest - at) with { Y = 0f };
        toward = toward.LengthSquared() > 0.01f ? Vector3.Normalize(toward) : Vector3.UnitZ;

        var script = unit.GameObject.GetComponent<ScriptedControl>() ?? unit.GameObject.AddComponent<ScriptedControl>();
        // Along the walkable way out towards the point until it goes off, a look round, then fire on towards it.
        var steps = new List<ScriptedControl.Step> { ScriptedControl.Turn(1f, toward) };
        steps.AddRange(Drive(world, at, nearest, unit.normalSpeed > 0f ? unit.normalSpeed : DriveSpeed));
        steps.Add(ScriptedControl.Turn(6f, toward));
        steps.Add(ScriptedControl.Fire(2f, toward));
        steps.Add(ScriptedControl.Reload(0.3f));
        steps.Add(ScriptedControl.Fire(600f, toward));
        script.script = steps.ToArray();
        script.RespawnInit();
        unit.controllerProxy = script;
        TestHooks.DropAsReady(unit, CharacterSetup.Legs.Tank_Med, CharacterSetup.Tops.Canon, at, Rotation3.Look(toward, Vector3.UnitY));
        player = unit;
        droppedAt = world.Time.GameTime;
        phase = Phase.Dropped;
        Log.Info($"bots: player dropped at {at}, heading for the spawn point at {nearest}");
    }

    /// <summary>Where the player's unit stops short of the point: inside its sphere, well in front of it.</summary>
    const float StopShort = 11f;
    /// <summary>A medium tank's speed, if the unit has not mounted its legs yet.</summary>
    const float DriveSpeed = 8f;

    /// <summary>Moves along the tank's walkable path from <paramref name="from"/> to <paramref name="to"/>, ending short of it.</summary>
    static IEnumerable<ScriptedControl.Step> Drive(World world, Vector3 from, Vector3 to, float speed)
    {
        var nav = world.Service<Navigation>();
        UnitAgentTypes.Ensure(world, GameSetup.AgentType.AgentTank);
        var path = new NavPath();
        if (!nav.CalculatePath(from, to, path, GameSetup.GetAgentID(GameSetup.AgentType.AgentTank)))
        {
            yield return ScriptedControl.Move(1.4f, Vector3.Normalize((to - from) with { Y = 0f }));
            yield break;
        }
        float left = MathF.Max(0f, path.Length - StopShort);
        for (int i = 1; i < path.CornerCount && left > 0.05f; i++)
        {
            var leg = (path[i] - path[i - 1]) with { Y = 0f };
            float length = MathF.Min(leg.Length(), left);
            if (length < 0.05f) continue;
            left -= length;
            yield return ScriptedControl.Move(length / speed, Vector3.Normalize(leg));
        }
    }

    void Watch(World world)
    {
        if (player == null) return;
        float now = world.Time.GameTime;
        if (!toughened && player.characterSetup?.iCharacterBase != null && player.dropPod is { ActiveSelf: false })
        {
            toughened = true;
            player.destructible?.SetMaxHealth(ToughPlayer);
        }
        var follow = CameraFollowPlayer.playerCameraFollow;
        if (watched == null)
        {
            watched = FirstBotInPlay();
            if (watched == null) return;
            watchedFrom = watched.Transform.Position;
            watchSince = now;
            Moment($"bot dropped at {watchedFrom} with {watched.characterControl!.currentBase} and {watched.characterControl.currentTop}");
            if (follow != null) follow.target = watched.Transform;
        }
        var bot = watched.characterControl!;
        if (bot.destructible is not { alive: true })
        {
            Shot("bot-destroyed");
            FollowPlayer();
            Finish(now);
            return;
        }
        if (bot.dropPod is { ActiveSelf: true }) Shot("bot-drop-pod");
        bool moving = bot.navMeshAgent != null && bot.navMeshAgent.Velocity.Length() > 0.5f;
        if (!watched.ccp.alert && moving && Vector3.Distance(bot.Transform.Position, watchedFrom) > 1f) Shot("bot-patrols");
        if (watched.ccp.alert && watched.currentTarget == null && taken.Contains("bot-patrols")) Shot("bot-turns-alert");
        if (watched.ccp.alert && watched.currentTarget != null)
        {
            if (!taken.Contains("bot-turns-alert")) Shot("bot-turns-alert");
            else if (moving) Shot("bot-chases");
        }
        if (watched.currentTarget != null && watched.ccp.firing && bot.navMeshAgent is { IsStopped: true } && now > watchSince + 1f)
        {
            if (taken.Contains("bot-fires"))
            {
                if (now > firedAt + 1.5f)
                {
                    FollowPlayer();
                    Shot("fight");
                    Finish(now);
                }
            }
            else
            {
                Shot("bot-fires");
                firedAt = now;
            }
        }
        // A bot that never settles into a fight still ends the run, with the player in view.
        if (now > droppedAt + 60f)
        {
            FollowPlayer();
            Shot("fight");
            Finish(now);
        }
    }

    float firedAt;

    void Finish(float now)
    {
        var bots = 0;
        foreach (var ai in GameSetup.aiControls)
            if (ai.characterControl?.destructible is { alive: true }) bots++;
        Moment($"{bots} bots in play after {now - droppedAt:0.0} s; player health {player?.destructible?.health}");
        phase = Phase.Done;
    }

    AIControl? FirstBotInPlay()
    {
        foreach (var ai in GameSetup.aiControls)
            if (ai.characterControl?.destructible is { alive: true }) return ai;
        return null;
    }

    void FollowPlayer()
    {
        var follow = CameraFollowPlayer.playerCameraFollow;
        if (follow != null && player != null) follow.target = player.Transform;
    }

    void Shot(string name)
    {
        if (!taken.Add(name)) return;
        shots++;
        Log.Info($"bots: {name}");
        if (folder != null) requests.Enqueue(Path.Combine(folder, $"{shots:00}-{name}.png"));
    }

    static void Moment(string what) => Log.Info($"bots: {what}");
}
