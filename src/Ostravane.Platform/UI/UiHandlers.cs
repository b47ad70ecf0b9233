using System.Numerics;

namespace Ostravane.Platform;

/// <summary>What the UI event system hands to handlers: the system that sent it, and a flag a handler can set to stop others.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem = null) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}

/// <summary>One pointer's state as the handlers see it. Positions are screen pixels for the mouse, canvas units for world-ray pointers.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem = null) : base(eventSystem) { }

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement of <see cref="Position"/> since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Where the pointer's ray met the topmost raycast target, in world space.</summary>
    public Vector3 WorldPosition { get; set; }
    /// <summary>The object under the pointer (the raycast target itself).</summary>
    public GameObject? PointerCurrentRaycast { get; set; }
    /// <summary>The last object that received an enter.</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (down handler, or click handler when nothing takes downs).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The raycast target that was under the pointer at the press.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }

    internal void Clear()
    {
        Used = false;
        Delta = Vector2.Zero;
        PointerCurrentRaycast = PointerEnter = PointerPress = RawPointerPress = PointerDrag = null;
        Dragging = EligibleForClick = false;
    }
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation step from the keyboard or a gamepad.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem = null) : base(eventSystem) { }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
    public Vector2 MoveVector { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }
public interface ISelectHandler { void OnSelect(BaseEventData data); }
public interface IDeselectHandler { void OnDeselect(BaseEventData data); }
public interface ISubmitHandler { void OnSubmit(BaseEventData data); }
public interface ICancelHandler { void OnCancel(BaseEventData data); }
public interface IMoveHandler { void OnMove(AxisEventData data); }

/// <summary>The UI events, for <see cref="UiEvents"/>.</summary>
public enum UiEvent
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick,
    BeginDrag, Drag, EndDrag, Select, Deselect, Submit, Cancel, Move,
}

/// <summary>
/// Sends UI events to the handler components of an object. Only enabled components of active objects
/// receive them. Menus use it to replay a pointer sequence on a button ("press and select yourself").
/// </summary>
public static class UiEvents
{
    /// <summary>Sends the event to every handler on <paramref name="target"/>. Returns whether any handled it.</summary>
    public static bool Execute(GameObject? target, BaseEventData data, UiEvent kind)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var list = target.Components;
        bool handled = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Receives(c)) continue;
            if (Invoke(c, data, kind)) handled = true;
        }
        return handled;
    }

    /// <summary>Sends the event to the nearest object, from <paramref name="start"/> up its parents, that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy(GameObject? start, BaseEventData data, UiEvent kind)
    {
        var handler = GetEventHandler(start, kind);
        if (handler != null) Execute(handler, data, kind);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents with a live handler for the event.</summary>
    public static GameObject? GetEventHandler(GameObject? start, UiEvent kind)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (CanHandle(t.GameObject, kind)) return t.GameObject;
        return null;
    }

    public static bool CanHandle(GameObject? target, UiEvent kind)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (Receives(list[i]) && Implements(list[i], kind)) return true;
        return false;
    }

    static bool Receives(Component c) =>
        !c.IsDestroyed && c.Awoken && (c is not Behaviour b || b.Enabled);

    static bool Implements(Component c, UiEvent kind) => kind switch
    {
        UiEvent.PointerEnter => c is IPointerEnterHandler,
        UiEvent.PointerExit => c is IPointerExitHandler,
        UiEvent.PointerDown => c is IPointerDownHandler,
        UiEvent.PointerUp => c is IPointerUpHandler,
        UiEvent.PointerClick => c is IPointerClickHandler,
        UiEvent.BeginDrag => c is IBeginDragHandler,
        UiEvent.Drag => c is IDragHandler,
        UiEvent.EndDrag => c is IEndDragHandler,
        UiEvent.Select => c is ISelectHandler,
        UiEvent.Deselect => c is IDeselectHandler,
        UiEvent.Submit => c is ISubmitHandler,
        UiEvent.Cancel => c is ICancelHandler,
        UiEvent.Move => c is IMoveHandler,
        _ => false,
    };

    static bool Invoke(Component c, BaseEventData data, UiEvent kind)
    {
        var pointer = data as PointerEventData;
        switch (kind)
        {
            case UiEvent.PointerEnter when c is IPointerEnterHandler h && pointer != null: h.OnPointerEnter(pointer); return true;
            case UiEvent.PointerExit when c is IPointerExitHandler h && pointer != null: h.OnPointerExit(pointer); return true;
            case UiEvent.PointerDown when c is IPointerDownHandler h && pointer != null: h.OnPointerDown(pointer); return true;
            case UiEvent.PointerUp when c is IPointerUpHandler h && pointer != null: h.OnPointerUp(pointer); return true;
            case UiEvent.PointerClick when c is IPointerClickHandler h && pointer != null: h.OnPointerClick(pointer); return true;
            case UiEvent.BeginDrag when c is IBeginDragHandler h && pointer != null: h.OnBeginDrag(pointer); return true;
            case UiEvent.Drag when c is IDragHandler h && pointer != null: h.OnDrag(pointer); return true;
            case UiEvent.EndDrag when c is IEndDragHandler h && pointer != null: h.OnEndDrag(pointer); return true;
            case UiEvent.Select when c is ISelectHandler h: h.OnSelect(data); return true;
            case UiEvent.Deselect when c is IDeselectHandler h: h.OnDeselect(data); return true;
            case UiEvent.Submit when c is ISubmitHandler h: h.OnSubmit(data); return true;
            case UiEvent.Cancel when c is ICancelHandler h: h.OnCancel(data); return true;
            case UiEvent.Move when c is IMoveHandler h && data is AxisEventData axis: h.OnMove(axis); return true;
            default: return false;
        }
    }
}
