using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Once a room is joined, creates the local player's unit as a networked object of this client; the
/// client that made the room also creates the room's bot pool and its room-owned scene objects.
/// </summary>
public class OnJoinedInstantiatePlayers : Behaviour, INetCallbacks
{
    public const string LocalPlayerName = "Local_Player1";

    /// <summary>The first one created.</summary>
    public static OnJoinedInstantiatePlayers? instance { get => S.instance; set => S.instance = value; }

    sealed class State
    {
        public OnJoinedInstantiatePlayers? instance;
    }

    static State S => WorldState<State>.Current;

    /// <summary>Template of the local player's unit and of the bots, by the name networked creation uses.</summary>
    public string playerTemplate = PlayerUnitTemplate.Name;
    /// <summary>Headset avatar created beside the local unit, if any.</summary>
    public string? avatarTemplate;
    /// <summary>Bot units a new room gets.</summary>
    public int aiPlayers = 4;
    /// <summary>Templates of the room-owned objects a new room gets.</summary>
    public string[] sceneObjects = Array.Empty<string>();
    /// <summary>The room-owned objects this client created.</summary>
    public GameObject?[] localSceneObjects = Array.Empty<GameObject?>();

    NetSession? session;

    NetSession Session => session ??= GameObject.World.Service<NetSession>();

    protected override void Awake()
    {
        if (instance == null || !instance.Exists) instance = this;
    }

    protected override void OnEnable() => Session.AddCallbackTarget(this);

    protected override void OnDisable() => GameObject.World.TryService<NetSession>()?.RemoveCallbackTarget(this);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Creates the local unit when in a room with one local player and no unit yet.</summary>
    public void RefreshLocalPlayers()
    {
        if (!Session.InRoom || GameSetup.localPlayers != GameSetup.LocalPlayers.One) return;
        var local = PlayerControl.LocalPlayerTransform;
        if (local != null && local.Exists) return;
        CreateLocalPlayer1();
    }

    /// <summary>The local player's unit, owned by this client, at the origin and out of play until a unit is chosen.</summary>
    public void CreateLocalPlayer1()
    {
        var net = Session;
        var unit = net.Instantiate(playerTemplate, Vector3.Zero, Quaternion.Identity);
        if (unit == null) return;
        // The unit lives as long as the room, through every map the room loads.
        unit.DontDestroyOnLoad();

        if (!string.IsNullOrEmpty(avatarTemplate))
        {
            var avatar = net.Instantiate(avatarTemplate, Vector3.Zero, Quaternion.Identity);
            if (avatar != null)
            {
                avatar.DontDestroyOnLoad();
                PlayerControl.LocalAvatarTransform = avatar.Transform;
            }
        }

        var control = unit.GetComponent<CharacterControl>();
        if (control != null)
        {
            control.startPositon = unit.Transform.Position;
            control.controlType = CharacterControl.ControlType.Player;
            if (InputFor(GameSetup.platform) is { } input) control.inputType = input;
        }
        PlayerControl.LocalPlayerTransform = unit.Transform;
        unit.Name = LocalPlayerName;
    }

    /// <summary>The input provider a local unit gets on each platform; none for a value outside the known ones.</summary>
    public static CharacterControl.InputType? InputFor(GameSetup.Platform platform) => platform switch
    {
        GameSetup.Platform.touch => CharacterControl.InputType.Player1Touch,
        GameSetup.Platform.GearVR => CharacterControl.InputType.GearVR,
        GameSetup.Platform.OculusQuest => CharacterControl.InputType.Oculus,
        GameSetup.Platform.ARTouch => CharacterControl.InputType.Player1Touch,
        GameSetup.Platform.Rift => CharacterControl.InputType.Oculus,
        _ => null,
    };

    void CreateRoomObjects()
    {
        var net = Session;
        var position = Transform.Position;
        for (int i = 0; i < aiPlayers; i++)
        {
            var bot = net.InstantiateRoomObject(playerTemplate, position, Quaternion.Identity);
            if (bot == null) continue;
            bot.DontDestroyOnLoad();
            var control = bot.GetComponent<CharacterControl>();
            if (control != null) control.controlType = CharacterControl.ControlType.AI;
        }
        localSceneObjects = new GameObject?[sceneObjects.Length];
        for (int i = 0; i < sceneObjects.Length; i++)
        {
            var made = net.InstantiateRoomObject(sceneObjects[i], position, Quaternion.Identity);
            made?.DontDestroyOnLoad();
            localSceneObjects[i] = made;
        }
    }

    void INetCallbacks.OnCreatedRoom() => CreateRoomObjects();

    void INetCallbacks.OnJoinedRoom() => RefreshLocalPlayers();

    void INetCallbacks.OnLeftRoom()
    {
        var world = GameObject.World;
        for (int i = 0; i < localSceneObjects.Length; i++)
        {
            var go = localSceneObjects[i];
            if (go != null && go.Exists) world.Destroy(go);
        }
    }
}
