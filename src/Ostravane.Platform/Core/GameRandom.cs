using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The game's one source of random values (xoshiro128**). Simulation code draws from <see cref="Shared"/>
/// so that a test or a benchmark can fix the seed and replay a match.
/// </summary>
public sealed class GameRandom
{
    uint s0, s1, s2, s3;

    public GameRandom(int seed) => Reseed(seed);

    [ThreadStatic] static GameRandom? perThread;

    /// <summary>
    /// The source all game code draws from: one per thread, since a thread runs its worlds one step at a
    /// time, while two threads drawing from one source at once could tear its state (and once all four
    /// words are zero it gives zero for ever). Reseeding it fixes the sequence of the calling thread.
    /// </summary>
    public static GameRandom Shared => perThread ??= new GameRandom(Environment.TickCount ^ (Environment.CurrentManagedThreadId * 0x2545F491));

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(int seed)
    {
        // SplitMix32 spreads a small seed over the whole state.
        uint x = (uint)seed;
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A uniform value in [0, 1] (both ends included, as the game's rules expect).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform int in [min, max) (max exclusive); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)((ulong)NextUInt() * (ulong)(max - min) >> 32);
    }

    /// <summary>A uniform point on the unit sphere.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>A uniform point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>A uniform point inside the unit circle (x, y).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(Value);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
