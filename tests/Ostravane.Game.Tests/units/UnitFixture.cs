using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>A gun that counts what it is asked: shots, reloads; its reload lasts a set time of game time.</summary>
public sealed class FakeGun : Behaviour, IWeapon
{
    public float ammo = 3f, maxAmmo = 3f, reloadTime = 1f;
    public int shots, reloads, handicap = 1;
    float reloadUntil = -1f;
    readonly WeaponParams p = new() { name = "fake" };

    public WeaponParams GetParams() => p;
    public float GetAmmo => ammo;
    public int SetHandicap { set => handicap = value; }
    public float GetMaxAmmo => maxAmmo;

    public bool GetReloading()
    {
        if (reloadUntil >= 0f && GameObject.World.Time.GameTime >= reloadUntil)
        {
            reloadUntil = -1f;
            ammo = maxAmmo;
        }
        return reloadUntil >= 0f;
    }

    public Vector3 GetPosition() => Transform.Position;

    public void ReloadWeapon()
    {
        reloads++;
        ammo = 0f;
        reloadUntil = GameObject.World.Time.GameTime + reloadTime;
    }

    public bool FireWeapon(Vector3 origin, Vector3 direction)
    {
        if (GetReloading()) return false;
        shots++;
        ammo -= handicap;
        return true;
    }
}

/// <summary>A special that records its uses and returns a set in-use state.</summary>
public sealed class FakeSpecial : Behaviour, ISpecial
{
    public int uses, inits, refills;
    public bool result = true;
    public float GetAmount => 1f;
    public float GetMaxAmount => 1f;
    public void ReloadSpecial() => refills++;
    public void Init() => inits++;

    public bool UseSpecial(Vector3 origin, Vector3 direction, Vector3 targetPosition)
    {
        uses++;
        return result;
    }
}

/// <summary>Records the explosions of destroyed units.</summary>
public sealed class FakeExplosions : IUnitExplosions
{
    public readonly List<Vector3> now = new(), delayed = new();
    public void Explode(Vector3 position, Vector3 direction) => now.Add(position);
    public void ExplodeDelayed(Vector3 position) => delayed.Add(position);
}

/// <summary>
/// One world with a flat walkable square, a running match, the managed loop and the unit templates:
/// units are made from the real template and driven by a script.
/// </summary>
public sealed class UnitFixture : IDisposable
{
    public const string TwoGunTop = "Test.TwoGunTop";
    public const float FrameSeconds = 0.02f;

    readonly GameScope scope = new();

    public World World => scope.World;

    public UnitFixture()
    {
        PlayerUnitTemplate.Register();
        if (!Templates.Contains(TwoGunTop))
        {
            Templates.Register(TwoGunTop, root =>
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
        World.Service<Navigation>().Build(new NavStage().AddGround(-60f, -60f, 60f, 60f));
        PhotonGameManager.gameStarted = PhotonGameManager.Running;
    }

    /// <summary>A unit outside the network driven by <paramref name="script"/>, tagged as a player's unit or not.</summary>
    public CharacterControl Unit(bool player = true, params ScriptedControl.Step[] script)
    {
        var go = Templates.Instantiate(PlayerUnitTemplate.Name, Vector3.Zero, Quaternion.Identity, active: false)!;
        var scripted = go.AddComponent<ScriptedControl>();
        scripted.script = script;
        go.SetActive(true);
        if (player) go.Tag = PlayerUnitTemplate.PlayerTag;
        var control = go.GetComponent<CharacterControl>()!;
        control.controlType = player ? CharacterControl.ControlType.Player : CharacterControl.ControlType.AI;
        return control;
    }

    /// <summary>Puts the unit on the field and runs until it has landed (the drop pod is gone).</summary>
    public void Land(CharacterControl unit, CharacterSetup.Legs legs, CharacterSetup.Tops top, Vector3 at)
    {
        unit.EnableCharacter(legs, top, at, Quaternion.Identity);
        Frames(1);
        Seconds(2.05f);
        Assert.False(unit.dropPod!.ActiveSelf);
    }

    public void Frames(int count) => World.Run(count, FrameSeconds);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameSeconds));

    public static ScriptedControl Script(CharacterControl unit) => unit.GetComponent<ScriptedControl>()!;

    public void Dispose() => scope.Dispose();
}
