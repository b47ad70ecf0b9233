using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>
/// A flat walkable field with ground to stand on, a running match and the real unit template: player
/// units driven by a script and listed as players, bot units under their own controller, bot spawn
/// points and walls that block sight. Every top is the two fake guns, so firing shows as counted shots.
/// </summary>
public sealed class BotField : IDisposable
{
    public const float FrameSeconds = 0.02f;

    readonly GameScope scope = new();

    public World World => scope.World;

    public BotField(float spawnRadius = 20f)
    {
        PlayerUnitTemplate.Register();
        if (!Templates.Contains(UnitFixture.TwoGunTop))
        {
            Templates.Register(UnitFixture.TwoGunTop, root =>
            {
                root.AddComponent<CharacterTopAnimator>();
                for (int i = 0; i < 2; i++)
                {
                    var gun = new GameObject("Gun" + i);
                    gun.Transform.SetParent(root.Transform, false);
                    gun.AddComponent<FakeGun>();
                }
                root.AddComponent<FakeSpecial>();
            });
        }
        new GameObject("ManagedUpdate").AddComponent<ManagedUpdate>();
        World.Service<Navigation>().Build(new NavStage().AddGround(-80f, -80f, 80f, 80f));
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(160f, 1f, 160f);
        PhotonGameManager.gameStarted = PhotonGameManager.Running;
        GameSetup.aiSpawnRadius = spawnRadius;
    }

    /// <summary>A player's unit (a medium tank) dropped at <paramref name="at"/>, listed as a player, driven by <paramref name="script"/>.</summary>
    public CharacterControl Player(Vector3 at, params ScriptedControl.Step[] script)
    {
        var go = Templates.Instantiate(PlayerUnitTemplate.Name, Vector3.Zero, Quaternion.Identity, active: false)!;
        go.AddComponent<ScriptedControl>().script = script;
        go.AddComponent<PlayerControl>();
        go.SetActive(true);
        go.Tag = PlayerUnitTemplate.PlayerTag;
        FakeTops(go);
        var unit = go.GetComponent<CharacterControl>()!;
        unit.controlType = CharacterControl.ControlType.Player;
        GameSetup.players.Add(unit.destructible!);
        unit.EnableCharacter(CharacterSetup.Legs.Tank_Med, CharacterSetup.Tops.VulcanCQC, at, Quaternion.Identity);
        return unit;
    }

    /// <summary>A bot unit of the pool, out of play, with its controller attached and listed.</summary>
    public AIControl PoolBot(Vector3? parkedAt = null)
    {
        var go = Templates.Instantiate(PlayerUnitTemplate.Name, parkedAt ?? new Vector3(0f, 0f, -75f), Quaternion.Identity)!;
        FakeTops(go);
        var unit = go.GetComponent<CharacterControl>()!;
        unit.controlType = CharacterControl.ControlType.AI;
        go.GetComponent<CharacterSetup>()!.SetupControl(CharacterControl.ControlType.AI);
        Frames(1);
        return go.GetComponent<AIControl>()!;
    }

    /// <summary>A bot put into play at <paramref name="at"/> facing along <paramref name="facing"/> (world forward by default), landed.</summary>
    public AIControl Bot(Vector3 at, CharacterSetup.Legs legs = CharacterSetup.Legs.Tank_Med, Vector3? facing = null)
    {
        var ai = PoolBot();
        ai.characterControl!.EnableCharacter(legs, CharacterSetup.Tops.VulcanCQC, at, Rotation3.Look(facing ?? Vector3.UnitZ));
        return ai;
    }

    public BotSpawn Point(Vector3 at, CharacterSetup.Legs legs, CharacterSetup.Tops top, float yaw = 0f)
    {
        var go = new GameObject("BotSpawn", active: false) { Layer = Layers.IgnoreRaycast };
        go.Transform.Position = at;
        go.Transform.Rotation = Rotation3.Euler(0f, yaw, 0f);
        go.AddComponent<MeshRenderer>();
        var point = go.AddComponent<BotSpawn>();
        point.legs = legs;
        point.top = top;
        go.SetActive(true);
        return point;
    }

    /// <summary>A wall across x at depth <paramref name="z"/>, tall and wide enough to hide a unit behind it.</summary>
    public void Wall(float z)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = new Vector3(0f, 2f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(20f, 4f, 1f);
    }

    /// <summary>Runs until the unit has landed (the drop pod is gone).</summary>
    public void Land(CharacterControl unit)
    {
        for (int i = 0; i < 200 && (unit.characterSetup!.iCharacterBase == null || unit.dropPod!.ActiveSelf); i++) Frames(1);
        Assert.False(unit.dropPod!.ActiveSelf);
        Assert.NotNull(unit.characterSetup!.iCharacterBase);
    }

    public void Frames(int count) => World.Run(count, FrameSeconds);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="seconds"/>; whether it came.</summary>
    public bool Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / FrameSeconds; i++)
        {
            if (done()) return true;
            Frames(1);
        }
        return done();
    }

    /// <summary>Shots the unit's guns fired so far.</summary>
    public static int Shots(CharacterControl unit)
    {
        int shots = 0;
        foreach (var w in unit.weapons) shots += ((FakeGun)w).shots;
        return shots;
    }

    static void FakeTops(GameObject go)
    {
        var setup = go.GetComponent<CharacterSetup>()!;
        setup.RocketMortar = setup.VulcanCQC = setup.LaserBarrier = setup.LaserSpin = setup.SpreadShield = setup.CanonShield = UnitFixture.TwoGunTop;
    }

    public void Dispose() => scope.Dispose();
}
