using System.Numerics;
using Ostravane.Platform;
using ButtonState = Ostravane.Game.CharacterControl.ButtonState;
using MenuState = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game;

/// <summary>The class-wide aim values of one headset provider class, shared by all its instances.</summary>
public class HeadsetAimState
{
    public bool enemyVisible;
    public bool enemyVisibleLock;
    public Vector3 lookPoint;
    public bool aimActive;
    /// <summary>Unscaled seconds until which touchpad movement is ignored.</summary>
    public float lastStickPressed;
}

/// <summary>
/// What the two headset providers share: the controls of the headset controller (or a gamepad), and an
/// aim ray from the hand's pointer (aim mode on) or from the head (aim mode off) cast every second frame.
/// </summary>
public abstract class InputHeadsetBase : Behaviour, IInputProxy
{
    public CharacterControl? characterControl;
    /// <summary>The special was pressed with a trigger or button Four.</summary>
    public bool triggerHeld;
    public Vector3 movementPhysical;
    public Vector3 physicalLookDirection = Vector3.UnitZ;
    public RaycastHit hit;
    /// <summary>Length of the aim ray to the aim point.</summary>
    public float distance = 100f;
    /// <summary>The target under the aim ray this frame.</summary>
    public Collider? hitObject;

    const float RayLength = 120f;
    const float ClickFreeze = 0.2f;

    protected InputService? input;
    MenuController.State menus = null!;
    CameraFollowPlayer.State rigs = null!;
    PhotonGameManager.State match = null!;
    IWeapon? weapon;

    /// <summary>The class-wide values of the concrete provider class.</summary>
    protected abstract HeadsetAimState Shared { get; }

    /// <summary>Whether this frame reads the one-handed controller (touchpad) rather than sticks and buttons.</summary>
    protected abstract bool UsesTouchpad { get; }

    protected override void Awake()
    {
        var world = GameObject.World;
        menus = WorldState<MenuController.State>.In(world);
        rigs = WorldState<CameraFollowPlayer.State>.In(world);
        match = WorldState<PhotonGameManager.State>.In(world);
    }

    protected override void Start() => characterControl = GetComponent<CharacterControl>();

    protected override void OnDestroy()
    {
        // A provider that goes with its unit must not stay published as the local one.
        if (ReferenceEquals(PlayerControl.LocalPlayerInput, this)) PlayerControl.LocalPlayerInput = null;
    }

    bool InPlay => menus.instance != null && menus.instance.menuState == MenuState.GamePlay;

    HeadsetControls? Controls => (input ??= GameObject.World.TryService<InputService>())?.Headset;

    public Vector3 Rotation() => Vector3.Zero;

    public ButtonState Fire()
    {
        var c = Controls;
        if (!InPlay || c == null) return ButtonState.idle;
        // While the player points at a menu the gun stays silent.
        if (HeadsetPointer.gazeVisibility >= 1f) return ButtonState.idle;
        bool firing = UsesTouchpad
            ? c.Get(HeadsetTrigger.SecondaryIndex) > 0.5f
            : c.Get(HeadsetButton.One) || c.Get(HeadsetTrigger.SecondaryIndex) > 0.1f;
        return firing ? ButtonState.held : ButtonState.idle;
    }

    public ButtonState Special()
    {
        var c = Controls;
        if (!InPlay || c == null || match.Paused) return ButtonState.idle;
        var s = Shared;
        if (UsesTouchpad)
        {
            float y = c.TouchpadPosition.Y;
            if (c.TouchpadClicked && y > 0.4f) return ButtonState.pressed;
            if (c.TouchpadClickUp && y > 0.4f) return Released(s);
            return ButtonState.idle;
        }
        float trigger = c.Get(HeadsetTrigger.PrimaryIndex);
        if (c.Get(HeadsetButton.Four) || trigger > 0.1f)
        {
            triggerHeld = true;
            return ButtonState.pressed;
        }
        if (c.GetUp(HeadsetButton.Four) || (trigger < 0.1f && triggerHeld))
        {
            triggerHeld = false;
            return Released(s);
        }
        return ButtonState.idle;
    }

    ButtonState Released(HeadsetAimState s)
    {
        s.lastStickPressed = Time.UnscaledTime + ClickFreeze;
        SoundPool.instance?.MenuSelect();
        return ButtonState.released;
    }

    public ButtonState Reload()
    {
        var c = Controls;
        if (!InPlay || c == null || match.Paused) return ButtonState.idle;
        bool asked = UsesTouchpad ? c.TouchpadClicked && c.TouchpadPosition.Y < -0.7f : c.Get(HeadsetButton.Three);
        if (!asked) return ButtonState.idle;
        Shared.lastStickPressed = Time.UnscaledTime + ClickFreeze;
        return ButtonState.pressed;
    }

    public Vector3 Movement()
    {
        var c = Controls;
        if (!InPlay || c == null) return Vector3.Zero;
        Vector3 raw;
        if (UsesTouchpad)
        {
            var pad = c.TouchpadPosition;
            bool still = pad.Length() < 0.3f || c.TouchpadClicked || Time.UnscaledTime < Shared.lastStickPressed;
            raw = still ? Vector3.Zero : new Vector3(Math.Clamp(pad.X * 1.5f, -1f, 1f), 0f, Math.Clamp(pad.Y * 1.5f, -1f, 1f));
        }
        else
        {
            var stick = c.Get(HeadsetStick.Primary);
            raw = new Vector3(stick.X, 0f, stick.Y);
        }
        movementPhysical = InputFrame.TurnByRig(rigs.PlayerCameraRig, raw);
        return movementPhysical;
    }

    public Vector3 Direction()
    {
        if (!InPlay) return physicalLookDirection;
        var s = Shared;
        hitObject = null;
        var source = RaySource();
        var crossHair = GearVRCrossHair.instance;
        if (source == null) return physicalLookDirection;
        var origin = source.Position;
        var forward = source.Forward;
        if (!ManagedUpdate.updateSkip)
        {
            s.enemyVisible = false;
            s.enemyVisibleLock = false;
            int targets = crossHair != null ? crossHair.destructibleLayer : 0;
            int blockers = crossHair != null ? crossHair.otherLayers : Physics.DefaultRaycastLayers;
            // The target layers may hold scenery as well (units and stage share a layer): only a unit's collider counts.
            if (Physics.Raycast(origin, forward, out hit, RayLength, targets) && (IsOwn(hit.Collider) || IsTarget(hit.Collider)))
            {
                hitObject = hit.Collider;
                s.aimActive = true;
                s.enemyVisible = !IsOwn(hitObject);
                s.lookPoint = hitObject!.Bounds.Center;
            }
            if (Physics.Raycast(origin, forward, out hit, RayLength, blockers))
            {
                s.enemyVisibleLock = hit.Collider == hitObject;
                if (hitObject == null) distance = hit.Distance;
            }
            else
            {
                s.aimActive = false;
                distance = Vector3.Distance(origin, s.lookPoint);
            }
            if (!IsOwn(hitObject)) physicalLookDirection = s.lookPoint - InputFrame.WeaponOrigin(this, ref weapon);
        }
        s.lookPoint = origin + forward * distance;
        crossHair?.UpdatePosition(s.lookPoint, s.enemyVisibleLock, s.enemyVisible);
        return physicalLookDirection;
    }

    public Destructible? GetCurrentTarget() => null;
    public Vector3 GetTargetPosition() => Shared.lookPoint;
    public bool GetCurentTargetVisible() => Shared.enemyVisible;

    bool IsOwn(Collider? c) => c != null && c.Transform.IsChildOf(Transform);

    static bool IsTarget(Collider? c) => c != null && c.GetComponentInParent<Destructible>() != null;

    /// <summary>The hand's pointer ray with the aim mode on, the head (the player camera) with it off.</summary>
    Transform? RaySource()
    {
        if (PlayerControl.optionalAimMode)
        {
            var ray = HeadsetPointer.rayTransform;
            if (ray != null && ray.Exists) return ray;
        }
        return HeadCamera();
    }

    /// <summary>The head: the follow rig's camera, else the main camera.</summary>
    public static Transform? HeadCamera()
    {
        var cam = CameraFollowPlayer.playerCameraFollow?.playerCamera ?? Camera.Main;
        return cam != null && cam.Exists ? cam.Transform : null;
    }
}

/// <summary>
/// A headset provider with its own class-wide aim values (what its aim ray found, its look point, the
/// stick's last press), kept per world, one set per provider type.
/// </summary>
public abstract class InputHeadsetProvider<TProvider> : InputHeadsetBase where TProvider : InputHeadsetProvider<TProvider>
{
    public static bool enemyVisible { get => S.enemyVisible; set => S.enemyVisible = value; }
    public static bool enemyVisibleLock { get => S.enemyVisibleLock; set => S.enemyVisibleLock = value; }
    public static Vector3 lookPoint { get => S.lookPoint; set => S.lookPoint = value; }
    public static bool aimActive { get => S.aimActive; set => S.aimActive = value; }
    public static float lastStickPressed { get => S.lastStickPressed; set => S.lastStickPressed = value; }

    internal sealed class State : HeadsetAimState { }

    static State S => WorldState<State>.Current;

    State shared = null!;

    protected override void Awake()
    {
        shared = WorldState<State>.In(GameObject.World);
        base.Awake();
    }

    protected override HeadsetAimState Shared => shared;
}

/// <summary>The Gear VR and Go provider: the one-handed controller's touchpad and trigger, or a paired gamepad.</summary>
public class InputGearVR : InputHeadsetProvider<InputGearVR>
{
    protected override bool UsesTouchpad => !CameraFollowPlayer.gamePadConnected;
}

/// <summary>The Quest and Rift provider: two Touch controllers, with sticks and buttons.</summary>
public class InputRift : InputHeadsetProvider<InputRift>
{
    protected override bool UsesTouchpad => false;
}
