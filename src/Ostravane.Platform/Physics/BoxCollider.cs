using System.Numerics;

namespace Ostravane.Platform;

/// <summary>A box along the object's own axes: a centre and a size, both in local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full size along the local axes (before the object's scale).</summary>
    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Abs(value); MarkShapeChanged(); }
    }

    private protected override WorldShape BuildShape(Transform transform, Matrix4x4 localToWorld, Vector3 localCenter) =>
        WorldShape.Box(Vector3.Transform(localCenter, localToWorld), transform.Rotation, size * 0.5f * Vector3.Abs(transform.LossyScale));
}
