using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The pose of legs that walk: hips swing in their phases as fast as the unit goes, the body bobs with
/// the steps, a destroyed walker sags and tips over, a swimming soldier sinks to its chest.
/// </summary>
public class WalkerRig : Component
{
    public Transform[] hips = Array.Empty<Transform>();
    public float[] phases = Array.Empty<float>();
    /// <summary>Largest swing of a hip, degrees, at full speed.</summary>
    public float swing = 25f;
    /// <summary>Stride phase in radians per second at full speed.</summary>
    public float stepRate = 8f;
    public Transform? body;
    public float bob = 0.05f;

    float phase, fall;
    Vector3 bodyStart;
    bool started;

    /// <summary>The animator pose of every walking template.</summary>
    public static readonly AnimatorPose Stride = static (animator, dt) => animator.GetComponent<WalkerRig>()?.Pose(animator, dt);

    void Pose(Animator animator, float dt)
    {
        if (body != null && !started)
        {
            started = true;
            bodyStart = body.LocalPosition;
        }
        float magnitude = animator.GetFloat(UnitAnimation.Magnitude);
        bool alive = animator.GetBool(UnitAnimation.Alive);
        bool swimming = animator.GetBool(UnitAnimation.Swimming);
        fall = alive ? 0f : MathF.Min(1f, fall + dt * 2.5f);
        phase = (phase + dt * stepRate * MathF.Max(magnitude, 0f)) % (MathF.PI * 2f);
        for (int i = 0; i < hips.Length; i++)
        {
            float p = i < phases.Length ? phases[i] : 0f;
            float angle = MathF.Sin(phase + p) * swing * magnitude;
            hips[i].LocalRotation = Rotation3.Euler(angle + fall * 35f, 0f, 0f);
        }
        if (body == null) return;
        float lift = MathF.Abs(MathF.Sin(phase)) * bob * magnitude;
        float sink = swimming ? -0.9f : 0f;
        body.LocalPosition = bodyStart + new Vector3(0f, lift + sink - fall * bodyStart.Y * 0.45f, 0f);
        body.LocalRotation = Rotation3.Euler(fall * 28f, 0f, fall * 12f);
    }
}
