using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>A unit as the damage code and the specials see it, without the unit controller.</summary>
public sealed class TestUnit : Behaviour, ICombatUnit
{
    public CharacterControlParams record = new();
    public bool usingSpecial;
    public bool view;
    public GameObject? shieldObject;
    public GameObject? nameLabel;
    public CharacterControl.ControlType driver = CharacterControl.ControlType.Player;
    public int hitSounds;
    /// <summary>Set to play a copy that another client runs.</summary>
    public bool? owned;

    public CharacterControlParams ccp => record;
    public bool isUsingSpecial { get => usingSpecial; set => usingSpecial = value; }
    public bool specialView { get => view; set => view = value; }
    public GameObject? shield => shieldObject;
    public GameObject? playerName => nameLabel;
    public CharacterControl.ControlType controlType => driver;
    public float magnitude => 0f;
    public Quaternion groundRotation => Quaternion.Identity;
    public ICharacterBase? legs => null;
    public bool OwnedHere => owned ?? GetComponent<NetView>() is not { } v || v.Session is not { InRoom: true } || v.IsMine;
    public void HitAudio() => hitSounds++;
}

/// <summary>Builds the objects the combat tests need: the networked test unit and a stage's spawners.</summary>
public static class CombatFixture
{
    public const string UnitTemplate = "CombatTestUnit";

    /// <summary>Makes the test unit known: a networked object with health, a collider, a flashing body and a shield that switches itself off.</summary>
    public static void Register()
    {
        if (Templates.Contains(UnitTemplate)) return;
        Templates.Register(UnitTemplate, root =>
        {
            root.Tag = PlayerUnitTemplate.PlayerTag;
            root.AddComponent<NetView>();
            var unit = root.AddComponent<TestUnit>();
            root.AddComponent<Destructible>();
            root.AddComponent<SphereCollider>().Radius = 1f;
            var body = new GameObject("Body");
            body.Transform.SetParent(root.Transform, false);
            body.AddComponent<MeshRenderer>();
            body.AddComponent<DestructibleFlashRenderer>();
            var shield = new GameObject("Shield", active: false);
            shield.Transform.SetParent(root.Transform, false);
            shield.AddComponent<ShieldDisableDelay>();
            unit.shieldObject = shield;
            var label = new GameObject("Name");
            label.Transform.SetParent(root.Transform, false);
            unit.nameLabel = label;
        });
    }

    /// <summary>A unit put into play with full health; its owner is whoever creates it (the room for <paramref name="bot"/>).</summary>
    public static Destructible Unit(NetSession session, Vector3 at, int health = 100, bool bot = false)
    {
        Register();
        var go = bot
            ? session.InstantiateRoomObject(UnitTemplate, at, Quaternion.Identity)!
            : session.Instantiate(UnitTemplate, at, Quaternion.Identity)!;
        if (bot)
        {
            go.Tag = "Bot";
            go.GetComponent<TestUnit>()!.driver = CharacterControl.ControlType.AI;
        }
        var d = go.GetComponent<Destructible>()!;
        d.SetMaxHealth(health);
        d.InitRenderers();
        return d;
    }

    /// <summary>A unit outside the network with a weapon top on it; the special is added to the top.</summary>
    public static (TestUnit Unit, GameObject Top) LocalUnit(Vector3 at)
    {
        var go = new GameObject("Unit");
        go.Tag = PlayerUnitTemplate.PlayerTag;
        go.Transform.Position = at;
        var unit = go.AddComponent<TestUnit>();
        go.AddComponent<Destructible>();
        var shield = new GameObject("Shield", active: false);
        shield.Transform.SetParent(go.Transform, false);
        shield.AddComponent<ShieldDisableDelay>();
        unit.shieldObject = shield;
        var label = new GameObject("Name");
        label.Transform.SetParent(go.Transform, false);
        unit.nameLabel = label;
        var top = new GameObject("Top", active: false);
        top.Transform.SetParent(go.Transform, false);
        return (unit, top);
    }

    /// <summary>An offline room where this client is everybody and the master client.</summary>
    public static NetSession OfflineRoom(World world)
    {
        var session = world.Service<NetSession>();
        session.OfflineMode = true;
        session.CreateRoom(null, new RoomOptions { MaxPlayers = 1 });
        return session;
    }
}
