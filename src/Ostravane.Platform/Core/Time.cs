namespace Ostravane.Platform;

/// <summary>The clock of one world. Game time is scaled and frozen at time scale 0; unscaled time always runs.</summary>
public sealed class TimeState
{
    float fixedDeltaTime = 0.02f;
    float timeScale = 1f;

    /// <summary>Game time in seconds since the world started; inside a fixed step, the fixed step's time.</summary>
    public float GameTime => InFixedStep ? FixedTime : FrameTime;
    /// <summary>Scaled seconds of the current frame; inside a fixed step, <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float UnscaledTime => (float)UnscaledTimeExact;
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game time of the latest fixed step.</summary>
    public float FixedTime => (float)FixedTimeExact;
    public int FrameCount { get; internal set; }
    /// <summary>Number of fixed steps run since the start.</summary>
    public long FixedStepCount { get; internal set; }
    /// <summary>True while the world runs its fixed steps.</summary>
    public bool InFixedStep { get; internal set; }

    internal float FrameTime => (float)FrameTimeExact;
    internal double FrameTimeExact { get; set; }
    internal float FrameDeltaTime { get; set; }
    internal double Accumulator { get; set; }
    internal double UnscaledTimeExact { get; set; }
    internal double FixedTimeExact { get; set; }

    /// <summary>Seconds per fixed step; 0.02 (50 Hz) by default.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be positive");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Speed of game time: 1 normal, 0 paused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Longest frame, in seconds, that game time advances by; longer hitches are clipped so the simulation does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame; leftover time is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
}

/// <summary>The clock of the world running on this thread.</summary>
public static class Time
{
    static TimeState State => (World.Current ?? throw new InvalidOperationException("no world is running on this thread")).Time;

    public static float GameTime => State.GameTime;
    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledTime => State.UnscaledTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float FixedTime => State.FixedTime;
    public static int FrameCount => State.FrameCount;
    public static bool InFixedStep => State.InFixedStep;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}
