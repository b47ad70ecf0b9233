using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The world's camera-shake facility: runs every shake, sums them into one position offset and one
/// rotation offset, and puts them on the cameras that carry a <see cref="CameraShakeTarget"/> just before
/// the frame is drawn. Shakes draw their noise seeds from <see cref="Random"/>, so the same seed and the
/// same frames give the same motion.
/// </summary>
public sealed class CameraShake : IWorldService
{
    readonly List<ShakeHandle> shakes = new();
    readonly List<CameraShakeTarget> targets = new();
    readonly Stack<ShakeHandle> spare = new();
    readonly Action frame;
    World? world;

    public CameraShake() => frame = Frame;

    /// <summary>Default movement per unit of magnitude for new shakes, world units per local axis.</summary>
    public Vector3 DefaultPositionInfluence { get; set; } = new(0.15f, 0.15f, 0.15f);
    /// <summary>Default turn per unit of magnitude for new shakes, degrees per local axis.</summary>
    public Vector3 DefaultRotationInfluence { get; set; } = new(1f, 1f, 1f);
    /// <summary>The source of the shakes' noise seeds; the game's shared random by default.</summary>
    public GameRandom Random { get; set; } = GameRandom.Shared;
    /// <summary>Run shakes on real time instead of game time (they then go on during a pause).</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>When false the world does not advance shakes; the owner calls <see cref="Advance"/>.</summary>
    public bool AutoAdvance { get; set; } = true;

    /// <summary>Sum of the shakes' movements, in the camera's local axes.</summary>
    public Vector3 PositionOffset { get; private set; }
    /// <summary>Sum of the shakes' turns, Euler degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 RotationOffset { get; private set; }
    /// <summary><see cref="RotationOffset"/> as a rotation.</summary>
    public Quaternion Rotation => Rotation3.Euler(RotationOffset.X, RotationOffset.Y, RotationOffset.Z);
    public int ActiveCount => shakes.Count;

    void IWorldService.Attach(World w)
    {
        world = w;
        w.AddSystem(FramePhase.Render, frame, -1000);
    }

    /// <summary>A shake that fades in over <paramref name="fadeIn"/> seconds and straight out over <paramref name="fadeOut"/>.</summary>
    public ShakeHandle ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut) =>
        Add(new ShakeHandle(magnitude, roughness, fadeIn, fadeOut, false, Random));

    /// <summary>
    /// A shake like <see cref="ShakeOnce"/> that gives no handle back: the facility reuses the shakes it
    /// started this way once they end, so a hit or a blast can start one every frame without allocating.
    /// </summary>
    public void Shake(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        if (spare.TryPop(out var s)) s.Restart(magnitude, roughness, fadeIn, fadeOut, false, Random);
        else s = new ShakeHandle(magnitude, roughness, fadeIn, fadeOut, false, Random) { Pooled = true };
        Add(s);
        if (s.IsDone) spare.Push(s);
    }

    /// <summary>
    /// Makes ready <paramref name="count"/> shakes for <see cref="Shake"/> beforehand, and room for that
    /// many running at once, so that a fight's first flurry of hits grows nothing.
    /// </summary>
    public void Prepare(int count)
    {
        shakes.EnsureCapacity(count);
        for (int have = spare.Count; have < count; have++)
            spare.Push(new ShakeHandle { Pooled = true });
    }

    /// <summary>A shake that fades in over <paramref name="fadeIn"/> seconds and holds until its handle fades it out.</summary>
    public ShakeHandle StartShake(float magnitude, float roughness, float fadeIn) =>
        Add(new ShakeHandle(magnitude, roughness, fadeIn, 0f, true, Random));

    /// <summary>
    /// As <see cref="StartShake(float, float, float)"/>, started on <paramref name="reuse"/> when that is a
    /// handle of an earlier shake that has ended, so that a shake started again and again costs nothing.
    /// A handle still running, or none, gets a new one.
    /// </summary>
    public ShakeHandle StartShake(float magnitude, float roughness, float fadeIn, ShakeHandle? reuse)
    {
        if (reuse == null || !reuse.IsDone || reuse.Pooled || shakes.Contains(reuse)) return StartShake(magnitude, roughness, fadeIn);
        reuse.Restart(magnitude, roughness, fadeIn, 0f, true, Random);
        return Add(reuse);
    }

    /// <summary>Ends every shake at once.</summary>
    public void StopAll()
    {
        for (int i = 0; i < shakes.Count; i++)
        {
            shakes[i].StartFadeOut(0f);
            if (shakes[i].Pooled) spare.Push(shakes[i]);
        }
        shakes.Clear();
        PositionOffset = RotationOffset = Vector3.Zero;
    }

    /// <summary>Runs the shakes by <paramref name="seconds"/> and sums their offsets.</summary>
    public void Advance(float seconds)
    {
        float dt = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        Vector3 position = Vector3.Zero, rotation = Vector3.Zero;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            var s = shakes[i];
            s.Advance(dt);
            if (s.IsDone)
            {
                shakes[i] = shakes[^1];
                shakes.RemoveAt(shakes.Count - 1);
                if (s.Pooled) spare.Push(s);
                continue;
            }
            var noise = new Vector3(Noise(s.Tick + s.SeedX), Noise(s.Tick + s.SeedY), Noise(s.Tick + s.SeedZ)) * s.CurrentMagnitude;
            position += noise * s.PositionInfluence;
            rotation += noise * s.RotationInfluence;
        }
        PositionOffset = position;
        RotationOffset = rotation;
    }

    internal void AddTarget(CameraShakeTarget t) { if (!targets.Contains(t)) targets.Add(t); }
    internal void RemoveTarget(CameraShakeTarget t) => targets.Remove(t);

    ShakeHandle Add(ShakeHandle s)
    {
        s.PositionInfluence = DefaultPositionInfluence;
        s.RotationInfluence = DefaultRotationInfluence;
        if (!s.IsDone) shakes.Add(s);
        return s;
    }

    void Frame()
    {
        if (AutoAdvance)
        {
            var t = world!.Time;
            Advance(UseUnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime);
        }
        for (int i = 0; i < targets.Count; i++) targets[i].Apply(PositionOffset, Rotation);
    }

    /// <summary>Smooth noise in about [-1, 1]: gradients at whole numbers, eased in between.</summary>
    internal static float Noise(float x)
    {
        float floor = MathF.Floor(x);
        int i = (int)floor;
        float f = x - floor;
        float g0 = Gradient(i), g1 = Gradient(i + 1);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return 2f * (g0 * f + (g1 * (f - 1f) - g0 * f) * u);
    }

    static float Gradient(int i)
    {
        uint h = (uint)i * 0x9E3779B1u;
        h ^= h >> 15; h *= 0x85EBCA77u; h ^= h >> 13; h *= 0xC2B2AE3Du; h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
