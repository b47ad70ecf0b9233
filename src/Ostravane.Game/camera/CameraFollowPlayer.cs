using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The camera rig over the table: follows the local player's unit (or a point that overrides it) and
/// carries the menu anchor. Its after-frame work ends with the menu decision, so a scene that shows
/// menus needs one active rig. The rig's transform is the reference frame of movement input.
/// </summary>
public class CameraFollowPlayer : Behaviour
{
    /// <summary>The live rig's transform.</summary>
    public static Transform? PlayerCameraRig { get => S.PlayerCameraRig; set => S.PlayerCameraRig = value; }
    /// <summary>The live rig.</summary>
    public static CameraFollowPlayer? playerCameraFollow { get => S.playerCameraFollow; set => S.playerCameraFollow = value; }
    /// <summary>The controller in use is a gamepad; refreshed every frame.</summary>
    public static bool gamePadConnected { get => S.gamePadConnected; set => S.gamePadConnected = value; }

    internal sealed class State
    {
        public Transform? PlayerCameraRig;
        public CameraFollowPlayer? playerCameraFollow;
        public bool gamePadConnected;
    }

    static State S => WorldState<State>.Current;

    /// <summary>The followed unit.</summary>
    public Transform? target;
    /// <summary>Follow smoothing rate, per second.</summary>
    public float cameraMoveSpeed = 10f;
    /// <summary>The followed unit's controller.</summary>
    public CharacterControl? characterControl;
    /// <summary>Where the menu shows its panel and the avatar places.</summary>
    public Transform? UIPosition;
    /// <summary>When set, followed instead of <see cref="target"/> (a spawn point, a camera leader).</summary>
    public Transform? overridePosition;
    /// <summary>Where the rig jumps to when it (re)acquires its target.</summary>
    public Vector3 startOffset = new(3.5f, 9f, 0f);
    /// <summary>The rig's camera; the menus read the mouse through it.</summary>
    public Camera? playerCamera;

    /// <summary>Height of the rig above the unit, or above an override point, while not in play.</summary>
    static readonly Vector3 UnitLift = new(0f, 2f, 0f);
    static readonly Vector3 OverrideLift = new(0f, 5f, 0f);

    // This world's values read every frame.
    State rigs = null!;
    MenuController.State menus = null!;
    PlayerControl.State local = null!;

    protected override void Awake()
    {
        var world = GameObject.World;
        rigs = WorldState<State>.In(world);
        menus = WorldState<MenuController.State>.In(world);
        local = WorldState<PlayerControl.State>.In(world);
    }

    protected override void OnEnable()
    {
        PlayerCameraRig = Transform;
        playerCameraFollow = this;
    }

    protected override void OnDestroy()
    {
        if (playerCameraFollow == this) playerCameraFollow = null;
        if (PlayerCameraRig == Transform) PlayerCameraRig = null;
    }

    protected override void LateUpdate()
    {
        Follow();
        // Last of the frame's camera work, so the menus sit where the camera ended up.
        menus.instance?.UpdateMenus();
    }

    /// <summary>Turns the rig at once.</summary>
    public void SetRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Takes the followed unit out of play. Bound to a control.</summary>
    public void DisableCharacter()
    {
        if (characterControl != null && characterControl.destructible != null) characterControl.destructible.alive = false;
    }

    void Follow()
    {
        rigs.gamePadConnected = GameObject.World.TryService<InputService>()?.GamepadActive ?? false;
        if (target != null && !target.Exists)
        {
            target = null;
            characterControl = null;
        }
        var state = menus.instance?.menuState ?? MenuController.MenuState.None;
        if (target == null || state == MenuController.MenuState.CampaignSelect)
        {
            var unit = local.LocalPlayerTransform;
            target = unit != null && unit.Exists ? unit : null;
            if (target != null) characterControl = target.GameObject.GetComponent<CharacterControl>();
            Transform.Position = startOffset;
        }
        if (target == null) return;

        var over = overridePosition != null && overridePosition.Exists ? overridePosition : null;
        Vector3 goal;
        if (state == MenuController.MenuState.GamePlay) goal = over != null ? over.Position : target.Position;
        else goal = over != null ? over.Position + OverrideLift : target.Position + UnitLift;
        float t = MathX.Clamp01(Time.UnscaledDeltaTime * cameraMoveSpeed);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
    }

    /// <summary>
    /// Builds a rig at the root: the rig node, its camera above and behind the rig point looking down at
    /// it, and the menu anchor <paramref name="uiDistance"/> in front of the camera, facing away from it
    /// so that panels placed there read the right way round.
    /// </summary>
    public static CameraFollowPlayer CreateRig(string name = "PlayerCameraRig", float uiDistance = 10f)
    {
        var rig = new GameObject(name, active: false);
        var follow = rig.AddComponent<CameraFollowPlayer>();
        rig.Transform.Position = follow.startOffset;

        var eye = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.SetParent(rig.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0f, 6f, -6f);
        eye.Transform.LocalRotation = Rotation3.Look(-eye.Transform.LocalPosition, Vector3.UnitY);
        follow.playerCamera = eye.AddComponent<Camera>();

        var anchor = new GameObject("UIPosition");
        anchor.Transform.SetParent(eye.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0f, 0f, uiDistance);
        follow.UIPosition = anchor.Transform;

        rig.SetActive(true);
        return follow;
    }
}
