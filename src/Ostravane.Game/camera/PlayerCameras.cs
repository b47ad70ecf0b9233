using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The first local player's main camera: menu canvases and name tags face it.</summary>
public class Player1Camera : Behaviour
{
    public static Camera? instance { get => S.instance; set => S.instance = value; }
    internal sealed class State { public Camera? instance; }
    static State S => WorldState<State>.Current;

    protected override void OnEnable() => instance = GetComponent<Camera>();
}

/// <summary>The second local player's camera.</summary>
public class Player2Camera : Behaviour
{
    public static Camera? instance { get => S.instance; set => S.instance = value; }
    internal sealed class State { public Camera? instance; }
    static State S => WorldState<State>.Current;

    protected override void OnEnable() => instance = GetComponent<Camera>();
}

/// <summary>The second player's aim camera, registered only.</summary>
public class Player2AimCamera : Behaviour
{
    public static Camera? instance { get => S.instance; set => S.instance = value; }
    internal sealed class State { public Camera? instance; }
    static State S => WorldState<State>.Current;

    protected override void OnEnable() => instance = GetComponent<Camera>();
}

/// <summary>
/// The first player's aim camera: it keeps its parent's field of view and takes the screen rectangle of the
/// aim mode, which bounds the touch target search. It draws nothing itself; only its view volume counts.
/// </summary>
public class Player1AimCamera : Behaviour, IManagedUpdated
{
    public static Camera? instance { get => S.instance; set => S.instance = value; }
    internal sealed class State { public Camera? instance; }
    static State S => WorldState<State>.Current;

    public Camera? parentCamera;
    public Vector2 autoAimXy, autoAimWh = Vector2.One, manualAimXy, manualAimWh = Vector2.One;
    Camera? own;
    Action<bool>? onAimMode;

    protected override void OnEnable()
    {
        own = GetComponent<Camera>();
        instance = own;
        CombatLoop.Manager(GameObject.World).Register(this);
        onAimMode ??= ApplyAimMode;
        PlayerControl.AimViewportChanged += onAimMode;
        ApplyAimMode(PlayerControl.optionalAimMode);
    }

    protected override void OnDisable()
    {
        ManagedUpdate.Instance?.Unregister(this);
        if (onAimMode != null) PlayerControl.AimViewportChanged -= onAimMode;
        if (ReferenceEquals(instance, own)) instance = null;
    }

    public void ManageUpdate()
    {
        if (parentCamera != null && own != null) own.FieldOfView = parentCamera.FieldOfView;
    }

    public void AutoAimMode() { if (own != null) own.Rect = new Vector4(autoAimXy, autoAimWh.X, autoAimWh.Y); }
    public void ManualAimMode() { if (own != null) own.Rect = new Vector4(manualAimXy, manualAimWh.X, manualAimWh.Y); }

    void ApplyAimMode(bool on)
    {
        if (on) AutoAimMode();
        else ManualAimMode();
    }
}

/// <summary>Keeps an object on the hologram's section point, shifted by <see cref="offSet"/>.</summary>
public class MatchSectionPoint : Behaviour, IManagedLateUpdated
{
    public Vector3 offSet;
    SetHologramPosition.State holo = null!;

    protected override void Awake() => holo = WorldState<SetHologramPosition.State>.In(GameObject.World);
    protected override void OnEnable() => CombatLoop.Manager(GameObject.World).RegisterLate(this);
    protected override void OnDisable() => ManagedUpdate.Instance?.UnregisterLate(this);

    public void ManageLateUpdate() => Transform.Position = holo.playerSectionPoint + offSet;
}

/// <summary>Keeps an object where another one is.</summary>
public class MatchTransformPosition : Behaviour
{
    public Transform? parent;

    protected override void LateUpdate()
    {
        if (parent != null && parent.Exists) Transform.Position = parent.Position;
    }
}

/// <summary>Makes the rig follow the first living player, checked every 4 s.</summary>
public class SetCameraLeader : Behaviour
{
    Action? check;

    protected override void OnEnable()
    {
        check ??= UpdateCheckTarget;
        InvokeRepeating(check, 4f, 4f);
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(UpdateCheckTarget));
        var follow = CameraFollowPlayer.playerCameraFollow;
        if (follow != null) follow.overridePosition = null;
    }

    public void UpdateCheckTarget()
    {
        var follow = CameraFollowPlayer.playerCameraFollow;
        if (follow == null) return;
        var players = GameSetup.players;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p != null && p.Exists && p.alive)
            {
                follow.overridePosition = p.Transform;
                return;
            }
        }
    }
}
