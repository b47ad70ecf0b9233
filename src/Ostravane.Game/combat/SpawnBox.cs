using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A dropped object that settles on the ground under it with a random heading, sounds its arrival and
/// then stays put: after every frame it takes its pose back, whatever its parent or physics did to it.
/// </summary>
public class SpawnBox : Behaviour
{
    /// <summary>How far above its place the ground probe starts, and how far down it reaches.</summary>
    public const float ProbeLift = 0.2f, ProbeLength = 10f;

    public int groundLayerMask = 1 << Layers.Default;
    /// <summary>The arrival sound.</summary>
    public AudioClip? audioClip;
    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;

    protected override void OnEnable()
    {
        var t = Transform;
        if (Physics.Raycast(t.Position + new Vector3(0f, ProbeLift, 0f), -Vector3.UnitY, out var hit, ProbeLength, groundLayerMask, QueryTriggerInteraction.Ignore))
        {
            int heading = GameRandom.Shared.Range(10, 350);
            t.Position = hit.Point;
            t.Rotation = Rotation3.FromTo(Vector3.UnitY, hit.Normal) * Rotation3.AngleAxis(heading, Vector3.UnitY);
        }
        pos = t.Position;
        rot = t.Rotation;
        SoundPool.instance?.SpawnSound(pos, audioClip, true, false);
    }

    protected override void LateUpdate()
    {
        var t = Transform;
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != rot) t.Rotation = rot;
    }
}
