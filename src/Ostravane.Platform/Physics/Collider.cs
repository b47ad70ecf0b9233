using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// A physics shape on an object: solid, or a trigger volume that reports contacts. An enabled collider
/// on an active object takes part in queries and triggers on the object's layer; it follows its
/// transform (moving objects need nothing more). Trigger volumes report contacts with the colliders of
/// other objects to the behaviours of both objects (OnTriggerEnter / OnTriggerStay / OnTriggerExit).
/// </summary>
public abstract class Collider : Behaviour, IPlacementListener
{
    static int nextId;

    Vector3 center;
    WorldShape shape;
    int shapeVersion = int.MinValue;
    bool shapeDirty = true;
    Transform? cachedTransform;

    /// <summary>Trigger volumes report contacts and block nothing that ignores triggers.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeChanged(); }
    }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds => WorldShapeNow.Bounds;

    /// <summary>The point of the shape nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 point) => ShapeMath.ClosestPoint(WorldShapeNow, point);

    /// <summary>Casts a ray against this collider alone (enabled or not).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        if (!ShapeMath.Raycast(WorldShapeNow, ray.Origin, ray.Direction, maxDistance, out float t, out var normal)) return false;
        hit = new RaycastHit { Point = ray.GetPoint(t), Normal = normal, Distance = t, Collider = this };
        return true;
    }

    // ---- bookkeeping for the physics service ----

    internal int Id { get; } = Interlocked.Increment(ref nextId);
    /// <summary>Index in the service's list while registered, else -1.</summary>
    internal int Slot = -1;
    /// <summary>Last query that looked at this collider (a collider sits in several grid cells).</summary>
    internal int QueryStamp;
    /// <summary>Grid cells the collider is listed in; MinX &gt; MaxX when it is in the list of large colliders.</summary>
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal PhysicsWorld? Owner;
    /// <summary>The object, kept while registered so that the layer test of a query is one load.</summary>
    internal GameObject Go = null!;
    /// <summary>Whether the collider waits in its service's list of moved colliders for the next sync.</summary>
    internal bool MoveQueued;
    /// <summary>The next registered collider on the same transform: the transform tells the first, and it tells the rest.</summary>
    internal Collider? NextOnTransform;

    void IPlacementListener.PlacementChanged()
    {
        for (var c = this; c != null; c = c.NextOnTransform) c.Owner?.QueueMoved(c);
    }

    /// <summary>The shape as last synchronised (valid while registered; call <see cref="Refresh"/> first).</summary>
    internal ref readonly WorldShape Shape => ref shape;

    internal WorldShape WorldShapeNow
    {
        get
        {
            Refresh();
            return shape;
        }
    }

    /// <summary>Recomputes the world shape when the transform or a shape setting changed; true if it did.</summary>
    internal bool Refresh()
    {
        var t = cachedTransform ??= Transform;
        int version = t.Version;
        if (!shapeDirty && version == shapeVersion) return false;
        var m = t.LocalToWorld;
        shape = BuildShape(t, m, center);
        shapeVersion = version;
        shapeDirty = false;
        ShapeRevision++;
        return true;
    }

    /// <summary>Counts shape changes; the broadphase compares it with <see cref="GridRevision"/>, as any reader may refresh the shape.</summary>
    internal int ShapeRevision;
    /// <summary>The <see cref="ShapeRevision"/> the collider's grid cells were placed for.</summary>
    internal int GridRevision;

    /// <summary>Builds the world shape from the object's placement.</summary>
    private protected abstract WorldShape BuildShape(Transform transform, Matrix4x4 localToWorld, Vector3 localCenter);

    /// <summary>Subclasses call this when a shape setting changes.</summary>
    private protected void MarkShapeChanged()
    {
        shapeDirty = true;
        Owner?.QueueMoved(this);
    }

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    protected internal override void OnEnable() => GameObject.World.Service<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => Owner?.Unregister(this);
}
