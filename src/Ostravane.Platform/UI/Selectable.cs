using System.Numerics;

namespace Ostravane.Platform;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a selectable finds its neighbours for keyboard and gamepad moves.</summary>
public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

/// <summary>
/// A UI element the player can point at, press, select and reach by navigation. Its state (normal,
/// highlighted, pressed, selected, disabled) tints the target graphic unless the tint is switched off;
/// menu buttons that draw their own looks listen to the events instead.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    bool interactable = true;
    bool pointerInside, pointerDown, hasSelection;

    /// <summary>A non-interactable selectable ignores the pointer, is skipped by navigation and looks disabled.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && IsSelected) GameObject.World.Service<EventSystem>().SetSelectedGameObject(null);
            Refresh();
        }
    }

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }

    /// <summary>The graphic the state tints; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>Whether the state tints <see cref="TargetGraphic"/>.</summary>
    public bool ColorTint { get; set; } = true;
    public Vector4 NormalColor { get; set; } = Vector4.One;
    public Vector4 HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Vector4 PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Vector4 SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Vector4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public SelectionState CurrentState { get; private set; }

    /// <summary>Whether the event system has this object selected.</summary>
    public bool IsSelected => Exists && GameObject.World.TryService<EventSystem>()?.CurrentSelectedGameObject == GameObject;

    public bool IsPointerInside => pointerInside;
    public bool IsPointerDown => pointerDown;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        GameObject.World.Service<EventSystem>().Register(this);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        GameObject.World.TryService<EventSystem>()?.Unregister(this);
        pointerInside = pointerDown = hasSelection = false;
        Refresh();
    }

    /// <summary>Makes this the selected object.</summary>
    public void Select() => GameObject.World.Service<EventSystem>().SetSelectedGameObject(GameObject);

    public virtual void OnPointerEnter(PointerEventData data) { pointerInside = true; Refresh(); }
    public virtual void OnPointerExit(PointerEventData data) { pointerInside = false; Refresh(); }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (interactable && Navigation != NavigationMode.None) Select();
        pointerDown = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData data) { pointerDown = false; Refresh(); }
    public virtual void OnSelect(BaseEventData data) { hasSelection = true; Refresh(); }
    public virtual void OnDeselect(BaseEventData data) { hasSelection = false; Refresh(); }

    public virtual void OnMove(AxisEventData data)
    {
        var next = data.MoveDir switch
        {
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            _ => null,
        };
        if (next == null || !next.IsActiveAndEnabled) return;
        data.Use();
        next.Select();
    }

    public Selectable? FindSelectableOnUp() => Neighbour(SelectOnUp, Vector3.UnitY, vertical: true);
    public Selectable? FindSelectableOnDown() => Neighbour(SelectOnDown, -Vector3.UnitY, vertical: true);
    public Selectable? FindSelectableOnLeft() => Neighbour(SelectOnLeft, -Vector3.UnitX, vertical: false);
    public Selectable? FindSelectableOnRight() => Neighbour(SelectOnRight, Vector3.UnitX, vertical: false);

    Selectable? Neighbour(Selectable? explicitOne, Vector3 localDirection, bool vertical) => Navigation switch
    {
        NavigationMode.Explicit => explicitOne,
        NavigationMode.Automatic => FindSelectable(Transform.TransformDirection(localDirection)),
        NavigationMode.Vertical when vertical => FindSelectable(Transform.TransformDirection(localDirection)),
        NavigationMode.Horizontal when !vertical => FindSelectable(Transform.TransformDirection(localDirection)),
        _ => null,
    };

    /// <summary>
    /// The interactable selectable best placed in a world direction from this one's edge: ahead of it,
    /// and the nearer and the straighter ahead the better.
    /// </summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        direction = Vector3Ops.SafeNormalize(direction);
        var rect = GetComponent<RectTransform>();
        var local = Transform.InverseTransformDirection(direction);
        var from = rect != null ? Transform.TransformPoint(EdgePoint(rect.Rect, new Vector2(local.X, local.Y))) : Transform.Position;
        var all = GameObject.World.Service<EventSystem>().Selectables;
        Selectable? best = null;
        float bestScore = 0f;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == this || !s.interactable || s.Navigation == NavigationMode.None || !s.IsActiveAndEnabled) continue;
            var sr = s.GetComponent<RectTransform>();
            var c = sr != null ? sr.Rect.Center : Vector2.Zero;
            var to = s.Transform.TransformPoint(new Vector3(c.X, c.Y, 0f)) - from;
            float ahead = Vector3.Dot(direction, to);
            if (ahead <= 0f) continue;
            float score = ahead / MathF.Max(to.LengthSquared(), 1e-6f);
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static Vector3 EdgePoint(UiRect rect, Vector2 dir)
    {
        if (dir == Vector2.Zero) return Vector3.Zero;
        float m = MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        dir /= m;
        var c = rect.Center;
        return new Vector3(c.X + dir.X * rect.Width * 0.5f, c.Y + dir.Y * rect.Height * 0.5f, 0f);
    }

    void Refresh()
    {
        var state = !interactable ? SelectionState.Disabled
            : pointerDown && pointerInside ? SelectionState.Pressed
            : pointerInside ? SelectionState.Highlighted
            : hasSelection ? SelectionState.Selected
            : SelectionState.Normal;
        CurrentState = state;
        if (ColorTint && TargetGraphic != null)
        {
            TargetGraphic.Tint = state switch
            {
                SelectionState.Highlighted => HighlightedColor,
                SelectionState.Pressed => PressedColor,
                SelectionState.Selected => SelectedColor,
                SelectionState.Disabled => DisabledColor,
                _ => NormalColor,
            };
        }
        OnStateChanged(state);
    }

    /// <summary>Called whenever the state is recomputed.</summary>
    protected virtual void OnStateChanged(SelectionState state) { }
}

/// <summary>A list of actions a UI element runs (a button's click), set up by the scene that builds the menu.</summary>
public sealed class UiAction
{
    readonly List<Action> actions = new();

    public int Count => actions.Count;
    public void AddListener(Action action) => actions.Add(action);
    public void RemoveListener(Action action) => actions.Remove(action);
    public void RemoveAllListeners() => actions.Clear();

    /// <summary>Runs every action in the order added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        for (int i = 0; i < actions.Count; i++)
        {
            try { actions[i](); }
            catch (Exception e) { Log.Error($"UI action failed: {e}"); }
        }
    }
}

/// <summary>A selectable that runs its actions when clicked or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiAction OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData data)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
