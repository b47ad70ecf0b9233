using System.Numerics;

namespace Ostravane.Platform;

/// <summary>The axis a capsule lies along, in the object's local space.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A rounded cylinder along one local axis: <see cref="Height"/> is the whole length including both caps
/// (a height below twice the radius gives a ball). Units stand in these.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    CapsuleAxis direction = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); MarkShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = MathF.Max(0f, value); MarkShapeChanged(); }
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set { direction = value; MarkShapeChanged(); }
    }

    private protected override WorldShape BuildShape(Transform transform, Matrix4x4 localToWorld, Vector3 localCenter)
    {
        var scale = Vector3.Abs(transform.LossyScale);
        // The radius follows the two axes across the capsule, the length the one along it.
        float along, across;
        Vector3 axis;
        switch (direction)
        {
            case CapsuleAxis.X: along = scale.X; across = MathF.Max(scale.Y, scale.Z); axis = Vector3.UnitX; break;
            case CapsuleAxis.Z: along = scale.Z; across = MathF.Max(scale.X, scale.Y); axis = Vector3.UnitZ; break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); axis = Vector3.UnitY; break;
        }
        float r = radius * across;
        float half = MathF.Max(0f, height * along * 0.5f - r);
        var c = Vector3.Transform(localCenter, localToWorld);
        var worldAxis = Vector3.Transform(axis, transform.Rotation) * half;
        return WorldShape.Capsule(c - worldAxis, c + worldAxis, r);
    }
}
