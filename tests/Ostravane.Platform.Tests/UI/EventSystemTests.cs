/*
 * Drives the event system with a simulated pointer and checks which UI events arrive, at which
 * object and in what order. Tests lay out elements with Element and then call PointAt once per
 * frame, which moves the pointer, sets its button and steps the world. Events come from comparing
 * one frame with the next, so a click takes a pressed call followed by a released one. EventLog
 * and DragLog, attached to the elements, write down what they receive for the tests to compare.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.UI;

// A 200 × 100 panel at z = 10 facing a pointer at the origin that looks along +z; a canvas unit is one world unit.
public sealed class EventSystemTests : IDisposable
{
    readonly World world = new() { RethrowComponentErrors = true };
    readonly Canvas canvas;
    readonly WorldRayPointer pointer = new() { PointerId = 1 };
    readonly EventSystem events;

    public EventSystemTests()
    {
        var panel = new GameObject("panel");
        panel.Transform.Position = new Vector3(0, 0, 10);
        canvas = panel.AddComponent<Canvas>();
        canvas.Size = new Vector2(200, 100);
        events = world.Service<EventSystem>();
        events.AddPointer(pointer);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Creates an image of the given size, placed from the centre of its parent, which is the
    /// canvas if none is given. The image is what the pointer hits; a handler has to be added
    /// separately.
    /// </summary>
    GameObject Element(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? canvas.Transform, false);
        var image = go.AddComponent<Image>();
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), position, size);
        return go;
    }

    /// <summary>
    /// Plays one frame of input. The ray runs straight along +z, so x and y are also the canvas
    /// coordinates it hits. Leaving out pressed means the button is up, which after a pressed call
    /// is a release.
    /// </summary>
    void PointAt(float x, float y, bool pressed = false)
    {
        pointer.Origin = new Vector3(x, y, 0);
        pointer.Direction = Vector3.UnitZ;
        pointer.IsPressed = pressed;
        world.Step(1f / 60f);
    }

    [Fact]
    public void A_click_is_enter_down_up_click_and_leaving_sends_exit()
    {
        var button = Element("button", new Vector2(-50, 0), new Vector2(40, 20));
        var log = button.AddComponent<EventLog>();
        PointAt(-50, 0);
        PointAt(-50, 0, pressed: true);
        PointAt(-50, 0);
        // The button covers x from -70 to -30, so 50 is well off it.
        PointAt(50, 0);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, log.Events);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_object_gives_up_without_a_click()
    {
        var button = Element("button", new Vector2(-50, 0), new Vector2(40, 20));
        var log = button.AddComponent<EventLog>();
        PointAt(-50, 0, pressed: true);
        PointAt(50, 0, pressed: true);
        PointAt(50, 0);
        // The pointer arrives already pressed, so "down" comes before "enter". The release still
        // reaches the object that was pressed, though the pointer is elsewhere by then.
        Assert.Equal(new[] { "down", "enter", "exit", "up" }, log.Events);
    }

    [Fact]
    public void The_topmost_raycast_target_takes_the_pointer()
    {
        var below = Element("below", Vector2.Zero, new Vector2(100, 50)).AddComponent<EventLog>();
        var above = Element("above", Vector2.Zero, new Vector2(20, 20)).AddComponent<EventLog>();
        var glass = Element("glass", Vector2.Zero, new Vector2(200, 100));
        glass.GetComponent<Image>()!.RaycastTarget = false; // drawn on top, but the pointer passes through
        PointAt(0, 0, pressed: true);
        // x = 30 is outside the upper element, which ends at 10, but inside the lower one, which
        // ends at 50.
        PointAt(30, 0, pressed: true);
        Assert.Equal(new[] { "down", "enter", "exit" }, above.Events);
        // No "down" here: the button was already held when the pointer came onto this element.
        Assert.Equal(new[] { "enter" }, below.Events);
        Assert.Same(below.GameObject, events.HoveredObject(pointer));
    }

    [Fact]
    public void Events_go_up_to_the_nearest_handler_and_hover_covers_the_parents()
    {
        var frame = Element("frame", Vector2.Zero, new Vector2(100, 50));
        var frameLog = frame.AddComponent<EventLog>();
        Element("label", new Vector2(0, 0), new Vector2(20, 20), frame.Transform); // no handler of its own
        PointAt(0, 0);
        PointAt(0, 0, pressed: true);
        PointAt(0, 0);
        PointAt(30, 0); // from the label onto the frame itself: the frame is not left
        // Beyond the panel's upper edge at y = 50, so now the frame is left too.
        PointAt(0, 80);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, frameLog.Events);
    }

    [Fact]
    public void The_back_of_a_panel_other_pointer_kinds_and_inactive_elements_are_not_hit()
    {
        var button = Element("button", Vector2.Zero, new Vector2(40, 20));
        var log = button.AddComponent<EventLog>();
        // From z = 20 looking back along -z the ray does cross the button, but from behind.
        pointer.Origin = new Vector3(0, 0, 20);
        pointer.Direction = -Vector3.UnitZ;
        world.Step(1f / 60f);
        Assert.Empty(log.Events);
        canvas.AcceptsRayPointers = false; // a panel for the mouse only
        PointAt(0, 0);
        Assert.Empty(log.Events);
        // Switched back on so that the missing hover below can only be due to the inactive button.
        canvas.AcceptsRayPointers = true;
        button.SetActive(false);
        PointAt(0, 0);
        Assert.Null(events.HoveredObject(pointer));
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_ends_with_the_release()
    {
        var map = Element("map", Vector2.Zero, new Vector2(200, 100));
        var log = map.AddComponent<DragLog>();
        PointAt(0, 0, pressed: true);
        PointAt(5, 0, pressed: true); // inside the 10-unit threshold
        PointAt(20, 0, pressed: true);
        PointAt(30, 0, pressed: true);
        PointAt(30, 0);
        // The frame that passes the threshold sends both "begindrag" and "drag". The release adds
        // no further drag, and the click still comes, because the object that was pressed also
        // took the drag.
        Assert.Equal(new[] { "down", "enter", "begindrag", "drag", "drag", "up", "click", "enddrag" }, log.Events);
        // The delta covers one frame, 30 - 20, not the whole way from the press.
        Assert.Equal(new Vector2(10, 0), log.LastDelta);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_childs_click()
    {
        var list = Element("list", Vector2.Zero, new Vector2(200, 100));
        var listLog = list.AddComponent<DragLog>();
        var item = Element("item", Vector2.Zero, new Vector2(40, 20), list.Transform).AddComponent<EventLog>();
        PointAt(0, 0, pressed: true);
        // 15 is past the threshold but still on the item, which reaches to 20. The missing click
        // is therefore due to the list taking the drag, not to leaving the item.
        PointAt(15, 0, pressed: true);
        PointAt(15, 0);
        Assert.Equal(new[] { "down", "enter", "up" }, item.Events);
        Assert.Contains("enddrag", listLog.Events);
    }

    [Fact]
    public void Pressing_a_button_selects_it_and_pressing_elsewhere_deselects_it()
    {
        var go = Element("button", new Vector2(-50, 0), new Vector2(40, 20));
        var button = go.AddComponent<Button>();
        var log = go.AddComponent<EventLog>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        PointAt(-50, 0, pressed: true);
        Assert.Same(go, events.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        PointAt(-50, 0);
        Assert.Equal(1, clicks);
        // The pointer is still over the button after the release, so it goes back to highlighted,
        // not to normal.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        // Has an image to be hit but nothing selectable, so pressing it clears the selection.
        Element("background", new Vector2(50, 0), new Vector2(40, 20));
        PointAt(50, 0, pressed: true);
        Assert.Null(events.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        // The suffix matches "select" and "deselect" alike and filters out the pointer events.
        Assert.Equal(new[] { "select", "deselect" }, log.Events.Where(e => e.EndsWith("select")));
    }

    [Fact]
    public void A_disabled_button_takes_no_click_and_looks_disabled()
    {
        var go = Element("button", Vector2.Zero, new Vector2(40, 20));
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        PointAt(0, 0, pressed: true);
        PointAt(0, 0);
        Assert.Equal(0, clicks);
        // The press does not select the button either.
        Assert.Null(events.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.DisabledColor, go.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void Selecting_from_inside_a_select_handler_is_refused()
    {
        var a = Element("a", Vector2.Zero, new Vector2(10, 10));
        var b = Element("b", new Vector2(50, 0), new Vector2(10, 10));
        // While a is being selected, its handler asks for b. That inner call must change nothing
        // and be logged, so a stays selected.
        a.AddComponent<EventLog>().SelectOnSelect = b;
        var log = LogLines.OnThisThread();
        using (log)
            events.SetSelectedGameObject(a);
        Assert.Same(a, events.CurrentSelectedGameObject);
        Assert.Contains(log.Lines, l => l.Contains("while a selection is being changed"));
    }

    [Fact]
    public void Mouse_pointer_hits_through_the_event_camera()
    {
        var camGo = new GameObject("camera");
        var camera = camGo.AddComponent<Camera>();
        canvas.EventCamera = camera;
        var button = Element("button", new Vector2(0, 0), new Vector2(2, 2)).AddComponent<EventLog>();
        var mouse = new ScreenPointer();
        // Without the ray pointer, every event below comes from the mouse.
        events.RemovePointer(pointer);
        events.AddPointer(mouse);
        var (_, _, w, h) = camera.PixelRect;
        // The middle of the camera's picture falls on the panel's centre, where the 2 × 2 button
        // is; (5, 5) near a corner misses it.
        mouse.Position = new Vector2(w / 2f, h / 2f);
        world.Step(1f / 60f);
        Assert.Equal(new[] { "enter" }, button.Events);
        mouse.Position = new Vector2(5, 5);
        world.Step(1f / 60f);
        Assert.Equal(new[] { "enter", "exit" }, button.Events);
        camera.CullingMask = LayerMask.Of(3); // the panel's layer 0 is not seen by this camera
        mouse.Position = new Vector2(w / 2f, h / 2f);
        world.Step(1f / 60f);
        // The mouse is back over the button, but no third event arrives while the camera's mask
        // leaves the panel out.
        Assert.Equal(2, button.Events.Count);
    }
}

/// <summary>Records the UI events it receives.</summary>
public class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, IMoveHandler
{
    /// <summary>
    /// Entries stay in order of arrival, so a test can compare whole sequences.
    /// </summary>
    public List<string> Events { get; } = new();
    /// <summary>
    /// If set, OnSelect asks the event system for this object while the first selection is still
    /// under way. If null, the handler only records.
    /// </summary>
    public GameObject? SelectOnSelect { get; set; }

    public void OnPointerEnter(PointerEventData data) => Events.Add("enter");
    public void OnPointerExit(PointerEventData data) => Events.Add("exit");
    public void OnPointerDown(PointerEventData data) => Events.Add("down");
    public void OnPointerUp(PointerEventData data) => Events.Add("up");
    public void OnPointerClick(PointerEventData data) => Events.Add("click");
    public void OnSelect(BaseEventData data)
    {
        Events.Add("select");
        if (SelectOnSelect != null) data.EventSystem!.SetSelectedGameObject(SelectOnSelect);
    }
    public void OnDeselect(BaseEventData data) => Events.Add("deselect");
    public void OnSubmit(BaseEventData data) => Events.Add("submit");
    /// <summary>
    /// The entry carries the direction as well, so different moves can be told apart.
    /// </summary>
    public void OnMove(AxisEventData data) => Events.Add("move " + data.MoveDir);
}

/// <summary>Records drags as well.</summary>
public sealed class DragLog : EventLog, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Overwritten by each drag event, so it holds the movement of the latest one, and zero before
    /// the first.
    /// </summary>
    public Vector2 LastDelta { get; private set; }

    public void OnBeginDrag(PointerEventData data) => Events.Add("begindrag");
    public void OnDrag(PointerEventData data)
    {
        Events.Add("drag");
        LastDelta = data.Delta;
    }
    public void OnEndDrag(PointerEventData data) => Events.Add("enddrag");
}
