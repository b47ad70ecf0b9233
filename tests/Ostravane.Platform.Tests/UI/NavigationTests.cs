/*
 * Tests how UI elements are placed and how the selection and clicks move between them. The
 * navigation tests share one menu per test: Frame writes the wanted input into keys, steps the
 * world, and Selected then shows what the event system chose. The last of them swaps keys for the
 * real input service over a headless device. The layout tests check positions worked out from
 * anchors and parent sizes, and the factory test clicks a ready-made button with a ray pointer.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.UI;

// A menu of five buttons on a panel: a row of three (left, middle, right) and two below the middle one.
public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// A GameObject is made without naming a world, so one must exist first. As a field initializer
    /// this runs before the constructor builds the menu.
    /// </summary>
    readonly World world = new() { RethrowComponentErrors = true };
    readonly EventSystem events;
    readonly ManualNavigationInput keys = new();
    readonly Canvas canvas;
    readonly Button left, middle, right, below, bottom;

    /// <summary>
    /// xUnit makes a new instance for each test, so the menu starts with no selection and changes
    /// such as a disabled button don't reach the next test.
    /// </summary>
    public NavigationTests()
    {
        canvas = new GameObject("menu").AddComponent<Canvas>();
        events = world.Service<EventSystem>();
        events.NavigationInput = keys;
        left = Make("left", -100, 0);
        middle = Make("middle", 0, 0);
        right = Make("right", 100, 0);
        below = Make("below", 0, -60);
        bottom = Make("bottom", 0, -120);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Positions count from the canvas centre. Buttons are 80 × 40, so the 100-unit columns and
    /// 60-unit rows leave gaps of 20 between neighbours. Moving one changes which button is nearest
    /// and so what the tests expect.
    /// </summary>
    Button Make(string name, float x, float y)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>().RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(80, 40));
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// All three inputs are written on every call, so whatever the caller leaves out is released.
    /// That is why tests put a bare Frame() between two moves: it lets go of the direction, and the
    /// next move counts as a new press and not as a held one.
    /// </summary>
    void Frame(Vector2 move = default, bool submit = false, bool cancel = false, float seconds = 1f / 60f)
    {
        keys.Move = move;
        keys.SubmitPressed = submit;
        keys.CancelPressed = cancel;
        world.Step(seconds);
    }

    GameObject? Selected => events.CurrentSelectedGameObject;

    [Fact]
    public void Automatic_navigation_goes_to_the_nearest_selectable_in_the_direction()
    {
        middle.Select();
        Frame(new Vector2(1, 0));
        Assert.Same(right.GameObject, Selected);
        Frame();
        Frame(new Vector2(-1, 0));
        Assert.Same(middle.GameObject, Selected);
        Frame();
        Frame(new Vector2(0, -1));
        Assert.Same(below.GameObject, Selected); // the nearer of the two below
        Frame();
        Frame(new Vector2(0, -1));
        Assert.Same(bottom.GameObject, Selected);
        Frame();
        Frame(new Vector2(0, -1)); // nothing further down: stays
        Assert.Same(bottom.GameObject, Selected);
    }

    /// <summary>
    /// With below switched off, the move down from middle passes over it and lands on bottom, at
    /// −120. Later the move up has middle as a valid target, so staying on bottom shows that the
    /// hidden object itself doesn't navigate.
    /// </summary>
    [Fact]
    public void Non_interactable_and_hidden_selectables_are_skipped()
    {
        middle.Select();
        below.Interactable = false;
        Frame(new Vector2(0, -1));
        Assert.Same(bottom.GameObject, Selected);
        bottom.GameObject.SetActive(false);
        Frame();
        Frame(new Vector2(0, 1));
        Assert.Same(bottom.GameObject, Selected); // a hidden selected object stays selected but does not navigate
    }

    /// <summary>
    /// The link wins over position: middle is the next button to the right of left, yet the move
    /// lands on bottom. A direction without a link doesn't fall back to the automatic search.
    /// </summary>
    [Fact]
    public void Explicit_navigation_follows_the_links_only()
    {
        left.Navigation = NavigationMode.Explicit;
        left.SelectOnRight = bottom;
        left.Select();
        Frame(new Vector2(1, 0));
        Assert.Same(bottom.GameObject, Selected);
        Frame();
        left.Select();
        Frame(new Vector2(0, -1)); // no link downwards
        Assert.Same(left.GameObject, Selected);
    }

    /// <summary>
    /// The first frame moves at once. After 0.3 s more the direction is still waiting, and at 0.6 s
    /// it has moved one button further, so the first delay must lie between those two times.
    /// </summary>
    [Fact]
    public void A_held_direction_repeats_after_a_delay()
    {
        left.Select();
        Frame(new Vector2(1, 0));
        Assert.Same(middle.GameObject, Selected);
        Frame(new Vector2(1, 0), seconds: 0.3f); // still inside the first delay
        Assert.Same(middle.GameObject, Selected);
        Frame(new Vector2(1, 0), seconds: 0.3f);
        Assert.Same(right.GameObject, Selected);
    }

    [Fact]
    public void Submit_clicks_the_selected_button_and_the_first_input_selects_the_first_object()
    {
        int clicks = 0;
        middle.OnClick.AddListener(() => clicks++);
        events.FirstSelectedGameObject = middle.GameObject;
        Frame(submit: true); // nothing was selected: this only selects
        Assert.Same(middle.GameObject, Selected);
        Assert.Equal(0, clicks);
        Frame(submit: true);
        Assert.Equal(1, clicks);
        // No frame is stepped before the check, so the selection must be dropped by the property
        // change itself.
        middle.Interactable = false; // a disabled button drops the selection
        Assert.Null(Selected);
    }

    /// <summary>
    /// Runs the whole path from device to button. Press and release get a step each, because the
    /// click needs both to be seen. The click also selects below, which gives the Up key its
    /// starting point: middle is 60 units above it.
    /// </summary>
    [Fact]
    public void The_input_services_mouse_and_controls_drive_the_menu()
    {
        var devices = new HeadlessInput();
        events.NavigationInput = null; // taken from the input service instead
        world.SetService(new InputService(devices, null));
        var camera = new GameObject("camera").AddComponent<Camera>();
        canvas.Transform.Position = new Vector3(0, 0, 300);
        canvas.EventCamera = camera;
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        var screen = world.Service<RenderWorld>();
        // the input service counts window pixels from the top left, the camera from the bottom left
        var onScreen = camera.WorldToScreenPoint(below.Transform.Position);
        // Flips y between the two conventions: on a screen 600 high, a point 200 from the bottom
        // is 400 from the top.
        devices.MoveMouse(new Vector2(onScreen.X, screen.ScreenHeight - onScreen.Y));
        devices.Press(MouseButton.Left);
        world.Step(1f / 60f);
        devices.Release(MouseButton.Left);
        world.Step(1f / 60f);
        Assert.Equal(1, clicks);
        Assert.Same(below.GameObject, Selected);
        devices.Press(Key.Up);
        world.Step(1f / 60f);
        Assert.Same(middle.GameObject, Selected);
    }
}

public class RectLayoutTests
{
    /// <summary>
    /// In the second row the canvas spans −100 to 100 by −50 to 50, so anchor (0, 1) is the corner
    /// (−100, 50), and the offset (10, −10) leads to (−90, 40). Rect is relative to the pivot:
    /// pivot (0, 1) with size 20 × 20 starts at (0, −20).
    /// </summary>
    [Theory]
    // anchor point, pivot, position, size → pivot place in a 200 × 100 canvas centred on its transform
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 20f, 20f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 10f, -10f, 20f, 20f, -90f, 40f)]
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f, 20f, 20f, 100f, -50f)]
    public void Anchored_elements_sit_at_their_anchor_plus_offset(float ax, float ay, float px, float py, float x, float y, float w, float h, float expectX, float expectY)
    {
        using var world = new World();
        var canvas = new GameObject("c").AddComponent<Canvas>();
        canvas.Size = new Vector2(200, 100);
        var e = new GameObject("e");
        e.Transform.SetParent(canvas.Transform, false);
        var r = e.AddComponent<RectTransform>();
        r.Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h), new Vector2(px, py));
        Assert.Equal(new Vector3(expectX, expectY, 0), e.Transform.LocalPosition);
        Assert.Equal(new UiRect(-px * w, -py * h, w, h), r.Rect);
    }

    /// <summary>
    /// A margin of 10 on both sides takes 20 off: 200 × 100 gives 180 × 80. After the canvas grows,
    /// Prepare lays out the panel and then its child: half of 380 × 80 puts the corner at (190,
    /// 40). The panel stays centred on the origin, so local and world positions agree.
    /// </summary>
    [Fact]
    public void Stretched_elements_follow_the_parent_size_at_the_next_layout()
    {
        using var world = new World();
        var canvas = new GameObject("c").AddComponent<Canvas>();
        canvas.Size = new Vector2(200, 100);
        var panel = new GameObject("panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var pr = panel.AddComponent<RectTransform>();
        pr.Fill(margin: 10);
        var corner = new GameObject("corner");
        corner.Transform.SetParent(panel.Transform, false);
        corner.AddComponent<Image>().RectTransform.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(new Vector2(180, 80), pr.Size);
        canvas.Size = new Vector2(400, 100);
        canvas.Prepare();
        Assert.Equal(new Vector2(380, 80), pr.Size);
        Assert.Equal(new Vector3(190, 40, 0), corner.Transform.LocalPosition);
        Assert.Equal(new Vector3(190, 40, 0), corner.Transform.Position);
    }
}

public class UiFactoryTests
{
    [Fact]
    public void A_built_button_has_face_frame_lock_and_label_and_takes_clicks_anywhere_on_it()
    {
        using var world = new World { RethrowComponentErrors = true };
        var canvas = UiFactory.Canvas("menu", new Vector2(400, 300), scale: 1f);
        canvas.Transform.Position = new Vector3(0, 0, 10);
        UiFactory.Text(canvas.Transform, "title", UiFactory.Top, new Vector2(0, -10), new Vector2(380, 60), "<b>选项</b> Options", 40);
        var button = UiFactory.Button(canvas.Transform, "aim", UiFactory.Center, Vector2.Zero, new Vector2(200, 60), "瞄准方式");
        var go = button.GameObject;
        // Children are looked up by index, so their order is part of what is tested. The lock is
        // there from the start but inactive.
        Assert.Equal(new[] { "Border", "Lock", "Label" }, new[] { go.Transform.GetChild(0).Name, go.Transform.GetChild(1).Name, go.Transform.GetChild(2).Name });
        Assert.False(go.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(Layers.UI, go.Layer);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button is 200 wide and centred, so x = 90 is 10 units inside its right edge. The
        // click must reach the button although its label is a child on top of it.
        var pointer = new WorldRayPointer { Origin = new Vector3(90, 0, 0) }; // over the label, near the right edge
        world.Service<EventSystem>().AddPointer(pointer);
        pointer.IsPressed = true;
        world.Step(0.02f);
        pointer.IsPressed = false;
        world.Step(0.02f);
        Assert.Equal(1, clicks);
    }
}
