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
    /// <summary>Turn rate in degrees per second at full input.</summary>
    public float rotationSpeed = 60f;
    /// <summary>On-screen movement controls (touch).</summary>
    public GameObject? moveControls;
    /// <summary>On-screen view-turn controls (touch).</summary>
    public GameObject? rotateControls;
    /// <summary>The floating status panel of the local unit.</summary>
    public GameObject? playerStats;
    /// <summary>The local unit's aim indicator.</summary>
    public GameObject? playerAim;
    /// <summary>Where the status panel floats, relative to the unit.</summary>
    public Vector3 playerStatusOffset = new(0f, 2f, 0f);
    /// <summary>The followed unit's controller.</summary>
    public CharacterControl? characterControl;
    /// <summary>Where the menu shows its panel and the avatar places.</summary>
    public Transform? UIPosition;
    public MenuController? menuController;
    /// <summary>A snap turn was just made; further snaps wait.</summary>
    public bool autoRotate;
    /// <summary>The orientation the rig turns towards (Euler degrees).</summary>
    public Vector3 autoRotateDir;
    /// <summary>End of the snap-turn lockout, unscaled seconds.</summary>
    public float touchPressedTime;
    /// <summary>When set, followed instead of <see cref="target"/> (a spawn point, a camera leader).</summary>
    public Transform? overridePosition;
    /// <summary>Where the rig jumps to when it (re)acquires its target.</summary>
    public Vector3 startOffset = new(3.5f, 9f, 0f);
    /// <summary>Height of the rig above the drop ship while the player picks a unit.</summary>
    public float offset = 8f;
    /// <summary>The rig's camera; the menus read the mouse through it.</summary>
    public Camera? playerCamera;
    /// <summary>The drop ship of the stage, framed while the player picks a unit.</summary>
    public Transform? dropShip;
    /// <summary>The local player's view-turn input (x turns), written by the player's input; none turns nothing.</summary>
    public Func<Vector2>? rotationInput;
    /// <summary>The on-screen turn requests of the headset buttons; taken (and cleared) by the snap turn.</summary>
    public bool turnLeftRequest, turnRightRequest;

    /// <summary>How far a snap turn goes.</summary>
    public const float SnapDegrees = 45f;
    /// <summary>No second snap turn within this time.</summary>
    public const float SnapLockout = 0.25f;

    static readonly Vector3 UnitLift = new(0f, 2f, 0f);
    static readonly Vector3 OverrideLift = new(0f, 5f, 0f);

    // This world's values read every frame.
    State rigs = null!;
    MenuController.State menus = null!;
    PlayerControl.State local = null!;
    Map_Camera.State maps = null!;
    MapZoom.State pan = null!;
    Collider? targetCollider;

    protected override void Awake()
    {
        var world = GameObject.World;
        rigs = WorldState<State>.In(world);
        menus = WorldState<MenuController.State>.In(world);
        local = WorldState<PlayerControl.State>.In(world);
        maps = WorldState<Map_Camera.State>.In(world);
        pan = WorldState<MapZoom.State>.In(world);
    }

    protected override void OnEnable()
    {
        PlayerCameraRig = Transform;
        playerCameraFollow = this;
        autoRotateDir = Transform.EulerAngles;
    }

    protected override void Start()
    {
        playerStats?.SetActive(false);
        playerAim?.SetActive(false);
        if (GameSetup.platform == GameSetup.Platform.touch)
        {
            moveControls?.SetActive(false);
            rotateControls?.SetActive(false);
        }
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
        (menuController ?? menus.instance)?.UpdateMenus();
    }

    /// <summary>Turns the rig at once, and makes that the orientation snap turns start from.</summary>
    public void SetRotation(Quaternion rotation)
    {
        autoRotateDir = Rotation3.ToEuler(rotation);
        Transform.Rotation = rotation;
    }

    /// <summary>Takes the followed unit out of play. Bound to a control.</summary>
    public void DisableCharacter()
    {
        if (characterControl != null && characterControl.destructible != null) characterControl.destructible.alive = false;
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    void Follow()
    {
        var input = GameObject.World.TryService<InputService>();
        rigs.gamePadConnected = input?.GamepadActive ?? false;
        if (characterControl == null) Show(playerAim, false);
        if (target != null && !target.Exists)
        {
            target = null;
            characterControl = null;
            targetCollider = null;
        }
        var state = (menuController ?? menus.instance)?.menuState ?? MenuController.MenuState.None;
        bool touch = GameSetup.platform == GameSetup.Platform.touch;
        if (target == null || state == MenuController.MenuState.CampaignSelect)
        {
            var unit = local.LocalPlayerTransform;
            target = unit != null && unit.Exists ? unit : null;
            if (target != null)
            {
                characterControl = target.GameObject.GetComponent<CharacterControl>();
                targetCollider = target.GameObject.GetComponent<Collider>();
            }
            if (touch)
            {
                Show(moveControls, false);
                Show(rotateControls, false);
            }
            Show(playerStats, false);
            Transform.Position = startOffset;
        }
        var map = maps.instance;
        if (target == null || map == null || !map.Exists) return;

        float dtU = Time.UnscaledDeltaTime;
        float t = MathX.Clamp01(dtU * cameraMoveSpeed);
        if (state == MenuController.MenuState.PlayerSelect && dropShip != null && dropShip.Exists)
            Transform.Position = Vector3.Lerp(Transform.Position, dropShip.Position + offset * Vector3.UnitY, t);
        else if (!(pan.disablePan && state == MenuController.MenuState.Pause) && Goal(state, map, out var goal))
            Transform.Position = Vector3.Lerp(Transform.Position, goal, t);

        if (playerStats != null)
        {
            playerStats.Transform.Position = target.Position + playerStatusOffset;
            if (playerCamera != null) playerStats.Transform.Rotation = playerCamera.Transform.Rotation;
        }
        // The reticle places itself on the aim point; it faces the camera like the bars.
        if (playerAim != null && playerCamera != null) playerAim.Transform.Rotation = playerCamera.Transform.Rotation;
        bool inPlay = state == MenuController.MenuState.GamePlay;
        // A unit without a collider counts as in the field while it is alive.
        bool inField = targetCollider != null ? targetCollider.Enabled : characterControl?.destructible?.alive == true;
        bool shown = inPlay && inField;
        Show(playerStats, shown);
        Show(playerAim, shown);

        if (touch && rotationInput != null)
        {
            if (inPlay) Turn(rotationInput().X * dtU * rotationSpeed);
            Show(moveControls, inPlay);
            Show(rotateControls, (PhotonNetworkManager.instance?.map ?? 0) > 0 && !inPlay);
        }
        if (rotationInput != null && PhotonGameManager.gameStarted == PhotonGameManager.Running && input != null)
        {
            switch (GameSetup.platform)
            {
                case GameSetup.Platform.GearVR:
                    QuestRifInput();
                    break;
                case GameSetup.Platform.OculusQuest:
                case GameSetup.Platform.Rift:
                    Turn(input.Headset.Get(HeadsetStick.Secondary).X * dtU * rotationSpeed);
                    break;
            }
        }
    }

    /// <summary>Where the rig heads for in this menu state and zoom mode; false leaves it where it is.</summary>
    bool Goal(MenuController.MenuState state, Map_Camera map, out Vector3 goal)
    {
        var over = overridePosition != null && overridePosition.Exists ? overridePosition : null;
        bool inPlay = state == MenuController.MenuState.GamePlay;
        var followed = over != null ? over.Position : target!.Position;
        var mapAt = map.Transform.Position;
        switch (maps.zoomMode)
        {
            case Map_Camera.Zoom.full:
                if (inPlay) maps.zoomMode = Map_Camera.Zoom.player;
                goal = followed;
                return true;
            case Map_Camera.Zoom.player:
                goal = inPlay ? followed : over != null ? over.Position + OverrideLift : target!.Position + UnitLift;
                return true;
            case Map_Camera.Zoom.objective:
                goal = inPlay ? followed : new Vector3(mapAt.X, maps.objectivePosition.Y + 2f, mapAt.Z);
                return true;
            case Map_Camera.Zoom.free:
                if (inPlay) maps.zoomMode = Map_Camera.Zoom.player;
                goal = new Vector3(mapAt.X, Transform.Position.Y, mapAt.Z);
                return true;
            default:
                goal = default;
                return false;
        }
    }

    void Turn(float degrees)
    {
        if (degrees != 0f) Transform.Rotate(new Vector3(0f, degrees, 0f), world: true);
    }

    /// <summary>The snap-turn step of the single-controller headset.</summary>
    public void QuestRifInput()
    {
        var input = GameObject.World.TryService<InputService>();
        if (rigs.gamePadConnected)
        {
            if (input != null) Turn(input.Headset.Get(HeadsetStick.Secondary).X * Time.UnscaledDeltaTime * rotationSpeed);
            return;
        }
        float now = Time.UnscaledTime;
        if (autoRotate)
        {
            if (now > touchPressedTime) autoRotate = false;
        }
        else
        {
            bool clicked = input != null && input.Headset.TouchpadClicked;
            float padX = input != null ? input.Headset.TouchpadPosition.X : 0f;
            if (turnLeftRequest || (clicked && padX < -0.7f))
            {
                turnLeftRequest = false;
                Snap(-SnapDegrees, now);
            }
            if (turnRightRequest || (clicked && padX > 0.7f))
            {
                turnRightRequest = false;
                Snap(SnapDegrees, now);
            }
        }
        Transform.Rotation = Rotation3.Lerp(Transform.Rotation, Rotation3.Euler(autoRotateDir), Time.UnscaledDeltaTime * 5f);
    }

    void Snap(float degrees, float now)
    {
        var sounds = SoundPool.instance;
        if (sounds != null && sounds.Exists) sounds.MenuSelect();
        touchPressedTime = now + SnapLockout;
        SnapTurned?.Invoke(touchPressedTime);
        autoRotate = true;
        autoRotateDir.Y = WrapSnap(autoRotateDir.Y + degrees);
    }

    /// <summary>A snap turn was taken; the argument is the end of its lockout (the headset input provider waits as long).</summary>
    public event Action<float>? SnapTurned;

    /// <summary>An angle after a snap, brought back into 0..360 once.</summary>
    public static float WrapSnap(float y)
    {
        if (y > 360f) y -= 360f;
        if (y < 0f) y += 360f;
        return y;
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

        CameraKit.Fit(follow);
        rig.SetActive(true);
        return follow;
    }
}
