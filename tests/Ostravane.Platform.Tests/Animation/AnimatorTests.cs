/*
 * Checks an Animator's named parameters and its per-frame Pose callback. Legs adds the same four
 * parameters to each test's object; two tests then set and read them directly, while the third
 * runs the shared world so that the callback receives scaled time. xUnit builds a new instance,
 * and so a new world, for each test.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public sealed class AnimatorTests : IDisposable
{
    readonly World world = new() { RethrowComponentErrors = true };

    public AnimatorTests() => Log.ConsoleEnabled = false;
    public void Dispose() => world.Dispose();

    static Animator Legs(GameObject go) => go.AddComponent<Animator>()
        .AddFloat("magnitude").AddBool("alive", true).AddBool("firing").AddTrigger("hit");

    [Fact]
    public void Parameters_keep_their_values_triggers_fire_once_and_a_reset_restores_the_declared_ones()
    {
        var a = Legs(new GameObject("legs"));
        a.SetFloat("magnitude", 0.7f);
        a.SetBool("alive", false);
        a.SetTrigger("hit");
        Assert.Equal(0.7f, a.GetFloat("magnitude"));
        Assert.False(a.GetBool("alive"));
        Assert.True(a.ConsumeTrigger("hit"));
        Assert.False(a.ConsumeTrigger("hit"));
        a.SetTrigger("hit");
        a.ResetTrigger("hit");
        Assert.False(a.ConsumeTrigger("hit"));

        a.SetTrigger("hit");
        // The declared values come back: magnitude to 0, alive to the true given in Legs, and the
        // pending hit is dropped.
        a.ResetParameters();
        Assert.Equal(0f, a.GetFloat("magnitude"));
        Assert.True(a.GetBool("alive"));
        Assert.False(a.ConsumeTrigger("hit"));
    }

    [Fact]
    public void A_wrong_name_or_kind_changes_nothing_and_is_reported_once()
    {
        var a = Legs(new GameObject("legs"));
        var log = LogLines.OnThisThread((_, l) => l.StartsWith("legs:", StringComparison.Ordinal));
        using (log)
        {
            // Three identical misses give one log line and the write to a Bool gives a second,
            // hence the count of two below.
            for (int i = 0; i < 3; i++) a.SetFloat("Magnitude", 1f);
            a.SetFloat("alive", 1f);
            Assert.Equal(0f, a.GetFloat("Magnitude"));
        }
        Assert.True(a.GetBool("alive"));
        var lines = log.Lines;
        Assert.Equal(2, lines.Count);
        Assert.Contains("no Float parameter \"Magnitude\"", lines[0]);
        Assert.Contains("\"alive\" is a Bool", lines[1]);
    }

    [Fact]
    public void The_pose_runs_each_frame_on_scaled_time_and_freezes_when_disabled()
    {
        var go = new GameObject("walker");
        var a = Legs(go);
        var steps = new List<float>();
        a.Pose = (anim, dt) => steps.Add(dt * anim.GetFloat("magnitude"));
        a.SetFloat("magnitude", 1f);
        // Speed multiplies the scaled step: 0.1 * 2 = 0.2 for each running frame, then 0.1 * 0.5 *
        // 2 = 0.1 at half time scale. The two disabled frames add nothing, so playback time ends
        // at 0.5.
        a.Speed = 2f;
        world.Run(2, 0.1f);
        a.Enabled = false;
        world.Run(2, 0.1f);
        a.Enabled = true;
        world.Time.TimeScale = 0.5f;
        world.Step(0.1f);
        Assert.Equal([0.2f, 0.2f, 0.1f], steps.Select(s => MathF.Round(s, 4)));
        Assert.Equal(0.5f, a.PlaybackTime, 4);
    }
}
