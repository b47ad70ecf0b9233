using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Assembles a unit from legs and a weapon top on every respawn, attaches its controller (and, on the
/// owner of a player unit, the local input provider) and keeps the game's target lists current.
/// </summary>
public class CharacterSetup : NetBehaviour
{
    /// <summary>The legs a unit can stand on; also the index of their unlocks and menus.</summary>
    public enum Legs
    {
        Soldier = 0,
        Tank_Med = 1,
        Tank_Hvy = 2,
        Biped_Med = 3,
        Biped_Hvy = 4,
        Quadped_Med = 5,
        Qaudped_Hvy = 6,
        QaudpedTrans_Med = 7,
        QuadrTrans_Hvy = 8,
        Stationary_Turret = 9,
    }

    /// <summary>The weapon tops; four of them are kept under another template name.</summary>
    public enum Tops
    {
        RocketMortar = 0,
        VulcanCQC = 1,
        FlameThrower = 2,
        Laser = 3,
        Spread = 4,
        Canon = 5,
    }

    public const string BotTag = "Bot";

    public CharacterControl? characterControl;
    // One template name per legs value, in the order of the enumeration.
    public string Soldier = "Legs.Soldier", Tank_Med = "Legs.Tank_Med", Tank_Hvy = "Legs.Tank_Hvy",
        Biped_Med = "Legs.Biped_Med", Biped_Hvy = "Legs.Biped_Hvy", Quadped_Med = "Legs.Quadped_Med",
        Qaudped_Hvy = "Legs.Qaudped_Hvy", QaudpedTrans_Med = "Legs.QaudpedTrans_Med",
        QuadrTrans_Hvy = "Legs.QuadrTrans_Hvy", Stationary_Turret = "Legs.Stationary_Turret";
    // One template name per top slot.
    public string RocketMortar = "Top.RocketMortar", VulcanCQC = "Top.VulcanCQC", LaserBarrier = "Top.LaserBarrier",
        LaserSpin = "Top.LaserSpin", SpreadShield = "Top.SpreadShield", CanonShield = "Top.CanonShield";
    public ICharacterBase? iCharacterBase;
    public CharacterTopAnimator? characterTopAnimator;

    protected override void Awake() => characterControl = GetComponent<CharacterControl>();

    protected override void OnDestroy()
    {
        var d = GetComponent<Destructible>();
        if (d == null) return;
        GameSetup.destructibles.Remove(d);
        GameSetup.players.Remove(d);
    }

    /// <summary>The legs template for a legs value; null for any other value.</summary>
    public string? GetLegTemplate(Legs legCode) => legCode switch
    {
        Legs.Soldier => Soldier,
        Legs.Tank_Med => Tank_Med,
        Legs.Tank_Hvy => Tank_Hvy,
        Legs.Biped_Med => Biped_Med,
        Legs.Biped_Hvy => Biped_Hvy,
        Legs.Quadped_Med => Quadped_Med,
        Legs.Qaudped_Hvy => Qaudped_Hvy,
        Legs.QaudpedTrans_Med => QaudpedTrans_Med,
        Legs.QuadrTrans_Hvy => QuadrTrans_Hvy,
        Legs.Stationary_Turret => Stationary_Turret,
        _ => null,
    };

    /// <summary>The top template for a top value; null for any other value.</summary>
    public string? GetTopCode(Tops topCode) => topCode switch
    {
        Tops.RocketMortar => RocketMortar,
        Tops.VulcanCQC => VulcanCQC,
        Tops.FlameThrower => LaserBarrier,
        Tops.Laser => LaserSpin,
        Tops.Spread => SpreadShield,
        Tops.Canon => CanonShield,
        _ => null,
    };

    /// <summary>Mounts a fresh pair from the pool and resets the controller for the new life.</summary>
    public void SetupBaseAndTop(Legs newLeg, Tops newTop)
    {
        var legsTemplate = GetLegTemplate(newLeg);
        var topTemplate = GetTopCode(newTop);
        Detach();
        var pool = GameObject.World.Service<ObjectPool>();
        if (legsTemplate != null)
        {
            var legs = pool.Take(legsTemplate, Transform.Position, Transform.Rotation, Transform);
            if (legs != null)
            {
                iCharacterBase = legs.GetComponent<ICharacterBase>();
                legs.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                legs.Transform.LocalRotation = characterControl?.groundRotation ?? System.Numerics.Quaternion.Identity;
                legs.SetActive(true);
                var mount = iCharacterBase?.GetMount;
                if (mount != null && topTemplate != null)
                {
                    var top = pool.Take(topTemplate, mount.Position, mount.Rotation, mount);
                    if (top != null)
                    {
                        characterTopAnimator = top.GetComponent<CharacterTopAnimator>();
                        top.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                        top.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                        top.Transform.LocalScale = System.Numerics.Vector3.One;
                        top.SetActive(true);
                    }
                }
            }
        }
        GetComponent<IController>()?.RespawnInit();
    }

    /// <summary>Lets go of the mounted legs and top: they stay where they are and return to the pool by themselves.</summary>
    public void Detach()
    {
        if (iCharacterBase != null)
        {
            var legs = iCharacterBase.GetTransform;
            if (legs.Exists) legs.SetParent(null, worldPositionStays: true);
            iCharacterBase = null;
        }
        if (characterTopAnimator != null)
        {
            if (characterTopAnimator.Exists) characterTopAnimator.Transform.SetParent(null, worldPositionStays: true);
            characterTopAnimator = null;
        }
    }

    /// <summary>Attaches the controller for who drives the unit, once; tags it and lists it as a target.</summary>
    public void SetupControl(CharacterControl.ControlType control)
    {
        if (GetComponent<IController>() != null) return;
        var d = GetComponent<Destructible>();
        switch (control)
        {
            case CharacterControl.ControlType.Player:
                GameObject.AddComponent<PlayerControl>();
                GameObject.Tag = CharacterControlTags.Player;
                if (d != null)
                {
                    bool ownedHere = characterControl == null || characterControl.OwnedHere;
                    if (!GameSetup.coop && !ownedHere && !GameSetup.destructibles.Contains(d)) GameSetup.destructibles.Add(d);
                    if (!GameSetup.players.Contains(d)) GameSetup.players.Add(d);
                }
                break;
            case CharacterControl.ControlType.AI:
                GameObject.AddComponent<AIControl>();
                GameObject.Tag = BotTag;
                if (d != null && !GameSetup.destructibles.Contains(d)) GameSetup.destructibles.Add(d);
                break;
        }
    }

    /// <summary>Attaches the local input provider of a player unit owned here.</summary>
    public void SetupInput(CharacterControl.InputType input)
    {
        if (characterControl != null && !characterControl.OwnedHere) return;
        if (characterControl != null && characterControl.controlType != CharacterControl.ControlType.Player) return;
        InputProviders.AttachTo(GameObject, input);
    }
}

/// <summary>The tags units carry.</summary>
public static class CharacterControlTags
{
    public const string Player = "Player";
}
