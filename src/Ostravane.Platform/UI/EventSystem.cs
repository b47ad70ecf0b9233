using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The world's UI input: each frame it casts every pointer's ray at the panels, sends enter, leave, down,
/// up, click, begin-drag, drag and end-drag to the topmost raycast target (and the handlers above it),
/// keeps the selected object, and turns navigation input into move, submit and cancel for it.
/// </summary>
public sealed class EventSystem : IWorldService
{
    /// <summary>Runs after the input devices were read in the input phase.</summary>
    public const int SystemOrder = 100;

    World world = null!;
    readonly List<PointerState> pointers = new();
    readonly List<Selectable> selectables = new();
    readonly AxisEventData axisData;
    readonly BaseEventData baseData;
    Action process = null!;
    bool selecting;
    MoveDirection repeatDirection = MoveDirection.None;
    float nextRepeat;

    public EventSystem()
    {
        axisData = new AxisEventData(this);
        baseData = new BaseEventData(this);
    }

    public void Attach(World world)
    {
        this.world = world;
        process = Process;
        world.AddSystem(FramePhase.Input, process, SystemOrder);
    }

    /// <summary>The event system of the current world.</summary>
    public static EventSystem? Current => World.Current?.Service<EventSystem>();

    /// <summary>The selected object (the one navigation and submit act on), or null.</summary>
    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>Selected when navigation input arrives while nothing is selected.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    /// <summary>Keyboard or gamepad navigation; none by default.</summary>
    public INavigationInput? NavigationInput { get; set; }

    /// <summary>
    /// Asked once a frame; while it answers true, navigation and submit are not sent (the keys and sticks
    /// drive something else, such as the player's unit). Cancel still goes through. None means never.
    /// </summary>
    public Func<bool>? NavigationBlocked { get; set; }

    /// <summary>How far (screen pixels, or canvas units for ray pointers) a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>A held navigation direction repeats after this delay, then at <see cref="RepeatInterval"/> (unscaled seconds).</summary>
    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatInterval { get; set; } = 0.1f;

    /// <summary>The enabled selectables of active objects, for navigation.</summary>
    public IReadOnlyList<Selectable> Selectables => selectables;

    public void AddPointer(IPointerSource source)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Source == source) return;
        pointers.Add(new PointerState(source, new PointerEventData(this) { PointerId = source.PointerId }));
    }

    /// <summary>Removes a pointer; whatever it was over gets a leave and a drag in progress ends.</summary>
    public void RemovePointer(IPointerSource source)
    {
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Source != source) continue;
            var p = pointers[i];
            Release(p, null);
            ChangeHover(p.Data, null);
            pointers.RemoveAt(i);
            return;
        }
    }

    /// <summary>The raycast target the pointer is over (after this frame's processing), or null.</summary>
    public GameObject? HoveredObject(IPointerSource source)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Source == source) return pointers[i].Data.PointerCurrentRaycast;
        return null;
    }

    /// <summary>Whether any pointer is over a raycast target of a panel.</summary>
    public bool IsPointerOverUi()
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Data.PointerCurrentRaycast != null) return true;
        return false;
    }

    /// <summary>
    /// Selects an object: the old one gets deselect, the new one select. Selecting while a select or
    /// deselect handler runs is ignored with a log line, so handlers cannot recurse.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        if (selecting)
        {
            Log.Warning($"UI: selecting {selected?.Name ?? "nothing"} while a selection is being changed; ignored");
            return;
        }
        if (selected == CurrentSelectedGameObject) return;
        selecting = true;
        try
        {
            data ??= baseData;
            UiEvents.Execute(CurrentSelectedGameObject, data, UiEvent.Deselect);
            CurrentSelectedGameObject = selected;
            UiEvents.Execute(selected, data, UiEvent.Select);
        }
        finally { selecting = false; }
    }

    /// <summary>The topmost raycast target on any panel under the pointer's ray.</summary>
    public bool Raycast(IPointerSource source, out Graphic? hit, out Vector3 worldPoint, out Canvas? canvas)
    {
        hit = null;
        worldPoint = default;
        canvas = null;
        var set = world.TryService<CanvasSet>();
        if (set == null) return false;
        var canvases = set.Canvases;
        int bestOrder = int.MinValue;
        float bestDistance = float.MaxValue;
        bool screen = source.TryGetScreenPosition(out _);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !(screen ? c.AcceptsScreenPointers : c.AcceptsRayPointers)) continue;
            if (!source.TryGetRay(c, out var origin, out var direction)) continue;
            if (!c.IntersectPlane(origin, direction, out float distance, out var point)) continue;
            if (c.SortingOrder < bestOrder || (c.SortingOrder == bestOrder && distance >= bestDistance)) continue;
            var g = c.HitTest(point);
            if (g == null) continue;
            hit = g;
            worldPoint = point;
            canvas = c;
            bestOrder = c.SortingOrder;
            bestDistance = distance;
        }
        return hit != null;
    }

    // ---- the frame ----

    /// <summary>
    /// Whether the system takes the mouse and the navigation controls from the world's input service once
    /// one exists (on by default; tests that drive pointers by hand can leave it, as they have no service).
    /// </summary>
    public bool UseInputService { get; set; } = true;

    /// <summary>The mouse pointer made from the input service, once there is one.</summary>
    public InputMousePointer? Mouse { get; private set; }

    void Process()
    {
        if (UseInputService && Mouse == null && world.TryService<InputService>() is { } input)
        {
            Mouse = new InputMousePointer(input, world);
            AddPointer(Mouse);
            NavigationInput ??= new InputNavigation(input);
        }
        Mouse?.Refresh();
        for (int i = 0; i < pointers.Count; i++) ProcessPointer(pointers[i]);
        ProcessNavigation();
    }

    void ProcessPointer(PointerState p)
    {
        var data = p.Data;
        data.Used = false;
        Raycast(p.Source, out var graphic, out var worldPoint, out var canvas);
        var over = graphic?.GameObject;

        Vector2 position;
        if (!p.Source.TryGetScreenPosition(out position))
        {
            if (canvas != null)
            {
                var local = canvas.Transform.InverseTransformPoint(worldPoint);
                position = new Vector2(local.X, local.Y);
            }
            else position = data.Position;
        }
        data.Delta = p.HasPosition ? position - data.Position : Vector2.Zero;
        data.Position = position;
        p.HasPosition = true;
        data.PointerCurrentRaycast = over;
        if (over != null) data.WorldPosition = worldPoint;

        // press or release first, then enter and leave, then drag
        bool pressed = p.Source.IsPressed;
        if (pressed && !p.WasPressed) Press(p, over);
        else if (!pressed && p.WasPressed) Release(p, over);
        ChangeHover(data, over);
        if (pressed && p.WasPressed) Drag(p);
        p.WasPressed = pressed;
    }

    void Press(PointerState p, GameObject? over)
    {
        var data = p.Data;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;

        // Pressing elsewhere than on the selected object drops the selection (a selectable pressed reselects itself).
        var selectHandler = UiEvents.GetEventHandler(over, UiEvent.Select);
        if (selectHandler != CurrentSelectedGameObject) SetSelectedGameObject(null, data);

        var press = UiEvents.ExecuteHierarchy(over, data, UiEvent.PointerDown) ?? UiEvents.GetEventHandler(over, UiEvent.PointerClick);
        float now = world.Time.UnscaledTime;
        if (press != null && press == p.LastPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;
        data.RawPointerPress = over;
        p.LastPress = press;
        data.PointerDrag = UiEvents.GetEventHandler(over, UiEvent.Drag);
    }

    void Drag(PointerState p)
    {
        var data = p.Data;
        if (data.PointerDrag == null) return;
        if (!data.Dragging)
        {
            if (Vector2.DistanceSquared(data.PressPosition, data.Position) < DragThreshold * DragThreshold) return;
            UiEvents.Execute(data.PointerDrag, data, UiEvent.BeginDrag);
            data.Dragging = true;
        }
        // A drag taken by another object than the pressed one ends the press without a click.
        if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
        {
            UiEvents.Execute(data.PointerPress, data, UiEvent.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.Delta != Vector2.Zero) UiEvents.Execute(data.PointerDrag, data, UiEvent.Drag);
    }

    void Release(PointerState p, GameObject? over)
    {
        var data = p.Data;
        if (data.PointerPress != null) UiEvents.Execute(data.PointerPress, data, UiEvent.PointerUp);
        var clickHandler = UiEvents.GetEventHandler(over, UiEvent.PointerClick);
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            UiEvents.Execute(data.PointerPress, data, UiEvent.PointerClick);
        if (data.PointerDrag != null && data.Dragging) UiEvents.Execute(data.PointerDrag, data, UiEvent.EndDrag);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    /// <summary>Leave for the objects the pointer left, enter for the ones it reached, below their common parent.</summary>
    static void ChangeHover(PointerEventData data, GameObject? over)
    {
        var old = data.PointerEnter;
        if (old == over) return;
        if (old != null && old.IsDestroyed) old = null;
        Transform? common = null;
        if (old != null && over != null)
        {
            for (var a = old.Transform; a != null && common == null; a = a.Parent)
                if (over.Transform == a || over.Transform.IsChildOf(a)) common = a;
        }
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
            UiEvents.Execute(t.GameObject, data, UiEvent.PointerExit);
        data.PointerEnter = over;
        for (var t = over?.Transform; t != null && t != common; t = t.Parent)
            UiEvents.Execute(t.GameObject, data, UiEvent.PointerEnter);
    }

    void ProcessNavigation()
    {
        var input = NavigationInput;
        if (input == null) return;
        if (NavigationBlocked != null && NavigationBlocked())
        {
            // Forget a held direction, so that a key still down when navigation comes back waits for its repeat.
            repeatDirection = DirectionOf(input.Move);
            nextRepeat = world.Time.UnscaledTime + RepeatDelay;
            if (input.CancelPressed && CurrentSelectedGameObject is { IsDestroyed: false, ActiveInHierarchy: true } current)
            {
                baseData.Used = false;
                UiEvents.Execute(current, baseData, UiEvent.Cancel);
            }
            return;
        }
        var selected = CurrentSelectedGameObject;
        if (selected != null && (selected.IsDestroyed || !selected.ActiveInHierarchy)) selected = null;

        var move = input.Move;
        var dir = DirectionOf(move);
        bool send = false;
        float now = world.Time.UnscaledTime;
        if (dir == MoveDirection.None) repeatDirection = MoveDirection.None;
        else if (dir != repeatDirection) { send = true; repeatDirection = dir; nextRepeat = now + RepeatDelay; }
        else if (now >= nextRepeat) { send = true; nextRepeat = now + RepeatInterval; }

        if (selected == null && (send || input.SubmitPressed) && FirstSelectedGameObject is { IsDestroyed: false, ActiveInHierarchy: true } first)
        {
            SetSelectedGameObject(first);
            return;
        }
        if (selected == null) return;
        if (send)
        {
            axisData.Used = false;
            axisData.MoveVector = move;
            axisData.MoveDir = dir;
            UiEvents.Execute(selected, axisData, UiEvent.Move);
        }
        baseData.Used = false;
        if (input.SubmitPressed) UiEvents.Execute(CurrentSelectedGameObject, baseData, UiEvent.Submit);
        if (input.CancelPressed) UiEvents.Execute(CurrentSelectedGameObject, baseData, UiEvent.Cancel);
    }

    static MoveDirection DirectionOf(Vector2 move)
    {
        const float deadZone = 0.5f;
        if (MathF.Abs(move.X) < deadZone && MathF.Abs(move.Y) < deadZone) return MoveDirection.None;
        if (MathF.Abs(move.X) >= MathF.Abs(move.Y)) return move.X > 0 ? MoveDirection.Right : MoveDirection.Left;
        return move.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal void Unregister(Selectable s) => selectables.Remove(s);

    sealed class PointerState(IPointerSource source, PointerEventData data)
    {
        public IPointerSource Source { get; } = source;
        public PointerEventData Data { get; } = data;
        public bool WasPressed;
        public bool HasPosition;
        public GameObject? LastPress;
    }
}
