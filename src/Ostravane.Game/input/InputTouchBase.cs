using System.Numerics;
using Ostravane.Platform;
using ButtonState = Ostravane.Game.CharacterControl.ButtonState;
using MenuState = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game;

/// <summary>
/// The touch-screen provider: the on-screen movement and camera sticks, fire, special and reload, and a
/// target search of its own that picks the nearest enemy in clear sight inside the aim camera's view.
/// The names of the on-screen controls are set by the player-specific subclass.
/// </summary>
public class InputTouchBase : Behaviour, IInputProxy
{
    public string FireButton = "", SpecialButton = "", ReloadButton = "";
    public string MovementLeftRight = "", MovementUpDown = "";
    public string RotationLeftRight = "", RotationUpDown = "";
    /// <summary>The target found by the last search.</summary>
    public Destructible? closestDestructible;
    /// <summary>The last search saw a target in clear line of sight.</summary>
    public bool closestDestructibleVisible;
    /// <summary>Layers that block line of sight.</summary>
    public int hitLayerMask = Physics.DefaultRaycastLayers;
    /// <summary>The aim point.</summary>
    public Vector3 lookPoint;
    public CharacterControl? characterControl;
    /// <summary>An aim point offered by an aim trigger volume.</summary>
    public Transform? overrideTarget;
    public string Oculus_GearVR_RIndexTrigger = ControlNames.Oculus_GearVR_RIndexTrigger;
    public string Oculus_GearVR_LIndexTrigger = ControlNames.Oculus_GearVR_LIndexTrigger;
    /// <summary>The left trigger axis held the special down in the previous call.</summary>
    public bool pushed;
    public Vector3 movementPhysical, rotationPhysical;
    public Vector3 physicalLookDirection = Vector3.UnitZ;
    /// <summary>Distance of the aim point along the aim direction when there is no target.</summary>
    public float manualAimDistance = 40f;
    /// <summary>The camera whose view bounds the target search: the first player's aim camera unless set.</summary>
    public Camera? aimCamera;

    const string HoldFireButton = ControlNames.ButtonRight1;
    const float SearchRayLength = 100f;

    InputService? input;
    MenuController.State menus = null!;
    CameraFollowPlayer.State rigs = null!;
    Collider? ownCollider;
    IWeapon? weapon;
    readonly Plane[] planes = new Plane[6];
    // Control indices, looked up once per binding table.
    InputBindings? boundTo;
    int fire, special, reload, moveX, moveY, turnX, turnY, holdFire, rightTrigger, leftTrigger;

    protected override void Awake()
    {
        var world = GameObject.World;
        menus = WorldState<MenuController.State>.In(world);
        rigs = WorldState<CameraFollowPlayer.State>.In(world);
    }

    protected override void Start()
    {
        characterControl = GetComponent<CharacterControl>();
        if (characterControl != null) hitLayerMask = characterControl.hitLayerMask;
    }

    protected override void OnDestroy()
    {
        // A provider that goes with its unit must not stay published as the local one.
        if (ReferenceEquals(PlayerControl.LocalPlayerInput, this)) PlayerControl.LocalPlayerInput = null;
    }

    bool InPlay => menus.instance != null && menus.instance.menuState == MenuState.GamePlay;

    // ---- controls ----

    bool Bind()
    {
        input ??= GameObject.World.TryService<InputService>();
        if (input == null) return false;
        if (boundTo != input.Bindings)
        {
            boundTo = input.Bindings;
            fire = input.ControlIndex(FireButton);
            special = input.ControlIndex(SpecialButton);
            reload = input.ControlIndex(ReloadButton);
            moveX = input.ControlIndex(MovementLeftRight);
            moveY = input.ControlIndex(MovementUpDown);
            turnX = input.ControlIndex(RotationLeftRight);
            turnY = input.ControlIndex(RotationUpDown);
            holdFire = input.ControlIndex(HoldFireButton);
            rightTrigger = input.ControlIndex(Oculus_GearVR_RIndexTrigger);
            leftTrigger = input.ControlIndex(Oculus_GearVR_LIndexTrigger);
        }
        return true;
    }

    float Axis(int i) => i >= 0 ? input!.GetAxis(i) : 0f;
    bool Held(int i) => i >= 0 && input!.GetButton(i);
    bool Up(int i) => i >= 0 && input!.GetButtonUp(i);
    bool Inside(int i) => i >= 0 && input!.IsTouchInside(i);

    // ---- answers ----

    public Vector3 Movement()
    {
        if (!InPlay || !Bind()) return Vector3.Zero;
        movementPhysical = InputFrame.TurnByRig(rigs.PlayerCameraRig, new Vector3(Axis(moveX), 0f, Axis(moveY)));
        return movementPhysical;
    }

    public Vector3 Rotation()
    {
        if (InPlay && Bind()) rotationPhysical = new Vector3(Axis(turnX), 0f, Axis(turnY));
        return rotationPhysical;
    }

    public ButtonState Fire()
    {
        if (!InPlay || !Bind()) return ButtonState.idle;
        if (Axis(rightTrigger) > 0.5f) return ButtonState.held;
        if (PlayerControl.optionalAimMode && closestDestructibleVisible && !Held(holdFire)) return ButtonState.held;
        return Held(fire) ? ButtonState.held : ButtonState.idle;
    }

    /// <summary>Special fires on release inside the button; letting go after sliding off cancels it. No play gate.</summary>
    public ButtonState Special()
    {
        if (!Bind()) return ButtonState.idle;
        if (Axis(leftTrigger) > 0.5f) { pushed = true; return ButtonState.pressed; }
        if (pushed) { pushed = false; return ButtonState.released; }
        if (Held(special) && Inside(special)) return ButtonState.pressed;
        if (Up(special) && Inside(special)) return ButtonState.released;
        return ButtonState.idle;
    }

    public ButtonState Reload() =>
        InPlay && Bind() && Held(reload) ? ButtonState.pressed : ButtonState.idle;

    public Vector3 Direction()
    {
        if (!InPlay) return physicalLookDirection;
        var rig = rigs.PlayerCameraRig;
        if (rig != null && rig.Exists) physicalLookDirection = rig.Forward;
        TargetSearch();
        var target = closestDestructible;
        if (overrideTarget != null && overrideTarget.Exists && PlayerControl.optionalAimMode && !closestDestructibleVisible)
        {
            var p = overrideTarget.Position;
            physicalLookDirection = p - WeaponOrigin();
            lookPoint = p;
        }
        else if (target != null)
        {
            var c = BoundsOf(target).Center;
            lookPoint = c;
            physicalLookDirection = c + target.GetAimOffset() - WeaponOrigin();
        }
        else lookPoint = Transform.Position + physicalLookDirection * manualAimDistance;
        return physicalLookDirection;
    }

    public Destructible? GetCurrentTarget() => closestDestructible;
    public Vector3 GetTargetPosition() => lookPoint;
    public bool GetCurentTargetVisible() => closestDestructibleVisible;

    /// <summary>
    /// Picks the nearest enemy inside the aim camera's view. A target in clear sight counts its distance,
    /// an occluded one its distance plus 1000, one whose ray meets nothing within 100 units is never chosen.
    /// </summary>
    public void TargetSearch()
    {
        closestDestructible = null;
        closestDestructibleVisible = false;
        if (aimCamera == null || !aimCamera.Exists) aimCamera = Player1AimCamera.instance;
        bool bounded = aimCamera != null && aimCamera.Exists;
        if (bounded) ViewPlanes(aimCamera!.WorldToClipMatrix, planes);
        float best = 10000f, d = 10001f;
        var origin = OwnCentre();
        var list = GameSetup.destructibles;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null || !entry.Exists) continue;
            if (entry.alive && !entry.hidden)
            {
                var bounds = BoundsOf(entry);
                if (!bounded || bounds.TestPlanes(planes))
                {
                    var v = bounds.Center - origin;
                    if (Physics.Raycast(origin, v, out var hit, SearchRayLength, hitLayerMask))
                    {
                        if (hit.GameObject == entry.GameObject)
                        {
                            closestDestructibleVisible = true;
                            d = Vector3.Distance(Transform.Position, entry.Transform.Position);
                        }
                        else d = hit.Distance + 1000f;
                    }
                    else d = 10001f;
                }
            }
            if (d < best)
            {
                closestDestructible = entry;
                best = d;
            }
        }
    }

    Vector3 OwnCentre()
    {
        if (ownCollider == null || !ownCollider.Exists) ownCollider = GetComponent<Collider>();
        return ownCollider != null ? ownCollider.Bounds.Center : Transform.Position;
    }

    Vector3 WeaponOrigin() => InputFrame.WeaponOrigin(this, ref weapon);

    static Bounds BoundsOf(Destructible d)
    {
        var c = d.GetComponent<Collider>();
        return c != null ? c.Bounds : new Bounds(d.Transform.Position, Vector3.Zero);
    }

    /// <summary>The six planes of a view volume, normals inwards, from its world-to-clip matrix.</summary>
    public static void ViewPlanes(in Matrix4x4 m, Plane[] into)
    {
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        into[0] = Make(cw + cx); into[1] = Make(cw - cx);
        into[2] = Make(cw + cy); into[3] = Make(cw - cy);
        into[4] = Make(cw + cz); into[5] = Make(cw - cz);

        static Plane Make(Vector4 p) => new(p.X, p.Y, p.Z, p.W);
    }
}

/// <summary>The first local player's touch controls.</summary>
public class InputTouchPlayer1 : InputTouchBase
{
    protected override void Awake()
    {
        SpecialButton = ControlNames.Special1;
        FireButton = ControlNames.Fire1;
        ReloadButton = ControlNames.Reload1;
        MovementLeftRight = ControlNames.HorizontalLeft1;
        MovementUpDown = ControlNames.VerticalLeft1;
        RotationLeftRight = ControlNames.HorizontalRight1;
        RotationUpDown = ControlNames.VerticalRight1;
        base.Awake();
    }
}

/// <summary>Turns stick input into the world through the follow camera's rig.</summary>
public static class InputFrame
{
    /// <summary>The raw stick vector turned by the rig's rotation, so forward moves away from the camera; raw without a rig.</summary>
    public static Vector3 TurnByRig(Transform? rig, Vector3 raw) =>
        rig != null && rig.Exists ? Vector3.Transform(raw, rig.Rotation) : raw;

    /// <summary>
    /// Where aim directions are measured from: the unit's first gun (the top is mounted per life, so a
    /// gun that left the unit is looked up again), or the unit itself while it carries none.
    /// </summary>
    public static Vector3 WeaponOrigin(Component unit, ref IWeapon? weapon)
    {
        var guns = unit.GetComponent<CharacterControl>()?.weapons;
        if (guns != null && guns.Count > 0 && guns[0] != null) return guns[0].GetPosition();
        if (weapon is not Component { Exists: true } w || !w.Transform.IsChildOf(unit.Transform)) weapon = unit.GetComponentInChildren<IWeapon>();
        return weapon != null ? weapon.GetPosition() : unit.Transform.Position;
    }
}
