using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A line from a gun to what it points at, refreshed on every second physics step; coloured by who the
/// unit is (the player's orange, a bot's alert or idle colour).
/// </summary>
public class aimLaser : Behaviour, IManagedLateUpdated, IManagedLateFixedUpdated
{
    public const float maxDistance = 50f;

    /// <summary>What stops the laser.</summary>
    public int layerMask = Physics.DefaultRaycastLayers;
    public LineRenderer? lineRenderer;
    public RaycastHit hit;
    public Vector3[]? positions;
    public float currentrDistance = 50f;
    /// <summary>The colour last given.</summary>
    public Vector4 color = new(1f, 0.38f, 0f, 1f);

    MenuController.State menus = null!;

    protected override void Awake()
    {
        lineRenderer = GetComponent<LineRenderer>();
        menus = WorldState<MenuController.State>.In(GameObject.World);
    }

    protected override void OnEnable()
    {
        positions ??= new Vector3[2];
        lineRenderer = GetComponent<LineRenderer>();
        var loop = ManagedUpdate.Instance;
        loop?.RegisterLate(this);
        loop?.RegisterFixed(this);
    }

    protected override void OnDisable()
    {
        var loop = ManagedUpdate.Instance;
        loop?.UnregisterLate(this);
        loop?.UnregisterFixed(this);
    }

    /// <summary>Start and end colour of the line.</summary>
    public void SetColor(Vector4 newColor)
    {
        color = newColor;
        if (lineRenderer == null) return;
        lineRenderer.StartColor = newColor;
        lineRenderer.EndColor = newColor;
    }

    public void ManageLateFixedUpdate()
    {
        if (ManagedUpdate.fixedUpdateSkip) return;
        var forward = Transform.Forward;
        var position = Transform.Position;
        currentrDistance = Physics.Raycast(position - forward, forward, out hit, maxDistance, layerMask)
            ? Vector3.Distance(position, hit.Point)
            : maxDistance;
    }

    public void ManageLateUpdate()
    {
        if (lineRenderer == null || positions == null) return;
        // Outside play the hologram cuts the stage away, units and all; lines are not cut, so they go too.
        bool play = menus.instance == null || menus.instance.menuState == MenuController.MenuState.GamePlay;
        if (lineRenderer.Enabled != play) lineRenderer.Enabled = play;
        if (lineRenderer.UseWorldSpace)
        {
            var position = Transform.Position;
            positions[0] = position;
            positions[1] = position + Transform.Forward * currentrDistance;
        }
        else
        {
            // A line drawn in the laser's own space runs along its forward axis.
            positions[0] = Vector3.Zero;
            positions[1] = new Vector3(0f, 0f, currentrDistance);
        }
        lineRenderer.PositionCount = 2;
        lineRenderer.SetPositions(positions);
    }
}

/// <summary>The local player's reticle: on the aim point, red on a target in clear sight, growing while a target is chosen.</summary>
public class AimIcon : Behaviour
{
    public Canvas? canvas;
    public RectTransform? rectTransform;
    public Sprite? noAimSprite, aimSprite;
    public Vector3 maxSize = new(0.1f);
    public Vector3 idleSize = new(0.03f);
    public IInputProxy? playerInput;
    public Image? retacle;
    public bool hasTarget;

    static readonly Vector4 Red = new(1f, 0f, 0f, 1f);

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        if (Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(0);
            rectTransform = child.GameObject.GetComponent<RectTransform>();
            retacle = child.GameObject.GetComponent<Image>();
        }
    }

    protected override void LateUpdate()
    {
        playerInput = PlayerControl.LocalPlayerInput;
        if (playerInput == null)
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        Transform.Position = playerInput.GetTargetPosition();
        if (retacle != null) retacle.Color = playerInput.GetCurentTargetVisible() ? Red : Vector4.One;
        if (playerInput.GetCurrentTarget() != null && (canvas == null || canvas.Enabled))
        {
            hasTarget = true;
            if (retacle != null) retacle.Sprite = aimSprite;
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, maxSize, MathX.Clamp01(Time.DeltaTime * 5f));
        }
        else
        {
            Transform.LocalScale = idleSize;
            if (retacle != null)
            {
                retacle.Sprite = noAimSprite;
                retacle.Color = Vector4.One;
            }
            hasTarget = false;
        }
    }
}

/// <summary>A volume that offers the touch provider an aim point while the player stands in it; the first volume entered keeps it.</summary>
public class triggerOverrideAim : Behaviour
{
    public InputTouchPlayer1? touchInput;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != PlayerUnitTemplate.PlayerTag) return;
        touchInput = other.GetComponent<InputTouchPlayer1>() ?? other.GetComponentInParent<InputTouchPlayer1>();
        if (touchInput != null && touchInput.overrideTarget == null) touchInput.overrideTarget = Transform;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == PlayerUnitTemplate.PlayerTag) Release();
    }

    protected override void OnDisable() => Release();

    void Release()
    {
        if (touchInput != null && touchInput.overrideTarget == Transform) touchInput.overrideTarget = null;
        touchInput = null;
    }
}

/// <summary>Shows the automatic-fire mark while the aim mode is on and neither hold-fire nor fire is held.</summary>
public class TouchAimMode : Behaviour
{
    public GameObject? autoFire;

    protected override void Update()
    {
        if (autoFire == null) return;
        var input = GameObject.World.TryService<InputService>();
        bool held = input != null && (input.GetButton(ControlNames.ButtonRight1) || input.GetButton(ControlNames.Fire1));
        bool show = PlayerControl.optionalAimMode && !held;
        if (autoFire.ActiveSelf != show) autoFire.SetActive(show);
    }
}

/// <summary>An overlay shown exactly while an on-screen button is not held.</summary>
public class OverlayTouch : Behaviour, IManagedUpdated
{
    public GameObject? overlayObject;
    public string buttonName = "";

    protected override void OnEnable() => ManagedUpdate.Instance?.Register(this);
    protected override void OnDisable() => ManagedUpdate.Instance?.Unregister(this);

    public void ManageUpdate()
    {
        if (overlayObject == null) return;
        var input = GameObject.World.TryService<InputService>();
        bool show = input == null || !input.GetButton(buttonName);
        if (overlayObject.ActiveSelf != show) overlayObject.SetActive(show);
    }
}

/// <summary>The back button: plays the select cue and runs its event when the start button goes down.</summary>
public class ovrBackButtonEvent : Behaviour
{
    public Action? eventToRun;
    public string StartIOS = ControlNames.StartIOS, StartAndroid = ControlNames.StartAndroid;

    protected override void Update()
    {
        var input = GameObject.World.TryService<InputService>();
        if (input == null || !input.GetButtonDown(StartAndroid)) return;
        SoundPool.instance?.MenuSelect();
        eventToRun?.Invoke();
    }
}

/// <summary>Gives the touch menus a focused item: the first release of submit while nothing is selected selects it.</summary>
public class TouchControllerSelection : Behaviour
{
    public const string SubmitIOS = ControlNames.SubmitIOS, SubmitAndroid = ControlNames.SubmitAndroid;
    public GameObject? selectObject;

    protected override void OnEnable() => GameObject.World.TryService<EventSystem>()?.SetSelectedGameObject(null);

    protected override void Update()
    {
        if (GameSetup.platform != GameSetup.Platform.touch) return;
        var input = GameObject.World.TryService<InputService>();
        var events = GameObject.World.TryService<EventSystem>();
        if (input == null || events == null || !input.GetButtonUp(SubmitAndroid)) return;
        if (events.CurrentSelectedGameObject == null) events.SetSelectedGameObject(selectObject);
    }
}

/// <summary>Which pointer a canvas answers to: the screen pointer on touch platforms, the headset ray on headsets.</summary>
public class RaycastChooser : Behaviour
{
    protected override void OnEnable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        bool headset = HeadsetPlatform(GameSetup.platform);
        canvas.AcceptsScreenPointers = !headset;
        canvas.AcceptsRayPointers = headset;
    }

    public static bool HeadsetPlatform(GameSetup.Platform p) =>
        p is GameSetup.Platform.GearVR or GameSetup.Platform.OculusQuest or GameSetup.Platform.Rift;
}

/// <summary>A turn or reload button of the headset menus; on other platforms it switches itself off.</summary>
public class VRControlButtons : Behaviour
{
    public static bool rotateLeft { get => S.rotateLeft; set => S.rotateLeft = value; }
    public static bool rotateRight { get => S.rotateRight; set => S.rotateRight = value; }
    public static bool reload { get => S.reload; set => S.reload = value; }

    internal sealed class State { public bool rotateLeft, rotateRight, reload; }

    static State S => WorldState<State>.Current;

    /// <summary>How long touchpad movement pauses after a press, unscaled seconds.</summary>
    public const float PressFreeze = 0.5f;

    public CustomButton? customButton;

    protected override void OnEnable()
    {
        customButton = GetComponent<CustomButton>();
        if (!RaycastChooser.HeadsetPlatform(GameSetup.platform)) GameObject.SetActive(false);
    }

    public void RotateLeft() { rotateLeft = true; Pressed(); }
    public void RotateRight() { rotateRight = true; Pressed(); }
    public void Reload() { reload = true; Pressed(); }

    void Pressed()
    {
        InputGearVR.lastStickPressed = Time.UnscaledTime + PressFreeze;
        customButton?.ChangeState(CustomButton.ButtonState.normal);
    }
}

/// <summary>
/// The map panel's selection trigger on the pause screen: touching or dragging the map, or pushing the
/// movement stick while the map is selected, runs <see cref="selectEvent"/> (the touch camera looks down
/// at the map, or back up); while the camera looks down the camera stick pans the map. Nothing happens
/// while panning is locked.
/// </summary>
public class selectEventTrigger : Behaviour, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public MapZoom? mapZoom;
    /// <summary>What selection does.</summary>
    public Action? selectEvent;
    /// <summary>Shown while the map is selected and the camera does not look down.</summary>
    public GameObject? touchIcon;
    public string HorMove = ControlNames.HorizontalRight1, VerMove = ControlNames.VerticalRight1, VerSel = ControlNames.VerticalLeft1;
    public Vector3 movement;
    /// <summary>A drag is under way.</summary>
    public bool dragging;

    /// <summary>Map units panned per pointer unit dragged.</summary>
    public const float DragPan = 0.1f;
    /// <summary>Stick panning per second at full push.</summary>
    public const float StickPan = 65f;
    const float Threshold = 0.1f;

    protected override void OnEnable() => dragging = false;

    static bool LookDown => TouchDynamicCamera.lookDown;

    public void OnPointerDown(PointerEventData data)
    {
        if (MapZoom.disablePan) return;
        if (!LookDown) selectEvent?.Invoke();
    }

    public void OnPointerUp(PointerEventData data) { }

    public void OnEndDrag(PointerEventData data) => dragging = false;

    public void OnDrag(PointerEventData data) => Drag(data.Delta);

    /// <summary>One drag event that moved the pointer by <paramref name="delta"/>.</summary>
    public void Drag(Vector2 delta)
    {
        if (MapZoom.disablePan) return;
        dragging = true;
        if (Map_Camera.zoomMode == Map_Camera.Zoom.full)
        {
            OverrideToRig();
            SoundPool.instance?.MenuHighlight();
        }
        if (!LookDown)
        {
            Events?.SetSelectedGameObject(GameObject);
            selectEvent?.Invoke();
        }
        mapZoom?.PanCamera(delta.X * DragPan, delta.Y * DragPan);
    }

    protected override void Update()
    {
        var events = Events;
        bool selected = events != null && events.CurrentSelectedGameObject == GameObject;
        bool down = LookDown;
        bool panning = !MapZoom.disablePan;
        if (touchIcon != null && touchIcon.ActiveSelf != (selected && !down && panning)) touchIcon.SetActive(selected && !down && panning);
        if (!panning) return;

        var input = GameObject.World.TryService<InputService>();
        float verSel = input != null ? input.GetAxis(VerSel) : 0f;
        movement = input != null ? new Vector3(-input.GetAxis(HorMove), -verSel, -input.GetAxis(VerMove)) : Vector3.Zero;
        if (MathF.Abs(verSel) > Threshold && PlayerControl.optionalAimMode) PlayerControl.SetAimMode(false);
        if (selected && !down && MathF.Abs(movement.Y) > Threshold) selectEvent?.Invoke();
        if (!selected && down) selectEvent?.Invoke();
        if (movement.Length() > Threshold && down)
        {
            events?.SetSelectedGameObject(GameObject);
            if (Map_Camera.zoomMode == Map_Camera.Zoom.full) OverrideToRig();
            float k = Time.UnscaledDeltaTime * StickPan;
            mapZoom?.PanCamera(movement.X * k, movement.Z * k);
        }
    }

    EventSystem? Events => GameObject.World.TryService<EventSystem>();

    static void OverrideToRig()
    {
        var map = Map_Camera.instance;
        var rig = CameraFollowPlayer.PlayerCameraRig;
        if (map == null || !map.Exists || rig == null || !rig.Exists) return;
        var p = rig.Position;
        map.SetPositionOverride(new Vector2(p.X, p.Z));
    }
}
