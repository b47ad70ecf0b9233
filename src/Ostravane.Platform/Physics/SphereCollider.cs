using System.Numerics;

namespace Ostravane.Platform;

/// <summary>A ball: a centre and a radius, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); MarkShapeChanged(); }
    }

    private protected override WorldShape BuildShape(Transform transform, Matrix4x4 localToWorld, Vector3 localCenter) =>
        WorldShape.Sphere(Vector3.Transform(localCenter, localToWorld), radius * MaxAbs(transform.LossyScale));
}
