using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Draws the live particles of the <see cref="ParticleSystem"/> on its object as camera-facing squares
/// (one instanced draw), coloured by each particle's colour times the material's. Additive by default.
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    ParticleSystem? system;
    Billboard[] billboards = new Billboard[64];
    int boundsFrame = -1;
    int boundsStamp;

    /// <summary>Multiplies every particle's size (a particle's size is the width of its square).</summary>
    public float SizeScale { get; set; } = 1f;

    /// <summary>The picture on each square; null for a soft round spot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The particle system drawn: the one on this object unless set.</summary>
    public ParticleSystem? System
    {
        get => system ??= GetComponent<ParticleSystem>();
        set => system = value;
    }

    protected override Material DefaultMaterial => Material.DefaultLine;

    protected override bool BoundsInWorldSpace => true;

    // Particles move every step: recompute the box once per frame.
    protected override int BoundsSourceVersion
    {
        get
        {
            int frame = GameObject.World.Time.FrameCount;
            if (frame != boundsFrame) { boundsFrame = frame; boundsStamp++; }
            return boundsStamp;
        }
    }

    protected override void GetLocalBounds(out Vector3 min, out Vector3 max)
    {
        var live = System is { } s ? s.LiveParticles : ReadOnlySpan<Particle>.Empty;
        if (live.Length == 0) { min = max = Transform.Position; return; }
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        float biggest = 0f;
        for (int i = 0; i < live.Length; i++)
        {
            min = Vector3.Min(min, live[i].Position);
            max = Vector3.Max(max, live[i].Position);
            biggest = MathF.Max(biggest, live[i].Size);
        }
        var pad = new Vector3(biggest * SizeScale * 0.5f);
        min -= pad;
        max += pad;
    }

    protected internal override void Draw(RenderView view)
    {
        var s = System;
        if (s == null) return;
        var live = s.LiveParticles;
        if (live.Length == 0) return;
        if (billboards.Length < live.Length) Array.Resize(ref billboards, Math.Max(live.Length, billboards.Length * 2));
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            billboards[i] = new Billboard { Position = p.Position, Size = p.Size * SizeScale, Color = p.Color };
        }
        view.Backend.DrawBillboards(new ReadOnlySpan<Billboard>(billboards, 0, live.Length), EffectiveMaterial, Texture);
    }
}
