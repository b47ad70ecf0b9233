/*
 * Tests the smooth movement of remote units at two levels. The first two tests feed a lone
 * NetTransformSync by hand through Receive and Apply with made-up times, so they depend on no
 * network or real clock. The last one runs two clients through a room server, drives a unit on one
 * and samples its copy on the other. Both levels record one X position per frame and judge the
 * differences between neighbours, which Steps works out.
 */
using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>How a unit reaches the other clients: its stream, and a copy that moves smoothly at 10 states a second.</summary>
public class UnitStreamTests
{
    const float Frame = 1f / 60f;

    /// <summary>Steps of the copy between frames, after it has settled.</summary>
    static List<float> Steps(List<float> xs, int skip)
    {
        // The first step returned is xs[skip + 1] - xs[skip], so n positions give n - skip - 1
        // steps: 300 positions with 30 skipped give 269.
        var steps = new List<float>();
        for (int i = skip + 1; i < xs.Count; i++) steps.Add(xs[i] - xs[i - 1]);
        return steps;
    }

    [Fact]
    public void A_copy_fed_ten_states_a_second_with_uneven_arrival_moves_evenly_and_carries_on_briefly_when_they_stop()
    {
        using var scope = new GameScope();
        var sync = new GameObject("copy").AddComponent<NetTransformSync>();
        // The fixed seed repeats the same uneven arrivals on every run with the same generator.
        var random = new Random(7);
        const float speed = 6f;
        float nextSend = 0f;
        var pending = new List<(float Arrive, float Sent)>();
        var xs = new List<float>();
        for (int frame = 0; frame < 300; frame++)
        {
            float now = frame * Frame;
            if (now >= nextSend && now < 3f)
            {
                // Latency 40 ms give or take 30.
                pending.Add((now + 0.04f + (float)(random.NextDouble() - 0.5) * 0.06f, now));
                // Counting on from the planned time, not from now, keeps the average at ten a
                // second even when a send slips to the next frame.
                nextSend += 0.1f;
            }
            // Runs backwards because RemoveAt shifts the later entries down. Delays lie between 10
            // and 70 ms, less than the sending interval, so states do not overtake each other.
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                if (pending[i].Arrive > now) continue;
                float sent = pending[i].Sent;
                // Receive gets both the time of sending and the local time of arrival; only the
                // second one carries the jitter.
                sync.Receive(sent, new Vector3(sent * speed, 0f, 0f), Quaternion.Identity, new Vector3(speed, 0f, 0f), 0f, now);
                pending.RemoveAt(i);
            }
            sync.Apply(now);
            xs.Add(sync.Transform.Position.X);
        }

        float expected = speed * Frame;
        // These 120 steps end at frame 150, or 2.5 s, well before the states stop. At 6 units a
        // second a frame is worth 0.1, so each step must lie between 0.085 and 0.115.
        var moving = Steps(xs, 30).GetRange(0, 120);
        Assert.All(moving, d => Assert.InRange(d, expected * 0.85f, expected * 1.15f));
        // The states stop at 3 s: the copy runs on along the last velocity for half a second, then holds.
        float last = 2.9f * speed;
        // The last state is at 2.9 × 6 = 17.4, and half a second more adds 3, so the copy should
        // rest near 20.4, within 0.3 either way.
        Assert.InRange(xs[^1], last + speed * 0.45f, last + speed * 0.55f);
        // Exact equality over the last 19 steps: the copy has stopped, not merely slowed down.
        Assert.Equal(xs[^1], xs[^20]);
    }

    [Fact]
    public void A_copy_goes_straight_to_a_far_new_place_and_still_glides_over_an_ordinary_step()
    {
        using var scope = new GameScope();
        var sync = new GameObject("copy").AddComponent<NetTransformSync>();
        // Standing at the old place, then deployed 40 units away: no frame may show it in between.
        for (int i = 0; i < 10; i++) sync.Receive(i * 0.1f, Vector3.Zero, Quaternion.Identity, Vector3.Zero, 0f, i * 0.1f + 0.03f);
        // Sent 0.1 s after the last standing state, so only the distance marks it as a jump and
        // not as a move.
        sync.Receive(1.0f, new Vector3(40f, 0f, 0f), Quaternion.Identity, Vector3.Zero, 0f, 1.03f);
        for (float now = 1.03f; now < 1.13f; now += Frame)
        {
            sync.Apply(now);
            Assert.Equal(40f, sync.Transform.Position.X);
        }
        // A step of one unit is an ordinary move: the copy glides over it.
        sync.Receive(1.1f, new Vector3(41f, 0f, 0f), Quaternion.Identity, Vector3.Zero, 0f, 1.13f);
        sync.Apply(1.23f);
        // Read 0.1 s after arrival. Both ends are excluded, so the copy must be on its way,
        // neither still at 40 nor already at 41.
        Assert.InRange(sync.Transform.Position.X, 40.01f, 40.99f);
    }

    [Fact]
    public void A_unit_driven_on_one_client_moves_smoothly_on_the_other_through_the_room_server()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        var a = cluster.Client("a");
        var b = cluster.Client("b");
        // The first client must be in its room before the second one asks, so that there is a room
        // for it to join.
        a.Do(() => a.Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => a.Session.InRoom));
        b.Do(() => b.Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => a.Session.Room!.PlayerCount == 2 && b.Session.InRoom));
        a.Do(() => a.Match.StartGame());
        // The state is read inside Do on each client, as each has its own copy of it.
        Assert.True(cluster.RunUntil(() => a.Do(() => PhotonGameManager.gameStarted) == PhotonGameManager.Running
            && b.Do(() => PhotonGameManager.gameStarted) == PhotonGameManager.Running));

        CharacterControl unit = null!;
        int owner = a.Session.LocalActor;
        a.Do(() =>
        {
            a.World.Service<Navigation>().Build(new NavStage().AddGround(-100f, -100f, 100f, 100f));
            unit = PlayerControl.LocalPlayerTransform!.GetComponent<CharacterControl>()!;
            var script = unit.GameObject.AddComponent<ScriptedControl>();
            // The 60 s script outlasts the 8 s of sampling, so the unit never stops. It fires as
            // it drives, which is why fireSpeed is the expected pace further down.
            script.script = [ScriptedControl.Fire(60f, Vector3.UnitX) with { Move = Vector3.UnitX }];
            unit.EnableCharacter(CharacterSetup.Legs.Tank_Med, CharacterSetup.Tops.Canon, new Vector3(-60f, 0f, 0f), Quaternion.Identity);
        });

        CharacterControl? copy = null;
        // The copy can exist before its role has arrived, so the wait covers both. The lambda also
        // stores the copy it finds for use below.
        Assert.True(cluster.RunUntil(() => (copy = b.Do(() => Copy(b.World, owner))) != null && copy.controlType == CharacterControl.ControlType.Player));
        // Landing takes two seconds of game time; then the unit drives east.
        var xs = new List<float>();
        // 480 frames are 8 s. The first 150, or 2.5 s, cover the landing and are not recorded,
        // which leaves 330 positions.
        for (int i = 0; i < 480; i++)
        {
            a.Step(Frame);
            // Game time is stepped by hand, but messages travel in real time, so the pause lets
            // them reach the second client.
            Thread.Sleep(2);
            b.Step(Frame);
            if (i >= 150) xs.Add(b.Do(() => copy!.Transform.Position.X));
        }

        b.Do(() =>
        {
            Assert.Equal(CharacterSetup.Legs.Tank_Med, copy!.currentBase);
            Assert.Equal(CharacterSetup.Tops.Canon, copy.currentTop);
            Assert.True(copy.ccp.firing);
            Assert.Equal(Vector3.UnitX, copy.ccp.moveDirection);
            Assert.True(copy.ccp.maxSpeed > 0f);
            Assert.Equal("Player", copy.Tag);
        });
        float speed = a.Do(() => unit.normalSpeed > 0 ? unit.fireSpeed : 0f);
        float expected = speed * Frame;
        var steps = Steps(xs, 60);
        // Once sorted, the first, middle and last entries are the smallest step, the median and
        // the largest. The order in time is lost, so nothing after this may rely on it.
        steps.Sort();
        float median = steps[steps.Count / 2];
        Assert.InRange(median, expected * 0.9f, expected * 1.1f);
        // No jerks: no step backwards and none much longer than a frame's worth of driving.
        Assert.True(steps[0] >= 0f, $"the copy stepped back by {steps[0]}");
        Assert.True(steps[^1] <= expected * 2f, $"the copy jumped {steps[^1]} in a frame (a frame's driving is {expected})");
        // The copy may trail the real unit by up to half a second of driving but must not be ahead
        // of it.
        float gap = a.Do(() => unit.Transform.Position.X) - xs[^1];
        Assert.InRange(gap, 0f, speed * 0.5f);
    }

    /// <summary>
    /// Finds the owner's unit by its view. Inactive objects are included, since a unit may not be
    /// in play yet, and views without a CharacterControl are passed over. Returns null until the
    /// copy has arrived, so callers can poll it.
    /// </summary>
    static CharacterControl? Copy(World world, int owner)
    {
        var views = new List<NetView>();
        world.FindObjectsOfType(views, includeInactive: true);
        foreach (var view in views)
            if (view.OwnerActor == owner && view.GetComponent<CharacterControl>() is { } c) return c;
        return null;
    }
}
