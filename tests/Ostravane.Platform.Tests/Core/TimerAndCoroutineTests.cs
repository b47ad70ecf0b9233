/*
 * Checks delayed calls, coroutines and reusable sequences against the world's clock. Timed and
 * Kept write a line whenever one of their methods is reached, and the tests compare these lists
 * after running a set number of 0.02 s frames. Setting TimeScale to 0 separates what waits on game
 * time from what waits on frames or unscaled time. The later tests deactivate, disable or destroy
 * the owner and check that the runners' counts return to zero.
 */
using Ostravane.Testing;
using System.Collections;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public class TimerAndCoroutineTests
{
    sealed class Timed : Behaviour
    {
        public readonly List<string> Calls = new();

        public void Ping() => Calls.Add($"ping@{Time.GameTime:0.00}");
        public void Pong() => Calls.Add($"pong@{Time.GameTime:0.00}");
        public void WakeUp()
        {
            Calls.Add("wake");
            GameObject.SetActive(true);
        }

        /// <summary>
        /// The same wait object is yielded twice, so a wait has to start afresh at each yield. With
        /// null, each yield lasts one frame.
        /// </summary>
        public IEnumerator Steps(object? wait, string name)
        {
            Calls.Add(name + "0");
            yield return wait;
            Calls.Add(name + "1");
            yield return wait;
            Calls.Add(name + "2");
        }

        public IEnumerator Outer()
        {
            Calls.Add("outer in");
            yield return Steps(null, "inner");
            Calls.Add("outer out");
        }
    }

    static Timed Make() => new GameObject("timed").AddComponent<Timed>();

    [Fact]
    public void Delayed_and_repeating_calls_run_on_game_time_and_stand_still_in_a_pause()
    {
        using var t = new TestWorld();
        var timed = Make();
        timed.Invoke(timed.Ping, 0.5f);
        timed.InvokeRepeating(timed.Pong, 0.2f, 0.2f);
        Assert.True(timed.IsInvoking(nameof(Timed.Ping)));

        // 15 frames make 0.3 s: the repeating call is due at 0.2 and next at 0.4, so it has come
        // once.
        t.World.Run(15, 0.02f);
        Assert.Equal(new[] { "pong@0.20" }, timed.Calls);

        Time.TimeScale = 0f;
        // Four seconds of frames pass here, but game time stays at 0.3 s and nothing falls due.
        t.World.Run(200, 0.02f);
        Assert.Single(timed.Calls);

        Time.TimeScale = 1f;
        t.World.Run(15, 0.02f);
        // Game time goes from 0.3 to 0.6 s, which brings in 0.40, 0.50 and 0.60 in the order they
        // are due.
        Assert.Equal(new[] { "pong@0.20", "pong@0.40", "ping@0.50", "pong@0.60" }, timed.Calls);
        Assert.False(timed.IsInvoking(nameof(Timed.Ping)));

        timed.CancelInvoke(nameof(Timed.Pong));
        Assert.False(timed.IsInvoking(nameof(Timed.Pong)));
        t.World.Run(30, 0.02f);
        Assert.Equal(4, timed.Calls.Count);
    }

    [Fact]
    public void A_delayed_destroy_lands_in_the_frame_its_game_time_is_reached()
    {
        using var t = new TestWorld();
        var doomed = new GameObject("doomed");
        Component.Destroy(doomed, 0.2f);
        // 5 frames reach 0.1 s, the pause adds nothing, and 4 more reach 0.18 s. The single step
        // afterwards lands on 0.2 s and destroys the object.
        t.World.Run(5, 0.02f);
        Time.TimeScale = 0f;
        t.World.Run(50, 0.02f);
        Assert.True(doomed.Exists);
        Time.TimeScale = 1f;
        t.World.Run(4, 0.02f);
        Assert.True(doomed.Exists);
        t.World.Step(0.02f);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void Sequences_wait_on_game_time_frames_conditions_and_unscaled_time_as_asked()
    {
        using var t = new TestWorld();
        var timed = Make();
        bool open = false;
        timed.StartCoroutine(timed.Steps(new WaitForSeconds(0.1f), "g"));
        timed.StartCoroutine(timed.Steps(new WaitForSecondsRealtime(0.1f), "r"));
        timed.StartCoroutine(timed.Steps(null, "f"));
        timed.StartCoroutine(timed.Steps(new WaitUntil(() => open), "u"));
        // The first step runs at once.
        Assert.Equal(new[] { "g0", "r0", "f0", "u0" }, timed.Calls);
        timed.Calls.Clear();

        Time.TimeScale = 0f;
        t.World.Run(10, 0.02f);
        // In the pause, the frame wait ends in frames 1 and 2 and the realtime wait in frames 5
        // and 10. The game-time wait and the closed condition hold.
        Assert.Equal(new[] { "f1", "f2", "r1", "r2" }, timed.Calls);
        timed.Calls.Clear();

        Time.TimeScale = 1f;
        open = true;
        t.World.Run(12, 0.02f);
        // The condition is already true, but each yield still costs a frame, so u ends in frames 1
        // and 2. The game-time wait had gained nothing in the pause and needs its full 0.1 s
        // twice.
        Assert.Equal(new[] { "u1", "u2", "g1", "g2" }, timed.Calls);
        Assert.Equal(0, t.World.Coroutines.Count);
    }

    [Fact]
    public void A_nested_sequence_runs_to_its_end_before_the_outer_one_goes_on()
    {
        using var t = new TestWorld();
        var timed = Make();
        timed.StartCoroutine(timed.Outer());
        t.World.Run(4, 0.02f);
        // A yielded IEnumerator is run as part of the outer sequence, which resumes only after the
        // inner one's last step.
        Assert.Equal(new[] { "outer in", "inner0", "inner1", "inner2", "outer out" }, timed.Calls);
    }

    [Fact]
    public void Deactivation_stops_sequences_for_good_but_delayed_calls_still_arrive()
    {
        using var t = new TestWorld();
        var timed = Make();
        timed.StartCoroutine(timed.Steps(null, "s"));
        timed.Invoke(timed.WakeUp, 0.1f);
        // The first step has already run inside StartCoroutine, hence the single "s0". The delayed
        // call is kept apart from coroutines and fires at 0.1 s although the object is inactive.
        timed.GameObject.SetActive(false);
        t.World.Run(10, 0.02f);

        // The delayed call re-activated its own object; the sequence did not come back with it.
        Assert.Equal(new[] { "s0", "wake" }, timed.Calls);
        Assert.True(timed.GameObject.ActiveInHierarchy);
        Assert.Equal(0, t.World.Coroutines.Count);

        // Starting a sequence on an inactive object is refused with a log line.
        var log = LogLines.OnThisThread((_, line) => line.Contains("timed"));
        using (log)
        {
            timed.GameObject.SetActive(false);
            Assert.Null(timed.StartCoroutine(timed.Steps(null, "late")));
        }
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_sequences()
    {
        using var t = new TestWorld();
        var timed = Make();
        timed.StartCoroutine(timed.Steps(null, "s"));
        // Unlike SetActive(false) on the object, this leaves the coroutine running.
        timed.Enabled = false;
        t.World.Run(3, 0.02f);
        Assert.Equal(new[] { "s0", "s1", "s2" }, timed.Calls);
    }

    [Fact]
    public void Destruction_drops_delayed_calls_and_sequences_and_a_stopped_sequence_stays_stopped()
    {
        using var t = new TestWorld();
        var timed = Make();
        var other = Make();
        timed.Invoke(timed.Ping, 0.05f);
        timed.InvokeRepeating(timed.Pong, 0.05f, 0.05f);
        timed.StartCoroutine(timed.Steps(new WaitForSeconds(0.05f), "s"));
        var stopped = other.StartCoroutine(other.Steps(null, "x"));
        // Stopped before any frame has run, so only the step made by StartCoroutine itself is on
        // record.
        other.StopCoroutine(stopped);
        GameObject.Destroy(timed.GameObject);

        t.World.Run(20, 0.02f);
        Assert.Equal(new[] { "s0" }, timed.Calls);
        Assert.Equal(new[] { "x0" }, other.Calls);
        // Both runners must let go of a destroyed owner's entries; a repeating call would
        // otherwise stay listed for good.
        Assert.Equal(0, t.World.Timers.Count);
        Assert.Equal(0, t.World.Coroutines.Count);
    }

    sealed class Kept : Behaviour
    {
        public readonly List<string> Calls = new(64);
        /// <summary>
        /// Made once in Awake and started again each time, so a restart needs no new object or
        /// delegate.
        /// </summary>
        public Sequence Landing = null!;
        public bool Quiet;
        public int Steps;

        protected internal override void Awake() => Landing = new Sequence(Land);

        // Down now, out a tenth of a second later, the pod gone a frame after that.
        float Land(int step)
        {
            // Counted even when Quiet, because the log text would itself allocate and spoil the
            // garbage measurement.
            Steps++;
            if (!Quiet) Calls.Add($"land{step}@{Time.GameTime:0.00}");
            // The return value says when the next step comes: a positive number waits that many
            // seconds, 0 waits one frame, and a negative number ends the run.
            return step switch { 0 => 0.1f, 1 => 0f, _ => -1f };
        }
    }

    [Fact]
    public void A_kept_sequence_runs_its_steps_again_at_each_start_starts_over_when_started_running_and_makes_no_garbage()
    {
        using var t = new TestWorld();
        var kept = new GameObject("kept").AddComponent<Kept>();
        kept.StartSequence(kept.Landing);
        Assert.True(kept.Landing.Running);
        t.World.Run(10, 0.02f);
        // Step 0 runs at the start, step 1 after 0.1 s, step 2 a frame later at 0.12. Ten frames
        // therefore outlast a whole run and leave the clock at 0.20.
        Assert.Equal(new[] { "land0@0.00", "land1@0.10", "land2@0.12" }, kept.Calls);
        Assert.False(kept.Landing.Running);

        // Started again while it waits: the run begins anew, the old one ends.
        kept.Calls.Clear();
        kept.StartSequence(kept.Landing);
        t.World.Run(2, 0.02f);
        // Restarted at 0.24, the run goes on to 0.34 and 0.36. Had the first run lived on, its
        // step 1 would show up at 0.30.
        kept.StartSequence(kept.Landing);
        t.World.Run(10, 0.02f);
        Assert.Equal(new[] { "land0@0.20", "land0@0.24", "land1@0.34", "land2@0.36" }, kept.Calls);

        // Stopped, or its object switched off, it ends and can start again.
        kept.Calls.Clear();
        kept.StartSequence(kept.Landing);
        kept.StopSequence(kept.Landing);
        Assert.False(kept.Landing.Running);
        kept.StartSequence(kept.Landing);
        kept.GameObject.SetActive(false);
        t.World.Run(10, 0.02f);
        Assert.False(kept.Landing.Running);
        kept.GameObject.SetActive(true);
        kept.StartSequence(kept.Landing);
        t.World.Run(10, 0.02f);
        // Both starts at 0.44 run step 0 at once and are then cut off, one by StopSequence and one
        // by the deactivation. The third starts ten frames later, at 0.64, and runs to its end.
        Assert.Equal(new[] { "land0@0.44", "land0@0.44", "land0@0.64", "land1@0.74", "land2@0.76" }, kept.Calls);
        Assert.Equal(0, t.World.Coroutines.Count);

        // Once the runner has its entries, further runs allocate nothing.
        kept.Quiet = true;
        Assert.Equal(0, Garbage.LeastOf(() =>
        {
            kept.Steps = 0;
            for (int i = 0; i < 3; i++)
            {
                kept.StartSequence(kept.Landing);
                t.World.Run(10, 0.02f);
            }
        }));
        // Steps is reset inside the measured code, so the total is that of its last pass: 3 starts
        // of 3 steps each.
        Assert.Equal(9, kept.Steps);
    }
}
