using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. World values are derived and cached;
/// a change marks the transform and its descendants for recomputation. Axes: +x right, +y up, +z forward.
/// </summary>
public sealed class Transform : Component
{
    readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    bool worldDirty = true;
    Matrix4x4 localToWorld;
    Quaternion worldRotation;

    /// <summary>Increases whenever the world placement of this transform changes (physics and rendering compare it).</summary>
    public int Version { get; private set; }

    /// <summary>Told of every change of the world placement, this transform's own or an ancestor's (the physics service keeps its moved colliders so).</summary>
    internal IPlacementListener? PlacementListener;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;

    /// <summary>Makes room for this many children, so that parenting them later allocates nothing (a mount point, a pool's shelf).</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Transform GetChild(int index) => children[index];
    internal List<Transform> ChildList => children;

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotation3.ToEuler(localRotation);
        set => LocalRotation = Rotation3.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (parent == null) return localPosition;
            var m = parent.LocalToWorld;
            return Vector3.Transform(localPosition, m);
        }
        set
        {
            if (parent == null) localPosition = value;
            else localPosition = parent.WorldToLocal(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotation3.ToEuler(Rotation);
        set => Rotation = Rotation3.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotation3.Look(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row vectors: world = local × matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => WorldToLocal(world);

    /// <summary>
    /// A world point in this transform's space. A transform scaled to zero on some axis (a widget growing
    /// in from nothing) has no inverse; its space is then taken without the scale, so callers get a finite
    /// point instead of NaN that would stick in their position for good.
    /// </summary>
    Vector3 WorldToLocal(Vector3 world)
    {
        if (Matrix4x4.Invert(LocalToWorld, out var inverse)) return Vector3.Transform(world, inverse);
        var unscaled = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var scale = LossyScale;
        return new Vector3(Div(unscaled.X, scale.X), Div(unscaled.Y, scale.Y), Div(unscaled.Z, scale.Z));
    }

    /// <summary>Rotates a direction from local to world space (scale not applied).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves the transform by the offset, in world space or (when <paramref name="local"/>) along its own axes.</summary>
    public void Translate(Vector3 offset, bool local = false) => Position += local ? TransformDirection(offset) : offset;

    /// <summary>Rotates by Euler angles in degrees around its own axes, or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var delta = Rotation3.Euler(eulerDegrees);
        if (world) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    /// <summary>Turns the forward axis toward the world point, keeping world up.</summary>
    public void LookAt(Vector3 target) => Rotation = Rotation3.Look(target - Position, Vector3.UnitY);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world placement is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"cannot parent {Name} under its own descendant");

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        // Surviving scene loads belongs to a whole tree: an object keeps its tree's choice when it is taken
        // out to the root, and takes on its new tree's when it is put into one.
        bool survives = Root.GameObject.SurvivesLoads;

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        GameObject.SurvivesLoads = newParent == null ? survives : newParent.Root.GameObject.SurvivesLoads;

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPosition = position;
                localRotation = rotation;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.WorldToLocal(position);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rotation);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.World.RefreshActivity(GameObject);
    }

    /// <summary>The direct child with the given name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < current.children.Count; i++)
                if (current.children[i].Name == part) { next = current.children[i]; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True if this transform is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    void MarkDirty()
    {
        // Always walk the whole subtree: a descendant's Version must change with every move of an
        // ancestor, even when nobody read the placement in between (caches key on it).
        worldDirty = true;
        Version++;
        PlacementListener?.PlacementChanged();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
