/*
 * Tests ParticleSystem against real colliders, with PhysicsFixture supplying the world, the box
 * and sphere helpers and FixedSteps. The constructor gives each test a fresh spawner that carries
 * both the system and a HitLog; a test emits particles, advances a number of fixed steps, then
 * reads the live particles, the logs and the collision events. A fixed step lasts 0.02 s, so a
 * particle at speed 50 moves exactly 1 unit per step, and most expected positions follow from
 * that.
 */
using Ostravane.Testing;
using System.Numerics;
using Ostravane.Platform;
using Ostravane.Platform.Tests.Physics;

namespace Ostravane.Platform.Tests.Particles;

/// <summary>Writes the objects named in the OnParticleCollision calls it gets.</summary>
public sealed class HitLog : Behaviour
{
    /// <summary>
    /// Grows by one entry per call and keeps repeats, so its count is the number of messages
    /// received.
    /// </summary>
    public readonly List<GameObject> Others = new();
    protected internal override void OnParticleCollision(GameObject other) => Others.Add(other);
}

public class ParticleTests : PhysicsFixture
{
    readonly ParticleSystem system;
    readonly HitLog ownerLog;

    public ParticleTests()
    {
        var go = new GameObject("spawner");
        system = go.AddComponent<ParticleSystem>();
        system.StartLifetime = 2f;
        system.StartSpeed = 50f;
        // Sits on the same object as the system, so it records the messages sent to the particles'
        // owner; tests put a second log on the object that is hit.
        ownerLog = go.AddComponent<HitLog>();
    }

    /// <summary>
    /// Sets only position and velocity. The result is a struct, so a caller can change more on its
    /// own copy, such as StartLifetime, before emitting.
    /// </summary>
    static EmitParams Shot(Vector3 position, Vector3 velocity)
    {
        var ep = default(EmitParams);
        ep.Position = position;
        ep.Velocity = velocity;
        return ep;
    }

    [Fact]
    public void Particles_move_fall_and_die_when_their_lifetime_runs_out()
    {
        system.GravityModifier = 1f;
        var ep = Shot(new Vector3(0, 10, 0), new Vector3(5, 0, 0));
        ep.StartLifetime = 0.1f; // five fixed steps
        system.Emit(ep);
        Assert.Equal(1, system.ParticleCount);

        // Four steps are 0.08 s: 0.02 s of life is left, x is 5 * 0.08 = 0.4, and gravity has
        // added about -0.78 to the vertical speed.
        FixedSteps(4);
        var p = system.LiveParticles[0];
        Assert.Equal(0.1f, p.StartLifetime);
        Assert.Equal(0.02f, p.RemainingLifetime, 4);
        Assert.Equal(0.4f, p.Position.X, 4);
        Assert.True(p.Velocity.Y < -0.7f && p.Position.Y < 10f, "gravity pulls it down");

        // The fifth step uses up the lifetime, and the particle is gone within that same step.
        FixedSteps(1);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void A_hit_is_reported_to_both_sides_with_the_point_and_the_particle_dies()
    {
        system.CollisionEnabled = true;
        // Two units thick around x = 10, so its near face is at x = 9. The shot from 8.5 would
        // reach 9.5 in one step and meets the face halfway.
        var wall = Box("wall", new Vector3(10, 0, 0), new Vector3(2, 4, 4), layer: 8);
        var wallLog = wall.GameObject.AddComponent<HitLog>();
        Box("behind", new Vector3(14, 0, 0), new Vector3(2, 4, 4), layer: 8);
        system.Emit(Shot(new Vector3(8.5f, 0.5f, 0), new Vector3(50, 0, 0))); // crosses x = 9 in the first step

        var events = new List<ParticleCollisionEvent>();
        FixedSteps(1);

        // Exactly one entry on each side, each naming the other object; the box behind the wall
        // must not show up.
        Assert.Equal(new[] { wall.GameObject }, ownerLog.Others);
        Assert.Equal(new[] { system.GameObject }, wallLog.Others);
        Assert.Equal(1, system.GetCollisionEvents(wall.GameObject, events));
        Assert.Equal(new Vector3(9, 0.5f, 0), events[0].Intersection);
        Assert.Equal(-Vector3.UnitX, events[0].Normal);
        Assert.Same(wall, events[0].Collider);
        // Events are looked up by the object that was hit. The spawner was not hit, so the count
        // is 0 and the list is emptied of the earlier result.
        Assert.Equal(0, system.GetCollisionEvents(system.GameObject, events));
        Assert.Empty(events); // one list serves every query
        Assert.Equal(0, system.ParticleCount);

        // The particle died on impact, so further steps must not report it again.
        FixedSteps(2);
        Assert.Single(ownerLog.Others);
    }

    /// <summary>
    /// The single condition that each case breaks; the other two stay as a hit would need them.
    /// </summary>
    public enum Passes { LayerMaskedOut, TriggerVolume, CollisionOff }

    [Theory]
    [InlineData(Passes.LayerMaskedOut)]
    [InlineData(Passes.TriggerVolume)]
    [InlineData(Passes.CollisionOff)]
    public void Masked_out_layers_triggers_and_collision_off_are_flown_through(Passes why)
    {
        system.CollisionEnabled = why != Passes.CollisionOff;
        system.CollidesWith = LayerMask.Of(0, 8);
        // Layer 9 is missing from the mask of 0 and 8, while the trigger and collision-off cases
        // use layer 8, which is in it.
        var wall = Box("wall", new Vector3(10, 0, 0), new Vector3(2, 4, 4), layer: why == Passes.LayerMaskedOut ? 9 : 8,
            trigger: why == Passes.TriggerVolume);
        var wallLog = wall.GameObject.AddComponent<HitLog>();
        system.Emit(Shot(Vector3.Zero, new Vector3(50, 0, 0)));

        FixedSteps(20);
        Assert.Empty(ownerLog.Others);
        Assert.Empty(wallLog.Others);
        // Twenty steps of 1 unit carry the particle to x = 20, well past the wall's far face at
        // 11, with its speed unchanged.
        Assert.Equal(20f, system.LiveParticles[0].Position.X, 3);
    }

    [Fact]
    public void Many_particles_on_one_object_in_a_step_make_one_message_and_an_event_each()
    {
        system.CollisionEnabled = true;
        var wall = Box("wall", new Vector3(10, 0, 0), new Vector3(2, 20, 20));
        var other = Sphere("post", new Vector3(0, 0, -8), 1f);
        for (int i = 0; i < 5; i++) system.Emit(Shot(new Vector3(8.5f, i, 0), new Vector3(50, 0, 0)));
        // The post's surface is at z = -7, so this shot from -6.5 also lands in the first step.
        system.Emit(Shot(new Vector3(0, 0, -6.5f), new Vector3(0, 0, -50)));

        FixedSteps(1);
        // Six hits but two messages, one per object struck. The events stay separate: five for the
        // wall and six in total.
        Assert.Equal(2, ownerLog.Others.Count);
        Assert.Contains(wall.GameObject, ownerLog.Others);
        Assert.Contains(other.GameObject, ownerLog.Others);
        var events = new List<ParticleCollisionEvent>();
        Assert.Equal(5, system.GetCollisionEvents(wall.GameObject, events));
        Assert.Equal(6, system.CollisionEventCount);
    }

    [Fact]
    public void Bouncing_particles_turn_back_and_keep_living()
    {
        system.CollisionEnabled = true;
        system.Bounce = true;
        Box("wall", new Vector3(10, 0, 0), new Vector3(2, 4, 4));
        system.Emit(Shot(new Vector3(8.5f, 0, 0), new Vector3(50, 0, 0)));

        FixedSteps(1);
        Assert.Single(ownerLog.Others);
        var p = system.LiveParticles[0];
        // The full speed comes back with its sign reversed, so a head-on bounce loses nothing.
        Assert.Equal(-50f, p.Velocity.X, 3);
        Assert.True(p.Position.X < 9f);
        // Three more steps move it 3 units away, from below 9 to below 6, without a second message
        // for the same wall.
        FixedSteps(3);
        Assert.Single(ownerLog.Others);
        Assert.True(system.LiveParticles[0].Position.X < 6f);
    }

    [Fact]
    public void Live_particles_can_be_read_changed_and_written_back_in_birth_order()
    {
        for (int i = 0; i < 4; i++)
        {
            var ep = Shot(new Vector3(i, 0, 0), Vector3.Zero);
            ep.StartLifetime = i == 1 ? 0.01f : 5f; // the second dies at the first step
            system.Emit(ep);
        }
        FixedSteps(1);
        var buffer = new Particle[8];
        Assert.Equal(3, system.GetParticles(buffer));
        // Removing the second particle must not reorder the rest: 0, 2 and 3 keep the order in
        // which they were emitted.
        Assert.Equal(new[] { 0f, 2f, 3f }, new[] { buffer[0].Position.X, buffer[1].Position.X, buffer[2].Position.X });

        // Steer the first, kill the last.
        buffer[0].Velocity = new Vector3(0, 0, 50);
        buffer[2].RemainingLifetime = 0f;
        // The count tells how many entries of the eight-slot buffer are meant; the changes reach
        // the system only through this call.
        system.SetParticles(buffer, 3);
        FixedSteps(1);
        Assert.Equal(2, system.ParticleCount);
        // One step at speed 50 along z gives 1, which shows that the written velocity was used.
        // The particle written back with no life left is gone after the same step.
        Assert.Equal(1f, system.LiveParticles[0].Position.Z, 3);
        Assert.Equal(2f, system.LiveParticles[1].Position.X);
    }

    [Fact]
    public void Emission_uses_the_settings_the_cap_and_the_colour_over_life()
    {
        system.Transform.Position = new Vector3(1, 2, 3);
        system.Transform.Rotation = Rotation3.Euler(0, 90, 0); // forward is +x
        system.MaxParticles = 3;
        system.StartSize = 0.25f;
        system.StartColor = new Vector4(1, 0.5f, 0, 1);
        system.ColorOverLifetime = true;
        system.ColorAtDeath = new Vector4(1, 1, 1, 0);

        // Ten are asked for but the cap allows three. Each starts at the spawner's position and
        // flies along its forward direction at StartSpeed.
        system.Emit(10);
        Assert.Equal(3, system.ParticleCount);
        var p = system.LiveParticles[0];
        Assert.Equal(new Vector3(1, 2, 3), p.Position);
        Assert.True(Vector3.Distance(new Vector3(50, 0, 0), p.Velocity) < 1e-3f);
        Assert.Equal(0.25f, p.Size);

        FixedSteps(50); // half of the 2 s lifetime
        Assert.Equal(0.5f, system.LiveParticles[0].Color.W, 2);
        // Green stays at 0.5, where a plain blend from StartColor to ColorAtDeath would give 0.75
        // by now. The death colour therefore scales the start colour: its green of 1 changes
        // nothing, and its alpha of 0 has halved the opacity.
        Assert.Equal(0.5f, system.LiveParticles[0].Color.Y, 2);
    }

    [Fact]
    public void Child_systems_emit_where_a_parent_particle_hits_and_follow_play_and_clear()
    {
        var childObject = new GameObject("sparks");
        childObject.Transform.SetParent(system.Transform);
        var sparks = childObject.AddComponent<ParticleSystem>();
        sparks.StartSpeed = 2f;
        sparks.StartLifetime = 1f;
        // Three sparks for each collision of a parent particle; the child system is never told to
        // emit by the test itself.
        system.AddSubEmitter(sparks, SubEmitterTrigger.Collision, 3);
        system.CollisionEnabled = true;
        Box("wall", new Vector3(10, 0, 0), new Vector3(2, 4, 4));
        system.Emit(Shot(new Vector3(8.5f, 0, 0), new Vector3(50, 0, 0)));

        FixedSteps(1);
        Assert.Equal(3, sparks.ParticleCount);
        foreach (var spark in sparks.LiveParticles)
        {
            Assert.True(spark.Velocity.X <= 0f, "sparks fly back off the wall");
            // The sparks start at the hit point on the wall's face. At speed 2 one step moves them
            // only 0.04, so 0.1 holds even if they have already moved.
            Assert.True(Vector3.Distance(spark.Position, new Vector3(9, 0, 0)) < 0.1f);
        }

        system.Stop(withChildren: true);
        Assert.False(sparks.IsPlaying);
        // Clear gets no argument here, yet it must empty the child system too.
        system.Clear();
        Assert.Equal(0, sparks.ParticleCount);
    }

    [Fact]
    public void A_destroyed_hit_object_is_reported_once_and_then_flown_through()
    {
        system.CollisionEnabled = true;
        var crate = Box("crate", new Vector3(10, 0, 0), new Vector3(2, 4, 4));
        var crateLog = crate.GameObject.AddComponent<HitLog>();
        system.Emit(Shot(new Vector3(8.5f, 0, 0), new Vector3(50, 0, 0)));
        // This one needs 19 steps to reach the crate's near face at x = 9, so the crate is gone
        // long before it arrives.
        system.Emit(Shot(new Vector3(-10f, 0, 0), new Vector3(50, 0, 0)));
        FixedSteps(1);
        Component.Destroy(crate.GameObject);
        // A frame of zero length: it lets the world run after Destroy without moving time on for
        // the particle in flight.
        World.Step(0f);
        FixedSteps(30);

        Assert.Single(crateLog.Others);
        Assert.Single(ownerLog.Others);
        // After 31 steps the second particle is 0.62 s old, well within its 2 s, and has flown
        // past where the crate stood.
        Assert.Equal(1, system.ParticleCount);
    }

    [Fact]
    public void Five_thousand_colliding_particles_step_without_allocating()
    {
        system.CollisionEnabled = true;
        system.MaxParticles = 5000;
        Component.Destroy(ownerLog); // the log's list would grow
        // Ten rows of ten boxes, 20 units apart from -90 to 90; box 23, for example, stands at x =
        // -30, z = -50.
        for (int i = 0; i < 100; i++) Box($"b{i}", new Vector3(i % 10 * 20 - 90, 0, i / 10 * 20 - 90), new Vector3(3, 3, 3));
        var rng = new Random(7);
        // Tops the system up to 5000 after each step's losses. MaxParticles must be at least that
        // number, or the loop would never end.
        void Refill()
        {
            while (system.ParticleCount < 5000)
            {
                var p = new Vector3((float)rng.NextDouble() * 200 - 100, 0, (float)rng.NextDouble() * 200 - 100);
                var v = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f)) * 40f;
                system.Emit(Shot(p, v));
            }
        }
        // Ten rounds before measuring, so buffers that grow on first use have reached their size
        // and do not count as allocations.
        for (int i = 0; i < 10; i++) { Refill(); FixedSteps(1); }
        Assert.True(system.CollisionEventCount > 0, "the scene is dense enough for hits every step");

        // Repeats the same work as the warm-up and accepts no allocation at all, hits and refills
        // included.
        Assert.Equal(0, Garbage.LeastOf(() => { for (int i = 0; i < 10; i++) { Refill(); FixedSteps(1); } }));
    }
}
