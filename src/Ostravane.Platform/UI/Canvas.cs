using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// A panel in the world. Its transform places the panel: the panel lies in its local x/y plane, one canvas
/// unit per local unit (the transform's scale sizes it in the world), and it is read from the side its
/// forward points away from, like a page held in front of a camera looking along +z. UI elements are its
/// descendants, drawn in hierarchy order (later on top).
/// </summary>
public sealed class Canvas : Behaviour
{
    Vector2 size = new(800f, 600f);
    Vector2 pivot = new(0.5f, 0.5f);
    readonly List<Graphic> graphics = new();
    int preparedFrame = -1;
    int preparedLayout = -1;

    /// <summary>Panel size in canvas units ("pixels").</summary>
    public Vector2 Size { get => size; set { size = value; RectTransform.LayoutVersion++; } }

    /// <summary>Where the transform sits on the panel, (0.5, 0.5) = its centre.</summary>
    public Vector2 Pivot { get => pivot; set { pivot = value; RectTransform.LayoutVersion++; } }

    /// <summary>The camera whose screen the mouse pointer is read through for this panel.</summary>
    public Camera? EventCamera { get; set; }

    /// <summary>Whether screen pointers (the mouse) hit this panel.</summary>
    public bool AcceptsScreenPointers { get; set; } = true;

    /// <summary>Whether world-ray pointers (hand controllers, gaze) hit this panel; headset menus turn the mouse off and these on.</summary>
    public bool AcceptsRayPointers { get; set; } = true;

    /// <summary>Higher orders are drawn over and hit before lower ones; equal orders by distance.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The panel's rectangle around its transform, in canvas units.</summary>
    public UiRect Rect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    protected internal override void OnEnable()
    {
        GameObject.World.Service<CanvasSet>().Add(this);
        // a panel on show is one the pointer can reach, selectables or not
        GameObject.World.Service<EventSystem>();
    }
    protected internal override void OnDisable() => GameObject.World.TryService<CanvasSet>()?.Remove(this);

    /// <summary>The panel's visible graphics in drawing order, after <see cref="Prepare"/>.</summary>
    public IReadOnlyList<Graphic> Graphics => graphics;

    /// <summary>
    /// Lays out the elements and gathers the visible graphics in drawing order. Runs at most once per
    /// frame unless layout values changed since or <paramref name="force"/> is set: the painter forces it,
    /// because the frame's updates may have shown or hidden elements after the pointer was handled.
    /// </summary>
    public void Prepare(bool force = false)
    {
        int frame = GameObject.World.Time.FrameCount;
        if (!force && frame == preparedFrame && preparedLayout == RectTransform.LayoutVersion) return;
        preparedFrame = frame;
        preparedLayout = RectTransform.LayoutVersion;
        graphics.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
    }

    void Walk(Transform node)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas) return; // a nested panel draws itself
            if (c is RectTransform r) r.ApplyLayout();
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) graphics.Add(g);
        for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i));
    }

    /// <summary>
    /// Meets a world ray with the panel's plane from its front. Returns the distance along the ray and the
    /// point in canvas units; false when the ray runs parallel, points away or meets the back.
    /// </summary>
    public bool IntersectPlane(Vector3 origin, Vector3 direction, out float distance, out Vector3 worldPoint)
    {
        distance = 0f;
        worldPoint = default;
        var forward = Transform.Forward;
        float facing = Vector3.Dot(direction, forward);
        if (facing <= 1e-6f) return false;
        distance = Vector3.Dot(Transform.Position - origin, forward) / facing;
        if (distance < 0f) return false;
        worldPoint = origin + direction * distance;
        return true;
    }

    /// <summary>The topmost raycast target under a world point on the panel, or null.</summary>
    public Graphic? HitTest(Vector3 worldPoint)
    {
        Prepare();
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.RaycastTarget && g.Contains(worldPoint)) return g;
        }
        return null;
    }
}

/// <summary>The world's live canvases, for the painter and the event system.</summary>
public sealed class CanvasSet : IWorldService
{
    readonly List<Canvas> canvases = new();

    public IReadOnlyList<Canvas> Canvases => canvases;

    public void Attach(World world) { }

    internal void Add(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Remove(Canvas c) => canvases.Remove(c);
}
