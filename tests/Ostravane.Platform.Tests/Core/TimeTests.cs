/*
 * Checks how a world turns frame times into game time, fixed steps and system phases. TestWorld
 * supplies the clock, and StepCounter records what a behaviour sees of it: FixedUpdate counts up,
 * and Update files the count and resets it. Tests pass frame times by hand, so the expected totals
 * follow from frames × frame time × scale ÷ 0.02, within the limits on long frames.
 */
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public class TimeTests
{
    /// <summary>Counts fixed steps per frame and remembers the clock as seen inside each kind of call.</summary>
    sealed class StepCounter : Behaviour
    {
        public int StepsThisFrame;
        public readonly List<int> PerFrame = new();
        /// <summary>
        /// Starting at -1 keeps a callback that never ran apart from one that saw a delta of 0.
        /// </summary>
        public float FixedDelta = -1, FixedGameTime = -1, UpdateDelta = -1;

        protected internal override void FixedUpdate()
        {
            StepsThisFrame++;
            FixedDelta = Time.DeltaTime;
            FixedGameTime = Time.GameTime;
        }

        protected internal override void Update()
        {
            // The fixed steps of a frame run before its Update, so the count at this point belongs
            // to the current frame.
            PerFrame.Add(StepsThisFrame);
            StepsThisFrame = 0;
            UpdateDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(0.02f, 1f, 10, 10, 1, 1)]
    [InlineData(1f / 60f, 1f, 60, 50, 0, 1)]
    [InlineData(0.1f, 1f, 10, 50, 5, 5)]
    // A hitch is clipped to a third of a second, and at most 8 steps run in one frame.
    [InlineData(0.5f, 1f, 4, 32, 8, 8)]
    [InlineData(0.02f, 0.5f, 10, 5, 0, 1)]
    [InlineData(0.02f, 2f, 10, 20, 2, 2)]
    [InlineData(0.005f, 1f, 40, 10, 0, 1)]
    [InlineData(0.02f, 0f, 10, 0, 0, 0)]
    public void Fixed_steps_per_frame_follow_frame_time_and_time_scale(float frame, float scale, int frames, int totalSteps, int fewest, int most)
    {
        // At 60 frames of 1/60 s, one second holds 50 steps, so some frames get none. A 0.5 s
        // frame is clipped to 0.333 s, worth 16 steps, and the cap leaves 8: four frames give 32,
        // and the surplus is not made up later.
        using var t = new TestWorld();
        var counter = new GameObject("counter").AddComponent<StepCounter>();
        t.World.Time.TimeScale = scale;
        t.World.Run(frames, frame);

        Assert.Equal(totalSteps, t.World.Time.FixedStepCount);
        Assert.Equal(frames, counter.PerFrame.Count);
        Assert.Equal(fewest, counter.PerFrame.Min());
        Assert.Equal(most, counter.PerFrame.Max());
        // Unscaled time takes neither the scale nor the clipping: four frames of 0.5 s count as 2
        // s.
        Assert.Equal(frames * frame, t.World.Time.UnscaledTime, 3);
        Assert.Equal(frames, t.World.Time.FrameCount);
    }

    [Fact]
    public void A_pause_freezes_game_time_while_unscaled_time_runs_on()
    {
        using var t = new TestWorld();
        var counter = new GameObject("counter").AddComponent<StepCounter>();
        t.World.Run(10, 0.02f);
        Assert.Equal(0.2f, Time.GameTime, 4);
        Assert.Equal(0.02f, counter.FixedDelta, 6);
        Assert.Equal(0.2f, counter.FixedGameTime, 4);

        Time.TimeScale = 0f;
        // 25 frames add 0.5 s to unscaled time, from 0.2 to 0.7. Update still runs in the pause,
        // with a delta of 0.
        t.World.Run(25, 0.02f);
        Assert.Equal(0.2f, Time.GameTime, 4);
        Assert.Equal(0f, counter.UpdateDelta);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(0.7f, Time.UnscaledTime, 4);
        Assert.Equal(10, t.World.Time.FixedStepCount);

        Time.TimeScale = 1f;
        t.World.Run(5, 0.02f);
        Assert.Equal(0.3f, Time.GameTime, 4);
        // Five frames bring five steps: the time spent paused is not caught up.
        Assert.Equal(15, t.World.Time.FixedStepCount);
        Assert.Equal(0.02f, counter.UpdateDelta, 6);
    }

    [Fact]
    public void Systems_run_once_per_phase_in_order_even_when_one_adds_or_removes_another()
    {
        using var t = new TestWorld();
        var runs = new List<string>();
        Action early = () => runs.Add("early");
        Action late = () => runs.Add("late");
        Action? adder = null;
        adder = () =>
        {
            runs.Add("adder");
            // The change happens while the Render phase is running. Added in frame 1 with an order
            // before the adder's, early has its first run in frame 2; removed later in that same
            // frame, it has already run once.
            if (t.World.Time.FrameCount == 1) t.World.AddSystem(FramePhase.Render, early, order: -5);
            if (t.World.Time.FrameCount == 2) t.World.RemoveSystem(FramePhase.Render, early);
        };
        t.World.AddSystem(FramePhase.Render, adder);
        t.World.AddSystem(FramePhase.Render, late, order: 5);
        t.World.AddSystem(FramePhase.Input, () => runs.Add("input"));

        t.World.Run(3, 0.01f);
        // Joining leaves no mark between frames, so the Replace puts one wherever a frame's last
        // entry meets the next frame's input. Input comes first although it was registered last:
        // the phase decides before the order number.
        Assert.Equal("input adder late | input early adder late | input adder late", string.Join(' ', runs).Replace("late input", "late | input"));
    }

    [Fact]
    public void Bad_frame_times_and_settings_are_refused_or_count_as_zero()
    {
        using var t = new TestWorld();
        t.World.Step(-1f);
        t.World.Step(float.NaN);
        // A negative or NaN frame time adds nothing to the clock, yet both steps count as frames.
        Assert.Equal(0f, Time.UnscaledTime);
        Assert.Equal(2, Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
    }
}
