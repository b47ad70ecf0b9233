using System.Numerics;
using Ostravane.Platform;
using MenuState = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game;

/// <summary>
/// Keeps play input and menu navigation apart and stands in, at a desk, for the hardware the platforms
/// expect: while the unit is in play the keys and sticks drive it and never move the menu selection; on
/// the headset platforms the mouse cursor is the hand controller's pointer ray (a ray from the player
/// camera through the cursor); on the touch platforms the on-screen sticks and buttons are shown in play
/// and the mouse is the finger. Runs in the input phase, after the interface has handled the pointer.
/// </summary>
public sealed class PlayInput : IWorldService
{
    /// <summary>After the interface's event system in the input phase.</summary>
    public const int SystemOrder = EventSystem.SystemOrder + 10;

    World world = null!;
    MenuController.State menus = null!;
    Action run = null!;
    Func<bool> inPlay = null!;
    EventSystem? gated;
    Transform? mouseRay;
    TouchControls? touch;

    /// <summary>Puts the service into the world (once).</summary>
    public static PlayInput Install(World world) => world.Service<PlayInput>();

    public void Attach(World w)
    {
        world = w;
        menus = WorldState<MenuController.State>.In(w);
        inPlay = InPlay;
        run = Run;
        w.AddSystem(FramePhase.Input, run, SystemOrder);
    }

    /// <summary>The unit is in play: the menu state is the play state.</summary>
    public bool InPlay() => menus.instance is { } m && m.menuState == MenuState.GamePlay;

    /// <summary>The mouse's stand-in for the hand controller's pointer ray (headset platforms), once made.</summary>
    public Transform? MouseRay => mouseRay;

    void Run()
    {
        var events = world.TryService<EventSystem>();
        if (events != null && events != gated)
        {
            events.NavigationBlocked = inPlay;
            gated = events;
        }
        CaptureMouse(events);
        var platform = GameSetup.platform;
        if (RaycastChooser.HeadsetPlatform(platform)) PointWithMouse(events);
        else if (platform is GameSetup.Platform.touch or GameSetup.Platform.ARTouch) ShowTouchControls();
    }

    // A press that starts on an interface element belongs to it until every button is let go.
    void CaptureMouse(EventSystem? events)
    {
        var input = world.TryService<InputService>();
        if (input == null) return;
        bool held = input.GetMouseButton(MouseButton.Left) || input.GetMouseButton(MouseButton.Right) || input.GetMouseButton(MouseButton.Middle);
        bool over = events != null && events.IsPointerOverUi();
        input.MouseButtonsCaptured = held ? input.MouseButtonsCaptured || (over && AnyMouseDown(input)) : over;
    }

    static bool AnyMouseDown(InputService input) =>
        input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right) || input.GetMouseButtonDown(MouseButton.Middle);

    void PointWithMouse(EventSystem? events)
    {
        var pointer = WorldState<HeadsetPointer.State>.In(world);
        pointer.gazeVisibility = events != null && events.IsPointerOverUi() ? 1f : 0f;
        // A laser pointer of the scene makes itself the ray; the mouse only fills in when there is none.
        if (pointer.rayTransform != null && pointer.rayTransform.Exists && pointer.rayTransform != mouseRay) return;
        var input = world.TryService<InputService>();
        var camera = CameraFollowPlayer.playerCameraFollow?.playerCamera ?? Camera.Main;
        if (input == null || camera == null || !camera.Exists) return;
        if (mouseRay == null || !mouseRay.Exists)
        {
            var go = new GameObject("Mouse pointer ray");
            go.DontDestroyOnLoad();
            mouseRay = go.Transform;
        }
        int height = world.TryService<RenderWorld>()?.ScreenHeight ?? 0;
        var m = input.MousePosition;
        if (ScreenPointer.ScreenRay(camera, new Vector2(m.X, height - m.Y), out var origin, out var direction))
        {
            mouseRay.Position = origin;
            mouseRay.Rotation = Rotation3.Look(direction, Vector3.UnitY);
        }
        pointer.rayTransform = mouseRay;
    }

    void ShowTouchControls()
    {
        if (touch == null || !touch.Exists)
        {
            var rig = CameraFollowPlayer.playerCameraFollow;
            if (rig == null || rig.UIPosition == null || !rig.UIPosition.Exists) return;
            touch = TouchControls.Build(rig.UIPosition);
        }
        bool show = InPlay();
        if (touch.GameObject.ActiveSelf != show) touch.GameObject.SetActive(show);
    }
}
