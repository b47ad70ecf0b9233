namespace Ostravane.Platform;

/// <summary>What a clip does past its end.</summary>
public enum ClipWrap
{
    /// <summary>Stops at the end (or at the start when playing backwards), holding that pose.</summary>
    Once,
    /// <summary>Starts over from the other end.</summary>
    Loop,
}

/// <summary>Puts <paramref name="target"/> in the clip's pose at <paramref name="normalizedTime"/> (0 the start, 1 the end).</summary>
public delegate void ClipSampler(GameObject target, float normalizedTime);

/// <summary>A timed motion of an object and its children, such as a door sliding open.</summary>
public sealed class AnimationClip(string name, float length, ClipSampler sample, ClipWrap wrap = ClipWrap.Once)
{
    public string Name { get; } = name;
    /// <summary>Seconds at speed 1; at least a millisecond.</summary>
    public float Length { get; } = float.IsFinite(length) ? MathF.Max(0.001f, length) : 1f;
    public ClipWrap Wrap { get; } = wrap;

    /// <summary>Applies the pose at <paramref name="normalizedTime"/>, clamped to [0, 1].</summary>
    public void Sample(GameObject target, float normalizedTime) => sample(target, Math.Clamp(normalizedTime, 0f, 1f));

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
