using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The screen camera of phones and tablets, inside the rig: it tilts and zooms to a view chosen by the
/// menu state and the fight (walking, firing, the map, pause, death), and sways slightly with the
/// device's tilt while the game is not in active play. On a desktop the mouse stands in for the tilt:
/// its distance from the middle of the window sways the view by a few degrees.
/// </summary>
public class TouchDynamicCamera : Behaviour
{
    /// <summary>Subtracted from every field of view on a screen that is not tablet-shaped.</summary>
    public static float addedFovForNonTablet { get => S.addedFovForNonTablet; set => S.addedFovForNonTablet = value; }
    /// <summary>The look-down pause view is on; the hologram opens its disc for it.</summary>
    public static bool lookDown { get => S.lookDown; set => S.lookDown = value; }

    internal sealed class State
    {
        public float addedFovForNonTablet = 6f;
        public bool lookDown;
    }

    static State S => WorldState<State>.Current;

    /// <summary>What the mouse's full sway from the middle of the window counts as, in device tilt units.</summary>
    public const float MouseTilt = 0.3f;

    public MenuController? menuController;
    public CameraFollowPlayer? cameraFollowPlayer;
    public float introFov = 70f;
    // The views: orientation relative to the rig (Euler degrees) and vertical field of view. The play
    // screen hangs in front of the camera sized for 60 degrees, so the views of play keep at least that
    // much: a narrower one would push the screen's edges (the score line, the sticks) out of the window.
    public Vector3 menuRotation = new(45f, 0f, 0f);
    public float menuFov = 60f;
    public Vector3 pauseRotation = new(52f, 0f, 0f);
    public float pauseFov = 66f;
    public Vector3 pauseDownRotation = new(80f, 0f, 0f);
    public float pauseDownFov = 72f;
    public Vector3 fireRotation = new(48f, 0f, 0f);
    public float fireFov = 60f;
    public Vector3 walkingRotation = new(45f, 0f, 0f);
    public float walkingFov = 60f;
    public Vector3 zoomRotation = new(62f, 0f, 0f);
    public float zoomFov = 60f;
    public Quaternion targetRotation;
    public float targetFov;
    public CharacterControl? characterControl;
    /// <summary>Whether the aim has a target chooses the fire view over the walking view; none counts as no target.</summary>
    public Func<bool>? aimIcon;
    public bool deadMode;
    public Vector3 rotationRate;
    public float rotateFactor = 10f;
    public Vector3 rotationRateLerped;
    public Vector3 offsetOrientation;
    public Camera thisCamera = null!;

    State views = null!;
    MenuController.State menus = null!;
    MapZoom.State pan = null!;
    MenuController? subscribed;
    MenuController.OnMenuChange? onMenu;
    Action? deadDelay;

    protected override void Awake()
    {
        var world = GameObject.World;
        views = WorldState<State>.In(world);
        menus = WorldState<MenuController.State>.In(world);
        pan = WorldState<MapZoom.State>.In(world);
        thisCamera = GetComponent<Camera>()!;
        targetFov = thisCamera.FieldOfView;
        targetRotation = Transform.LocalRotation;
        deadMode = false;
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (subscribed != null && onMenu != null) subscribed.menuChanged -= onMenu;
        subscribed = null;
    }

    void Subscribe()
    {
        var menu = menuController ?? menus.instance;
        if (menu == null || menu == subscribed) return;
        onMenu ??= ChangeMenu;
        if (subscribed != null) subscribed.menuChanged -= onMenu;
        menu.menuChanged += onMenu;
        subscribed = menu;
        ChangeMenu();
    }

    MenuController.MenuState MenuState => (menuController ?? menus.instance)?.menuState ?? MenuController.MenuState.None;

    float Fov(float view) => GameSetup.tabletAspect ? view : view - views.addedFovForNonTablet;

    void Goal(Vector3 rotation, float fov)
    {
        targetRotation = Rotation3.Euler(rotation);
        targetFov = Fov(fov);
    }

    /// <summary>Picks the view of the menu state just entered.</summary>
    public void ChangeMenu()
    {
        deadMode = false;
        switch (MenuState)
        {
            case MenuController.MenuState.None:
                PauseMode();
                break;
            case MenuController.MenuState.Intro:
                thisCamera.FieldOfView = 90f;
                IntroMode();
                break;
            case MenuController.MenuState.ConfirmQuit:
                IntroMode();
                break;
            case MenuController.MenuState.CampaignIntro:
            case MenuController.MenuState.ConfirmAppQuit:
                break;
            case MenuController.MenuState.GamePlay:
                GamePlayWalkingMode();
                break;
            case MenuController.MenuState.EndGame:
                if (PhotonGameManager.gameStarted == PhotonGameManager.Running) PauseMode();
                else MenuMode();
                break;
            default:
                MenuMode();
                break;
        }
    }

    void Clear()
    {
        deadMode = false;
        views.lookDown = false;
    }

    public void MenuMode() { Clear(); Goal(menuRotation, menuFov); }
    public void IntroMode() { Clear(); Goal(menuRotation, introFov); }
    public void PauseMode() { Clear(); Goal(pauseRotation, pauseFov); }
    public void GamePlayWalkingMode() { Clear(); Goal(walkingRotation, walkingFov); }
    public void GamePlayFiringMode() { Clear(); Goal(fireRotation, fireFov); }

    /// <summary>The death view, a second from now; asking again before then changes nothing.</summary>
    public void DeadMode()
    {
        if (deadMode) return;
        deadMode = true;
        deadDelay ??= DeadModeDelay;
        Invoke(deadDelay, 1f);
    }

    public void DeadModeDelay() => Goal(pauseRotation, pauseFov);

    /// <summary>Toggles the look-down pause view.</summary>
    public void LookUpDown()
    {
        if (views.lookDown)
        {
            MenuMode();
            return;
        }
        views.lookDown = true;
        deadMode = false;
        Goal(pauseDownRotation, pauseDownFov);
    }

    protected override void LateUpdate()
    {
        Subscribe();
        float dtU = Time.UnscaledDeltaTime;
        bool tilt = PhotonGameManager.gameStarted != PhotonGameManager.Running || PhotonGameManager.Paused;
        rotationRate = tilt ? DeviceTilt() * rotateFactor : Vector3.Zero;
        rotationRateLerped = Vector3Ops.Lerp(rotationRateLerped, rotationRate, dtU);

        bool map = pan.zoomed;
        float fovGoal = map ? Fov(zoomFov) : targetFov;
        thisCamera.FieldOfView = MathX.Lerp(thisCamera.FieldOfView, fovGoal, 2f * dtU);
        var goal = (map ? Rotation3.Euler(zoomRotation) : targetRotation) * Rotation3.Euler(rotationRateLerped);
        Transform.LocalRotation = Rotation3.Lerp(Transform.LocalRotation, goal, 3f * dtU);

        if (MenuState == MenuController.MenuState.GamePlay)
        {
            if (aimIcon != null && aimIcon()) GamePlayFiringMode();
            else GamePlayWalkingMode();
        }
    }

    // The tilt stand-in: the mouse's place in the window, -1..1 from the middle each way, already negated
    // as the device's rate is: lower in the window looks a little down, further right turns a little right.
    Vector3 DeviceTilt()
    {
        var input = GameObject.World.TryService<InputService>();
        var render = GameObject.World.TryService<RenderWorld>();
        if (input == null || render == null) return Vector3.Zero;
        float w = render.ScreenWidth, h = render.ScreenHeight;
        if (w <= 0f || h <= 0f) return Vector3.Zero;
        var m = input.MousePosition;
        float nx = Math.Clamp(m.X / w * 2f - 1f, -1f, 1f);
        float ny = Math.Clamp(m.Y / h * 2f - 1f, -1f, 1f);
        return new Vector3(ny * MouseTilt, nx * MouseTilt, 0f);
    }
}
