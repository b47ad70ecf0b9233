using System.Numerics;
using System.Text;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// A scripted player for online versus in the real window: whenever the match runs and the unit
/// selection is up, the player's unit is deployed with the chosen legs and top under a pilot that drives
/// toward the nearest other player, circles it and fires in bursts. Every moment another program may want
/// to photograph is logged as one line starting "versus:" (the two-window script waits for them).
/// In wave the pilot hunts the nearest bot instead, and every bot that drops in or is destroyed is logged
/// with its legs, top and distance from the nearest player and from the middle of the map.
/// </summary>
sealed class ScriptedVersus
{
    /// <summary>Seconds the unit selection stays up before the scripted deploy, so that it can be seen.</summary>
    const float SelectionSeconds = 1.5f;
    /// <summary>Distance within which the other player's unit is in the follow camera's view.</summary>
    const float NearEnough = 10f;

    readonly CharacterSetup.Legs legs;
    readonly CharacterSetup.Tops top;
    readonly List<CharacterControl> units = new();
    float selectionSince = -1f;
    int lives = int.MinValue, score = int.MinValue, health = int.MinValue;
    int remoteMoves;
    Vector3 remoteLast;
    bool inPlay, remoteSeen, endShown, finalShown, firstShotSeen;
    int deploys;
    int lastScene = -1, endedOnScene = -1, matchState = -1;
    string scoreLine = "";
    /// <summary>Every unit of the scene, bots and players, found once per frame in wave.</summary>
    readonly List<CharacterControl> bots = new();
    readonly Dictionary<CharacterControl, bool> botAlive = new();
    readonly HashSet<CharacterControl> botClose = new();

    public ScriptedVersus(CharacterSetup.Legs legs, CharacterSetup.Tops top)
    {
        this.legs = legs;
        this.top = top;
    }

    public void Run(World world)
    {
        if (SceneLoader.loading || world.Scenes.IsLoading) return;
        var menu = MenuController.instance;
        var net = world.Service<NetSession>();
        if (menu == null || !menu.Exists || !net.InRoom) return;
        int scene = world.Scenes.ActiveSceneIndex;
        if (scene != lastScene)
        {
            lastScene = scene;
            if (endedOnScene >= 0 && scene != endedOnScene)
            {
                Moment($"next map {scene} loaded");
                endShown = false;
                finalShown = false;
                inPlay = false;
                remoteSeen = false;
                remoteMoves = 0;
                botAlive.Clear();
                botClose.Clear();
            }
        }
        ReportScores(net);
        // The room's end of the match, which is not each player's own end screen: a player out of lives
        // sees that screen while the others play on.
        int state = PhotonGameManager.gameStarted;
        if (state != matchState)
        {
            if (state == PhotonGameManager.Ended && matchState == PhotonGameManager.Running)
                Moment($"match over at {PhotonGameManager.time} s on map {scene}; {Ranks(net)}");
            matchState = state;
        }
        if (PhotonNetworkManager.instance?.gm == PhotonNetworkManager.GameMode.wave) WatchBots(world);
        var unit = PlayerControl.LocalPlayerTransform?.GameObject.GetComponent<CharacterControl>();
        switch (menu.menuState)
        {
            case MenuController.MenuState.PlayerSelect:
                if (PhotonGameManager.gameStarted != PhotonGameManager.Running || unit == null || unit.destructible is not { alive: false })
                {
                    selectionSince = -1f;
                    break;
                }
                float now = world.Time.UnscaledTime;
                if (selectionSince < 0f)
                {
                    selectionSince = now;
                    Moment($"unit selection, lives {net.LocalPlayer.GetLives()}");
                }
                else if (now - selectionSince >= SelectionSeconds)
                {
                    selectionSince = -1f;
                    Deploy(world, net, unit);
                }
                break;
            case MenuController.MenuState.GamePlay:
                if (unit != null) Watch(net, unit);
                break;
            case MenuController.MenuState.EndGame:
                if (!endShown)
                {
                    endShown = true;
                    endedOnScene = scene;
                    Moment($"end screen at {PhotonGameManager.time} s, local unit {(unit?.destructible?.alive == true ? "still in play" : "off the field")}; {Ranks(net)}; {Counters(world, net)}");
                }
                // A player out of lives has had this screen since the death; the room's end comes later.
                if (!finalShown && PhotonGameManager.gameStarted == PhotonGameManager.Ended)
                {
                    finalShown = true;
                    Moment($"end screen of the match at {PhotonGameManager.time} s; {Ranks(net)}");
                }
                break;
        }
    }

    void Deploy(World world, NetSession net, CharacterControl unit)
    {
        int seat = net.LocalPlayer.GetIndex();
        var spawn = world.Find(GameScenes.SpawnPointName + seat) ?? world.Find(GameScenes.SpawnPointName + 0);
        var at = spawn != null ? spawn.Transform.Position : unit.Transform.Position;
        var forward = spawn != null ? spawn.Transform.Forward with { Y = 0f } : Vector3.UnitZ;
        forward = forward.LengthSquared() > 0.01f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var pilot = unit.GameObject.GetComponent<VersusPilot>() ?? unit.GameObject.AddComponent<VersusPilot>();
        pilot.RespawnInit();
        unit.controllerProxy = pilot;
        TestHooks.DropAsReady(unit, legs, top, at, Rotation3.Look(forward, Vector3.UnitY));
        deploys++;
        inPlay = false;
        health = int.MinValue;
        Moment($"deploy {deploys} as {legs} with {top} at seat {seat}");
    }

    void Watch(NetSession net, CharacterControl unit)
    {
        if (!inPlay && unit.dropPod is { ActiveSelf: false } && unit.destructible is { alive: true })
        {
            inPlay = true;
            Moment("in play, landed");
        }
        if (unit.destructible is { } d && d.health != health)
        {
            if (health != int.MinValue && d.health < health) Moment($"hit: health {health} -> {d.health} of {d.maxHealth}");
            if (d.health == 0 && health > 0) Moment($"local unit destroyed at {PhotonGameManager.time} s");
            health = d.health;
        }
        if (!firstShotSeen && unit.ccp.firing && inPlay)
        {
            firstShotSeen = true;
            Moment("firing");
        }
        // The other player's copy, as this window sees it.
        var world = unit.GameObject.World;
        units.Clear();
        world.FindObjectsOfType(units);
        CharacterControl? remote = null;
        foreach (var u in units)
            if (u != unit && !u.OwnedHere && u.CompareTag(PlayerUnitTemplate.PlayerTag) && u.destructible is { alive: true }) { remote = u; break; }
        if (remote == null) return;
        var p = remote.Transform.Position;
        if (!remoteSeen)
        {
            remoteSeen = true;
            remoteLast = p;
            Moment($"remote unit in view at {p:F1} as {remote.currentBase} with {remote.currentTop} ({(remote.characterSetup?.iCharacterBase != null ? "mounted" : "not mounted")}), "
                + $"local unit at {unit.Transform.Position:F1}");
            return;
        }
        // Moving, and near enough to be in this window's view.
        if (Vector3.DistanceSquared(p, remoteLast) > 1e-6f && Vector3.Distance(p, unit.Transform.Position) < NearEnough && ++remoteMoves == 20)
            Moment($"remote unit moving nearby, at {p:F1} ({(remote.characterSetup?.iCharacterBase != null ? "mounted" : "not mounted")}), local unit at {unit.Transform.Position:F1}");
        remoteLast = p;
    }

    void WatchBots(World world)
    {
        bots.Clear();
        world.FindObjectsOfType(bots);
        foreach (var bot in bots)
        {
            if (!bot.CompareTag(CharacterSetup.BotTag)) continue;
            bool alive = bot.destructible is { alive: true };
            botAlive.TryGetValue(bot, out bool was);
            if (alive == was) 
            {
                if (alive && !botClose.Contains(bot) && NearestPlayer(bot.Transform.Position, out float d) is { } prey && d < NearEnough * 0.6f)
                {
                    botClose.Add(bot);
                    int owner = prey.GetComponent<NetView>()?.OwnerActor ?? 0;
                    Moment($"bot hunting: {bot.currentBase} with {bot.currentTop} closed to {d:F1} of player {owner}{(prey.OwnedHere ? " (here)" : "")}'s {prey.currentBase} at {PhotonGameManager.time} s");
                }
                continue;
            }
            botAlive[bot] = alive;
            var p = bot.Transform.Position;
            float fromMiddle = new Vector2(p.X, p.Z).Length();
            if (alive)
            {
                botClose.Remove(bot);
                Moment($"bot in play: {bot.currentBase} with {bot.currentTop} (health {GameData.Shared.Units.For(bot.currentBase)?.MaxHealthAi}) at {p:F1}, {BotSpawn.CheckDistanceToPlayers(p):F1} from the nearest player, {fromMiddle:F1} from the middle, at {PhotonGameManager.time} s");
            }
            else Moment($"bot destroyed: {bot.currentBase} with {bot.currentTop} at {PhotonGameManager.time} s");
        }
    }

    CharacterControl? NearestPlayer(Vector3 at, out float distance)
    {
        CharacterControl? best = null;
        distance = float.MaxValue;
        foreach (var u in bots)
        {
            if (!u.CompareTag(PlayerUnitTemplate.PlayerTag) || u.destructible is not { alive: true }) continue;
            float d = Vector3.Distance(u.Transform.Position, at);
            if (d < distance) { distance = d; best = u; }
        }
        return best;
    }

    void ReportScores(NetSession net)
    {
        int l = net.LocalPlayer.GetLives(), s = net.LocalPlayer.GetScore();
        if (l == lives && s == score) return;
        lives = l;
        score = s;
        var line = Ranks(net);
        if (line == scoreLine) return;
        scoreLine = line;
        Moment($"scores {line}");
    }

    static string Ranks(NetSession net)
    {
        var b = new StringBuilder();
        var list = net.PlayerList;
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) b.Append(", ");
            var p = list[i];
            b.Append($"player {p.ActorNumber}{(p.ActorNumber == net.LocalActor ? " (here)" : "")}: score {p.GetScore()}, lives {p.GetLives()}, rank {p.GetRank()}");
        }
        return b.ToString();
    }

    static string Counters(World world, NetSession net)
    {
        var healths = new List<Destructible>();
        world.FindObjectsOfType(healths, includeInactive: true);
        int hitCalls = 0;
        foreach (var h in healths) hitCalls += h.hitCallsSent;
        int batches = 0;
        batches += VulcanParticleSpawner.instance?.batchesSent ?? 0;
        batches += MiniVulcanParticleSpawner.instance?.batchesSent ?? 0;
        batches += CanonParticleSpawner.instance?.batchesSent ?? 0;
        batches += FlameParticleSpawner.instance?.batchesSent ?? 0;
        batches += LaserParticleSpawner.instance?.batchesSent ?? 0;
        batches += MissileParticleSpawner.instance?.batchesSent ?? 0;
        batches += SpreadParticleSpawner.instance?.batchesSent ?? 0;
        return $"{(net.IsMasterClient ? "master client" : "client")} sent {batches} shot batches and {hitCalls} summed hits on this map";
    }

    static void Moment(string what) => Log.Info($"versus: {what}");
}

/// <summary>
/// Drives a unit toward the nearest other living player unit, circles it at fighting range, turns its top
/// on it and fires in bursts, so that both sides of a versus match see driving, shots and hits; in wave
/// it hunts the nearest bot the same way.
/// </summary>
sealed class VersusPilot : Behaviour, IController
{
    const float Range = 7f, BurstSeconds = 2.5f, PauseSeconds = 1.5f, CircleSeconds = 3f;
    const float LookAgainSeconds = 0.5f;
    const float RoamReached = 3f, RoamSeconds = 15f;

    readonly CharacterControlParams ccp = new();
    readonly List<CharacterControl> units = new();
    CharacterControl? target;
    float lifeStarted = -1f, lookedAt = -1f;
    readonly List<BotSpawn> spawnPoints = new();
    int roamStep;
    float roamSince = -1f;

    static readonly Comparison<BotSpawn> ByDistanceFromMiddle = (a, b) =>
        (a.Transform.Position with { Y = 0f }).LengthSquared().CompareTo((b.Transform.Position with { Y = 0f }).LengthSquared());

    /// <summary>
    /// In wave, the bot spawn point to head for while no bot is in play: each seat starts at a different
    /// one, nearest the middle first, and moves on to the next when it gets there or after a while, so the players go in and out
    /// of the points' spheres as players hunting for the next wave would. Null outside wave.
    /// </summary>
    Vector3? Roam(Vector3 here, float now)
    {
        if (PhotonNetworkManager.instance?.gm != PhotonNetworkManager.GameMode.wave) return null;
        spawnPoints.Clear();
        GameObject.World.FindObjectsOfType(spawnPoints);
        if (spawnPoints.Count == 0) return null;
        // Nearest the middle first: the players work outwards, towards the heavier bots.
        spawnPoints.Sort(ByDistanceFromMiddle);
        var net = GameObject.World.TryService<NetSession>();
        int seat = net is { InRoom: true } ? net.LocalPlayer.GetIndex() : 0;
        if (roamSince < 0f) roamSince = now;
        var goal = spawnPoints[(seat + roamStep) % spawnPoints.Count].Transform.Position;
        if (Vector3.Distance(goal with { Y = here.Y }, here) < RoamReached || now - roamSince > RoamSeconds)
        {
            roamStep++;
            roamSince = now;
        }
        return goal;
    }

    public CharacterControlParams UpdateController(NavAgent navMeshAgent)
    {
        float now = GameObject.World.Time.GameTime;
        if (lifeStarted < 0f) lifeStarted = now;
        float t = now - lifeStarted;
        if (now - lookedAt >= LookAgainSeconds || target is not { destructible.alive: true })
        {
            lookedAt = now;
            target = Nearest();
        }
        var here = Transform.Position;
        var forward = ccp.lookDirection.LengthSquared() > 0.01f ? ccp.lookDirection : Vector3.UnitZ;
        ccp.special = CharacterControl.ButtonState.idle;
        ccp.reload = false;
        if (target == null && Roam(here, now) is { } goal)
        {
            // No bot about: go out to a bot spawn point, where the next one drops in.
            var to = (goal - here) with { Y = 0f };
            ccp.moveDirection = to.LengthSquared() > 0.01f ? Vector3.Normalize(to) : Vector3.Zero;
            ccp.lookDirection = ccp.moveDirection.LengthSquared() > 0.01f ? ccp.moveDirection : forward;
            ccp.firing = false;
        }
        else if (target == null)
        {
            // Nobody to fight: a slow circle, so the other window still sees a moving unit.
            float a = t * 0.8f;
            ccp.moveDirection = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.6f;
            ccp.lookDirection = Vector3.Normalize(ccp.moveDirection);
            ccp.firing = false;
        }
        else
        {
            var to = (target.Transform.Position - here) with { Y = 0f };
            float distance = to.Length();
            var toward = distance > 0.01f ? to / distance : forward;
            var side = Vector3.Cross(Vector3.UnitY, toward);
            // Alternate the way round every few seconds.
            if ((int)(t / CircleSeconds) % 2 == 1) side = -side;
            ccp.moveDirection = distance > Range ? Vector3.Normalize(toward + side * 0.3f) : side * 0.7f + toward * ((distance - Range * 0.7f) / Range);
            ccp.lookDirection = toward;
            ccp.firing = distance < Range * 1.6f && t % (BurstSeconds + PauseSeconds) < BurstSeconds;
        }
        ccp.targetPosition = here + ccp.lookDirection * 10f;
        return ccp;
    }

    CharacterControl? Nearest()
    {
        units.Clear();
        GameObject.World.FindObjectsOfType(units);
        CharacterControl? best = null;
        float bestDistance = float.MaxValue;
        var self = GetComponent<CharacterControl>();
        // Wave is played together against the bots.
        string prey = PhotonNetworkManager.instance?.gm == PhotonNetworkManager.GameMode.wave ? CharacterSetup.BotTag : PlayerUnitTemplate.PlayerTag;
        foreach (var u in units)
        {
            if (u == self || !u.CompareTag(prey) || u.destructible is not { alive: true }) continue;
            float d = Vector3.DistanceSquared(u.Transform.Position, Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = u; }
        }
        return best;
    }

    public void ControllerMovement(NavAgent navMeshAgent, CharacterControlParams record, float speed)
    {
        record.maxSpeed = speed;
        var move = record.moveDirection;
        if (move == Vector3.Zero) return;
        navMeshAgent.Move(new Vector3(move.X, 0f, move.Z) * speed * GameObject.World.Time.DeltaTime);
    }

    public void RespawnInit()
    {
        lifeStarted = -1f;
        target = null;
    }
}
