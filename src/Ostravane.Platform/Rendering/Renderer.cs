using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Something cameras draw: a mesh, a sprite, a line, particles. Drawn while enabled and active, by the
/// cameras whose culling mask holds its object's layer. Its look comes from its material and, for this
/// renderer alone, from its property block.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material? sharedMaterial;
    Material? ownMaterial;
    MaterialPropertyBlock? propertyBlock;
    int boundsVersion = -1, boundsSourceVersion = -1;
    Vector3 worldMin, worldMax;

    /// <summary>The material, shared with other renderers. Null draws with the kind's default.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            if (!ReferenceEquals(value, ownMaterial)) ownMaterial = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first use, so changes touch no other renderer.</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial == null)
            {
                ownMaterial = new Material(sharedMaterial ?? DefaultMaterial);
                sharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Drawing order among blended renderers: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether a camera drew it in the latest frame.</summary>
    public bool IsVisible { get; internal set; }

    internal int Slot { get; set; } = -1;
    internal int VisibleFrame { get; set; } = -1;

    /// <summary>Values that override the material for this renderer alone. The renderer reads the block when it draws, so later changes show.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => propertyBlock = block;

    /// <summary>The block given with <see cref="SetPropertyBlock"/>, or null.</summary>
    public MaterialPropertyBlock? GetPropertyBlock() => propertyBlock;

    /// <summary>The material drawn with.</summary>
    public Material EffectiveMaterial => sharedMaterial ?? DefaultMaterial;

    protected virtual Material DefaultMaterial => Material.Default;

    /// <summary>The mesh every draw of this renderer uses, when there is one (the key of instanced batches); null when it builds its own.</summary>
    internal virtual Mesh? BatchMesh => null;

    /// <summary>Smallest and largest corner of the world-space box around what is drawn.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            int source = BoundsSourceVersion;
            if (boundsVersion != Transform.Version || boundsSourceVersion != source)
            {
                GetLocalBounds(out var min, out var max);
                if (BoundsInWorldSpace) { worldMin = min; worldMax = max; }
                else TransformBox(min, max, Transform.LocalToWorld, out worldMin, out worldMax);
                boundsVersion = Transform.Version;
                boundsSourceVersion = source;
            }
            return (worldMin, worldMax);
        }
    }

    /// <summary>The world-space box around what is drawn (culling, distance checks).</summary>
    public Bounds Bounds
    {
        get
        {
            var (min, max) = WorldBounds;
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The box around the drawn shape in the object's own space (or world space when <see cref="BoundsInWorldSpace"/>).</summary>
    protected abstract void GetLocalBounds(out Vector3 min, out Vector3 max);

    /// <summary>A number that changes when the shape changes (mesh version, sprite size), so bounds are recomputed.</summary>
    protected virtual int BoundsSourceVersion => 0;

    /// <summary>True when <see cref="GetLocalBounds"/> already answers in world space (lines in world space, particles).</summary>
    protected virtual bool BoundsInWorldSpace => false;

    /// <summary>Hands what it draws to the backend for the camera in <paramref name="view"/>.</summary>
    protected internal abstract void Draw(RenderView view);

    protected internal override void OnEnable() => GameObject.World.Service<RenderWorld>().AddRenderer(this);

    protected internal override void OnDisable() => GameObject.World.Service<RenderWorld>().RemoveRenderer(this);

    internal static void TransformBox(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 outMin, out Vector3 outMax)
    {
        // Arvo's method: centre plus the absolute matrix applied to the half extents.
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        var wc = Vector3.Transform(c, m);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        outMin = wc - we;
        outMax = wc + we;
    }
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>A new child object of <paramref name="parent"/> drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Piece(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    internal override Mesh? BatchMesh => Mesh;

    protected override void GetLocalBounds(out Vector3 min, out Vector3 max)
    {
        min = Mesh?.BoundsMin ?? Vector3.Zero;
        max = Mesh?.BoundsMax ?? Vector3.Zero;
    }

    protected override int BoundsSourceVersion => Mesh == null ? -1 : Mesh.Version ^ Mesh.GetHashCode();

    protected internal override void Draw(RenderView view)
    {
        if (Mesh == null || Mesh.IndexCount == 0) return;
        var m = Transform.LocalToWorld;
        view.Backend.DrawMesh(Mesh, EffectiveMaterial, in m, null, GetPropertyBlock());
    }
}
