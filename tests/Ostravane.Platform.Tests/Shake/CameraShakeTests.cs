/*
 * Checks camera shakes from start to end: their fades, their handles, the offsets they add up to
 * and the camera that follows them. The tests start shakes on the world's CameraShake service,
 * advance time with Step or Run, and read the handle or the service's offsets. Shakes move on only
 * when the world steps, so the number and length of steps fix every expected fade. The later tests
 * also measure that running and restarting shakes allocates nothing once handles exist to be
 * reused.
 */
using Ostravane.Testing;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public sealed class CameraShakeTests : IDisposable
{
    readonly World world = new() { RethrowComponentErrors = true };
    readonly CameraShake shake;

    public CameraShakeTests()
    {
        shake = world.Service<CameraShake>();
        // A fixed seed makes the random motion the same on every run.
        shake.Random = new GameRandom(2024);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_single_shake_fades_in_then_out_and_ends()
    {
        // The first 0.1 s step completes the fade-in at 1, then each step takes off 0.1 / 0.5 =
        // 0.2. The seventh step shows that an ended shake stays at 0.
        var h = shake.ShakeOnce(0.5f, 2f, 0.1f, 0.5f);
        var fades = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            world.Step(0.1f);
            fades.Add(MathF.Round(h.Fade, 3));
        }
        Assert.Equal([1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f], fades);
        Assert.True(h.IsDone);
        Assert.Equal(0, shake.ActiveCount);
        Assert.Equal(Vector3.Zero, shake.PositionOffset);
        Assert.Equal(Vector3.Zero, shake.RotationOffset);
    }

    [Fact]
    public void A_sustained_shake_holds_until_its_handle_fades_it_out()
    {
        var h = shake.StartShake(0.05f, 2f, 0f);
        // Two seconds pass without any fade, far longer than the timed shakes in these tests last.
        world.Run(100, 0.02f);
        Assert.Equal(ShakeState.Sustained, h.State);
        Assert.Equal(0.05f, h.CurrentMagnitude);
        Assert.NotEqual(Vector3.Zero, shake.PositionOffset);
        h.StartFadeOut(0.2f);
        // Five steps are 0.1 s of the 0.2 s fade-out, so the fade stands at one half; the next
        // five finish it.
        world.Run(5, 0.02f);
        Assert.Equal(ShakeState.FadingOut, h.State);
        Assert.Equal(0.5f, h.Fade, 3);
        world.Run(5, 0.02f);
        Assert.True(h.IsDone);
        h.StartFadeIn(1f);
        Assert.True(h.IsDone, "an ended shake stays ended");
    }

    [Fact]
    public void A_shake_with_no_fade_out_ends_at_its_peak()
    {
        var h = shake.ShakeOnce(1f, 1f, 0f, 0f);
        // With both fades at 0 the shake is over when the call returns, before any step.
        Assert.True(h.IsDone);
        Assert.Equal(0, shake.ActiveCount);
    }

    /// <summary>
    /// Plays a fixed script of shakes in a world of its own and returns the offsets of 40 frames.
    /// Runs share no state, so two results differ only through the seed or the way the shakes are
    /// started.
    /// </summary>
    static List<(Vector3 Position, Vector3 Rotation)> Record(int seed, bool withoutHandles = false)
    {
        using var w = new World();
        var s = w.Service<CameraShake>();
        s.Random = new GameRandom(seed);
        void Once(float magnitude, float roughness, float fadeIn, float fadeOut)
        {
            if (withoutHandles) s.Shake(magnitude, roughness, fadeIn, fadeOut);
            else s.ShakeOnce(magnitude, roughness, fadeIn, fadeOut);
        }
        Once(1f, 3f, 0.1f, 1f);
        var frames = new List<(Vector3, Vector3)>();
        // The first shake lasts 1.1 s, about 33 frames. The one at frame 10 overlaps it; the one
        // at frame 36 starts when both are over.
        for (int i = 0; i < 40; i++)
        {
            // The second round starts after the first shakes ended, so handle-less ones are reused.
            if (i == 10 || i == 36) Once(0.5f, 2f, 0f, 0.3f);
            w.Step(1f / 30f);
            frames.Add((s.PositionOffset, s.RotationOffset));
        }
        return frames;
    }

    [Fact]
    public void The_same_seed_shakes_the_same_way()
    {
        var first = Record(7);
        Assert.Equal(first, Record(7));
        Assert.NotEqual(first, Record(8));
        // Equality here needs both ways of starting a shake to use the random numbers in the same
        // order.
        Assert.Equal(first, Record(7, withoutHandles: true));
        // The motion stays within the shake's strength times the influences.
        foreach (var (p, r) in first)
        {
            // The strengths 1 and 0.5 can overlap, hence 1.5. Positions are scaled by 0.15 and
            // rotations by 1, with one percent of slack.
            Assert.InRange(MathF.Abs(p.X), 0f, 1.5f * 0.15f * 1.01f);
            Assert.InRange(MathF.Abs(r.Y), 0f, 1.5f * 1.01f);
        }
        // Without this, a shake that never moved would pass the range checks.
        Assert.Contains(first, f => f.Position.Length() > 0.01f);
    }

    [Fact]
    public void The_camera_is_shaken_around_its_rest_pose_and_left_at_rest()
    {
        var rig = new GameObject("rig");
        // A parent away from the origin would expose any mixing of world and local positions.
        rig.Transform.Position = new Vector3(10, 20, 30);
        var camera = new GameObject("camera");
        camera.Transform.SetParent(rig.Transform, false);
        camera.Transform.LocalPosition = new Vector3(0, 1, 0);
        var target = camera.AddComponent<CameraShakeTarget>();

        shake.StartShake(2f, 4f, 0f);
        world.Step(0.05f);
        Assert.NotEqual(new Vector3(0, 1, 0), camera.Transform.LocalPosition);
        // Each axis moves at most 2 × 0.15 = 0.3, so the distance is at most 0.3 × sqrt(3) ≈ 0.52;
        // the factor 1.8 lies just above sqrt(3).
        Assert.InRange(Vector3.Distance(camera.Transform.LocalPosition, new Vector3(0, 1, 0)), 0.0001f, 2f * 0.15f * 1.8f);

        // Someone else places the camera: that becomes the new rest.
        camera.Transform.LocalPosition = new Vector3(0, 5, 0);
        world.Step(0.05f);
        // Shaking around the old rest would leave the camera about 4 units away, far beyond this
        // limit of 0.54.
        Assert.InRange(Vector3.Distance(camera.Transform.LocalPosition, new Vector3(0, 5, 0)), 0f, 2f * 0.15f * 1.8f);

        shake.StopAll();
        world.Step(0.05f);
        Assert.Equal(new Vector3(0, 5, 0), camera.Transform.LocalPosition);
        target.Enabled = false;
        Assert.Equal(new Vector3(0, 5, 0), camera.Transform.LocalPosition);
    }

    [Fact]
    public void Shakes_follow_game_time_unless_told_to_use_real_time()
    {
        var h = shake.ShakeOnce(1f, 1f, 1f, 1f);
        world.Time.TimeScale = 0f;
        world.Run(5, 0.1f);
        // Half a second of steps adds no game time at scale 0. In real time the same steps reach
        // half of the 1 s fade-in.
        Assert.Equal(0f, h.Fade);
        shake.UseUnscaledTime = true;
        world.Run(5, 0.1f);
        Assert.Equal(0.5f, h.Fade, 3);
    }

    [Fact]
    public void Steady_frames_of_shaking_allocate_nothing()
    {
        new GameObject("camera").AddComponent<CameraShakeTarget>();
        var sustained = shake.StartShake(0.05f, 2f, 0f);
        for (int i = 0; i < 8; i++) shake.ShakeOnce(0.5f, 2f, 0.1f, 0.7f);
        world.Run(10, 0.02f);
        // The eight short shakes last 0.8 s and end within the first 2 s run, while the sustained
        // one goes on throughout.
        Assert.Equal(0, Garbage.LeastOf(() => world.Run(100, 0.02f)));
        Assert.False(sustained.IsDone);
    }

    [Fact]
    public void Shakes_started_without_a_handle_are_reused_and_start_without_allocating()
    {
        new GameObject("camera").AddComponent<CameraShakeTarget>();
        void Round()
        {
            for (int i = 0; i < 200; i++)
            {
                if (i % 3 == 0 || i < 20) shake.Shake(0.5f, 2f, 0.05f, 0.2f);
                if (i % 50 == 0) shake.Shake(1f, 1f, 0f, 0f); // ends at once
                world.Step(0.02f);
            }
        }
        // An unmeasured round first builds up the handles that later rounds reuse.
        Round();
        Assert.Equal(0, Garbage.LeastOf(Round));
        // A shake lasts 0.25 s, about 12 steps, and late in a round one starts every third step,
        // so four or five are still running.
        Assert.InRange(shake.ActiveCount, 1, 12);
        shake.StopAll();
        shake.Shake(0.5f, 2f, 0.05f, 0.2f);
        Assert.Equal(1, shake.ActiveCount);
    }

    [Fact]
    public void A_sustained_shake_started_again_on_its_ended_handle_runs_anew_without_allocating()
    {
        new GameObject("camera").AddComponent<CameraShakeTarget>();
        var first = shake.StartShake(0.05f, 2f, 0f, reuse: null);
        // Holds for 0.2 s, fades out in 0.1 s and runs on for another 0.1 s, so the handle has
        // ended and left the list on return, as reuse requires.
        void Burst(ShakeHandle h)
        {
            world.Run(10, 0.02f);
            h.StartFadeOut(0.1f);
            world.Run(10, 0.02f);
        }
        Burst(first);
        Assert.True(first.IsDone);
        Assert.Equal(0, shake.ActiveCount);

        int fresh = 0, running = 0;
        Assert.Equal(0, Garbage.LeastOf(() =>
        {
            // Reset on entry so the totals describe a single pass, however often the measurement
            // runs this code.
            fresh = running = 0;
            for (int i = 0; i < 20; i++)
            {
                var again = shake.StartShake(0.05f, 2f, 0f, reuse: first);
                if (ReferenceEquals(again, first) && again.State == ShakeState.Sustained) fresh++;
                if (shake.ActiveCount == 1) running++;
                Burst(again);
            }
        }));
        Assert.Equal(20, fresh);
        Assert.Equal(20, running);

        // A handle still running is left alone: the caller gets a second shake beside it.
        var busy = shake.StartShake(0.05f, 2f, 0f, reuse: first);
        var other = shake.StartShake(0.05f, 2f, 0f, reuse: busy);
        Assert.NotSame(busy, other);
        Assert.Equal(2, shake.ActiveCount);
        // A handle ended by hand but not yet taken off the list is not put on it twice.
        other.StartFadeOut(0f);
        var third = shake.StartShake(0.05f, 2f, 0f, reuse: other);
        Assert.NotSame(other, third);
    }
}
