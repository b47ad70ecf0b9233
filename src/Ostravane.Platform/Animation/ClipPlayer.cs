namespace Ostravane.Platform;

/// <summary>
/// Plays one clip on its object, forwards or backwards, in game time. Doors play forwards to open and
/// backwards from the end to close; a clip played once holds its last pose.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    AnimationClip? clip;
    float time;

    /// <summary>The clip; changing it stops playback.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set { clip = value; IsPlaying = false; time = 0f; }
    }

    /// <summary>Rate and direction: 1 forwards, -1 backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => time;
        set => time = clip == null || !float.IsFinite(value) ? 0f : Math.Clamp(value, 0f, clip.Length);
    }

    public float Length => clip?.Length ?? 0f;
    public float NormalizedTime => clip == null ? 0f : time / clip.Length;
    public bool IsPlaying { get; private set; }

    /// <summary>Plays from the start at speed 1.</summary>
    public void PlayForward() => Play(1f, 0f);

    /// <summary>Plays from the end at speed -1.</summary>
    public void PlayBackward() => Play(-1f, float.PositiveInfinity);

    /// <summary>Plays at <paramref name="speed"/> from <paramref name="fromSeconds"/> (clamped into the clip; +∞ is the end).</summary>
    public void Play(float speed, float fromSeconds)
    {
        if (clip == null) return;
        Speed = float.IsFinite(speed) ? speed : 1f;
        time = float.IsPositiveInfinity(fromSeconds) ? clip.Length : Math.Clamp(float.IsFinite(fromSeconds) ? fromSeconds : 0f, 0f, clip.Length);
        IsPlaying = true;
        clip.Sample(GameObject, NormalizedTime);
    }

    /// <summary>Stops where it is, keeping the pose.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Applies the pose at the current time without playing.</summary>
    public void Sample() => clip?.Sample(GameObject, NormalizedTime);

    protected internal override void Update()
    {
        if (!IsPlaying || clip == null) return;
        Advance(GameObject.World.Time.DeltaTime);
    }

    internal void Advance(float seconds)
    {
        var c = clip!;
        float t = time + seconds * Speed;
        if (c.Wrap == ClipWrap.Loop)
        {
            t %= c.Length;
            if (t < 0f) t += c.Length;
        }
        else if (t >= c.Length || t <= 0f)
        {
            // Past an end: hold the pose there and stop, but only in the direction of play.
            if (Speed > 0f && t >= c.Length) { t = c.Length; IsPlaying = false; }
            else if (Speed < 0f && t <= 0f) { t = 0f; IsPlaying = false; }
            else t = Math.Clamp(t, 0f, c.Length);
        }
        time = t;
        c.Sample(GameObject, NormalizedTime);
    }
}
