using System.Numerics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// A scripted fight for looking at combat in the real window: once a match runs, the player's unit drops
/// in front of a bot that stands and fires back; the player's unit drives, turns its top, fires, reloads,
/// uses its special and destroys the bot; then a turret beside it opens fire until the player's unit is
/// destroyed and the menu offers the next drop. Each moment is logged, and saved as a screenshot when a
/// folder is given.
/// </summary>
sealed class ScriptedDuel
{
    enum Phase { Waiting, Fighting, BotDown, PlayerDown, Done }

    /// <summary>How far to the side of the spawn point the bot stands, and how far ahead the turret.</summary>
    const float BotDistance = 5.5f, TurretAhead = 4f;

    readonly CharacterSetup.Tops top;
    readonly string? folder;
    readonly List<(float At, string Name)> timed = new();
    Phase phase;
    float started;
    float eventAt;
    int shots;
    string? request;
    CharacterControl? player, bot, turret;
    Vector3 towardBot;
    LocalDestructible? barrel;
    float barrelGoneAt = -1f;

    public ScriptedDuel(CharacterSetup.Tops top, string? folder)
    {
        this.top = top;
        this.folder = folder;
    }

    public string? TakeShotRequest()
    {
        var r = request;
        request = null;
        return r;
    }

    public void Run(World world)
    {
        float now = world.Time.GameTime;
        WatchBarrel(now);
        switch (phase)
        {
            case Phase.Waiting:
                if (Ready(world)) SetUp(world, now);
                return;
            case Phase.Fighting:
                if (PlayerDown(now)) return;
                // The floating bar over the turret, the widest one, the first time a shot lands on it.
                if (HitCounter.instance is { canvas.Enabled: true } bar && turret != null
                    && Vector3.Distance(bar.Transform.Position, turret.Transform.Position + bar.offset) < 0.5f)
                    Shot("hit-bar");
                if (bot != null && bot.destructible is { alive: false })
                {
                    Moment("bot destroyed");
                    phase = Phase.BotDown;
                    eventAt = now;
                    OpenTurretFire();
                }
                break;
            case Phase.BotDown:
                if (Due(now, 0.35f, "bot-explodes")) { }
                else if (Due(now, 1.4f, "wreck-drops-away")) { }
                if (PlayerDown(now)) return;
                if (player?.destructible is { } h && h.health < h.maxHealth / 3 && !shotTaken.Contains("player-under-fire"))
                {
                    Shot("player-under-fire");
                }
                break;
            case Phase.PlayerDown:
                if (Due(now, 0.35f, "player-explodes")) { }
                if (MenuController.instance is { menuState: MenuController.MenuState.PlayerSelect or MenuController.MenuState.EndGame } menu
                    && world.Time.GameTime > eventAt + 0.4f)
                {
                    Moment($"menu shows {menu.menuState}");
                    Shot("next-drop");
                    phase = Phase.Done;
                }
                return;
            default:
                return;
        }
        // The scripted moments, by game time since the drop.
        for (int i = 0; i < timed.Count; i++)
        {
            if (now - started < timed[i].At || shotTaken.Contains(timed[i].Name)) continue;
            Shot(timed[i].Name);
            break;
        }
    }

    readonly HashSet<string> shotTaken = new();

    bool PlayerDown(float now)
    {
        if (player == null || player.destructible is not { alive: false }) return false;
        Moment($"player destroyed (bot {(bot?.destructible?.alive == true ? "still standing" : "down")})");
        phase = Phase.PlayerDown;
        eventAt = now;
        return true;
    }

    bool Due(float now, float after, string name)
    {
        if (now - eventAt < after || shotTaken.Contains(name)) return false;
        Shot(name);
        return true;
    }

    void Shot(string name)
    {
        if (!shotTaken.Add(name)) return;
        shots++;
        Log.Info($"duel: {name}");
        if (folder != null) request = Path.Combine(folder, $"{shots:00}-{name}.png");
    }

    static void Moment(string what) => Log.Info($"duel: {what}");

    static bool Ready(World world)
    {
        if (SceneLoader.loading || world.Scenes.IsLoading) return false;
        if (PhotonGameManager.gameStarted != PhotonGameManager.Running) return false;
        var unit = PlayerControl.LocalPlayerTransform;
        return unit != null && unit.Exists && world.Service<NetSession>().InRoom;
    }

    void SetUp(World world, float now)
    {
        var net = world.Service<NetSession>();
        var unit = PlayerControl.LocalPlayerTransform!.GameObject.GetComponent<CharacterControl>()!;
        var spawn = world.Find(GameScenes.SpawnPointName + 0);
        var at = spawn != null ? spawn.Transform.Position : unit.Transform.Position;
        var forward = spawn != null ? spawn.Transform.Forward with { Y = 0f } : Vector3.UnitZ;
        forward = forward.LengthSquared() > 0.01f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Beside and ahead of the spawn point, where the follow camera keeps all three in view.
        var botAt = Sample(world, at + side * BotDistance);
        var turretAt = Sample(world, at + forward * TurretAhead + side * 2.5f);
        towardBot = Vector3.Normalize((botAt - at) with { Y = 0f });

        // The player: lands, backs off a little from the bot, swings its top, fires, reloads, uses its
        // special, then fires until the bot is down; afterwards it stands.
        var script = unit.GameObject.GetComponent<ScriptedControl>() ?? unit.GameObject.AddComponent<ScriptedControl>();
        // The script's clock starts once the unit has landed.
        script.script =
        [
            // A medium tank covers 8 units a second and the bot stands 5.5 away, closer than the barrel
            // reaches with the hull between: it backs off a little, so its shots leave the muzzle short of the bot.
            ScriptedControl.Move(0.4f, -towardBot),
            ScriptedControl.Turn(0.9f, side),
            ScriptedControl.Turn(0.9f, -side),
            // One burst of a canon's two shots leaves the bot standing until after the special.
            ScriptedControl.Fire(1.2f, towardBot),
            ScriptedControl.Turn(1.2f, towardBot),
            ScriptedControl.Reload(0.2f),
            ScriptedControl.Turn(1.6f, towardBot),
            ScriptedControl.Special(0.8f, towardBot),
            ScriptedControl.Fire(40f, towardBot),
        ];
        script.RespawnInit();
        unit.controllerProxy = script;
        TestHooks.DropAsReady(unit, CharacterSetup.Legs.Tank_Med, top, at, Rotation3.Look(towardBot, Vector3.UnitY));
        player = unit;

        // The bot stands and fires back from the moment it has landed.
        bot = Bot(net, botAt, -towardBot, CharacterSetup.Legs.Biped_Med, CharacterSetup.Tops.VulcanCQC,
            [ScriptedControl.Wait(2.5f), ScriptedControl.Fire(1f, -towardBot)]);
        if (bot != null) bot.GameObject.GetComponent<ScriptedControl>()!.loop = true;
        // The turret waits its turn.
        var towardPlayerFromTurret = Vector3.Normalize((at - turretAt) with { Y = 0f });
        turret = Bot(net, turretAt, towardPlayerFromTurret, CharacterSetup.Legs.Stationary_Turret, CharacterSetup.Tops.Canon,
            [ScriptedControl.Turn(600f, towardPlayerFromTurret)]);

        started = now;
        // Landing takes two seconds; the script's steps follow it.
        // Scenery in the line of fire, and a repair lying ahead of the player's unit.
        barrel = Barrel(Sample(world, at + side * 3.8f));
        net.InstantiateRoomObject(HealthPickup.TemplateName, Sample(world, at + forward * 3.4f - side * 1.8f), Quaternion.Identity);

        timed.Add((0.6f, "drop-pod"));
        timed.Add((2.1f, "landed"));
        timed.Add((2.4f, "pickup-lying"));
        timed.Add((2.8f, "driving"));
        timed.Add((3.9f, "top-turned"));
        timed.Add((6.5f, "firing"));
        timed.Add((8.0f, "reloading"));
        timed.Add((10.4f, "special"));
        timed.Add((11.5f, "firing-again"));
        phase = Phase.Fighting;
        Moment($"dropped with {top} at {at}, bot at {botAt}, turret at {turretAt}");
    }

    internal static Vector3 Sample(World world, Vector3 at)
    {
        var nav = world.TryService<Navigation>();
        return nav != null && nav.HasStage && nav.SamplePosition(at, out var hit, 6f) ? hit.Position : at;
    }

    internal static CharacterControl? Bot(NetSession net, Vector3 at, Vector3 facing, CharacterSetup.Legs legs, CharacterSetup.Tops top, ScriptedControl.Step[] steps)
    {
        var go = net.InstantiateRoomObject(PlayerUnitTemplate.Name, at, Quaternion.Identity);
        if (go == null) return null;
        var script = go.AddComponent<ScriptedControl>();
        script.script = steps;
        go.Tag = CharacterSetup.BotTag;
        var unit = go.GetComponent<CharacterControl>()!;
        unit.controlType = CharacterControl.ControlType.AI;
        unit.controllerProxy = script;
        unit.startPositon = at;
        if (unit.destructible != null && !GameSetup.destructibles.Contains(unit.destructible)) GameSetup.destructibles.Add(unit.destructible);
        unit.EnableCharacter(legs, top, at, Rotation3.Look(facing, Vector3.UnitY));
        return unit;
    }

    /// <summary>An exploding barrel on the destructible layer, as the stage files make them.</summary>
    static LocalDestructible Barrel(Vector3 at)
    {
        var go = new GameObject("Barrel") { Layer = StageBuilder.DestructibleLayer };
        go.Transform.Position = at + new Vector3(0f, 1.1f, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Cylinder(0.45f, 2.2f, 12);
        r.SharedMaterial = new Material(ShaderKind.Standard, "Duel barrel") { Color = new Vector4(0.78f, 0.25f, 0.17f, 1f) };
        go.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 2.2f, 0.9f);
        var barrel = go.AddComponent<LocalDestructible>();
        barrel.health = 40f;
        barrel.explodeOnDestroy = true;
        barrel.hitIndicatorOffset = new Vector3(0f, 1.2f, 0f);
        return barrel;
    }

    void WatchBarrel(float now)
    {
        if (barrel == null || barrel.GameObject.ActiveSelf) return;
        if (barrelGoneAt < 0f)
        {
            barrelGoneAt = now;
            Moment("barrel destroyed");
        }
        else if (now - barrelGoneAt >= 0.15f) Shot("barrel-destroyed");
    }

    void OpenTurretFire()
    {
        if (turret == null || player == null) return;
        var script = turret.GameObject.GetComponent<ScriptedControl>()!;
        var toward = Vector3.Normalize((player.Transform.Position - turret.Transform.Position) with { Y = 0f });
        script.script = [ScriptedControl.Fire(600f, toward)];
        script.RespawnInit();
    }
}
