using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Put on a camera (usually a child of the rig) to have the world's shakes move it. The camera keeps its
/// resting local pose: whatever else moves it between frames becomes the new rest, and the shake is laid
/// on top just before drawing.
/// </summary>
public sealed class CameraShakeTarget : Behaviour
{
    Vector3 restPosition, appliedPosition;
    Quaternion restRotation = Quaternion.Identity, appliedRotation = Quaternion.Identity;
    bool applied;

    protected internal override void OnEnable()
    {
        applied = false;
        GameObject.World.Service<CameraShake>().AddTarget(this);
    }

    protected internal override void OnDisable()
    {
        GameObject.World.TryService<CameraShake>()?.RemoveTarget(this);
        if (!applied) return;
        // Leave the camera at rest, not frozen mid-shake.
        if (Transform.LocalPosition == appliedPosition) Transform.LocalPosition = restPosition;
        if (Transform.LocalRotation == appliedRotation) Transform.LocalRotation = restRotation;
        applied = false;
    }

    internal void Apply(Vector3 positionOffset, Quaternion rotationOffset)
    {
        var t = Transform;
        if (!applied || t.LocalPosition != appliedPosition) restPosition = t.LocalPosition;
        if (!applied || t.LocalRotation != appliedRotation) restRotation = t.LocalRotation;
        appliedPosition = restPosition + Vector3.Transform(positionOffset, restRotation);
        appliedRotation = Quaternion.Normalize(restRotation * rotationOffset);
        t.LocalPosition = appliedPosition;
        t.LocalRotation = appliedRotation;
        applied = true;
    }
}
