using Ostravane.Testing;
using System.Numerics;
using Ostravane.Platform;
using PhysicsApi = Ostravane.Platform.Physics;

namespace Ostravane.Platform.Tests.Physics;

/// <summary>
/// Queries right after colliders change, in the same step and across steps: the broadphase only
/// revisits what moved, so each kind of change must reach it before the next query.
/// </summary>
public class MovingQueryTests : PhysicsFixture
{
    public enum Change
    {
        NudgedWithinCell, MovedAcrossCells, TeleportedFarOutAndBack, MovedByParent, MovedByGrandparent, Reparented,
        Rotated, Scaled, ParentScaled, ShapeResized, DisabledMovedEnabled, DeactivatedMovedActivated, LayerChanged,
        Destroyed, SecondColliderRemoved, FirstColliderRemoved,
    }

    [Theory]
    [InlineData(Change.NudgedWithinCell)]
    [InlineData(Change.MovedAcrossCells)]
    [InlineData(Change.TeleportedFarOutAndBack)]
    [InlineData(Change.MovedByParent)]
    [InlineData(Change.MovedByGrandparent)]
    [InlineData(Change.Reparented)]
    [InlineData(Change.Rotated)]
    [InlineData(Change.Scaled)]
    [InlineData(Change.ParentScaled)]
    [InlineData(Change.ShapeResized)]
    [InlineData(Change.DisabledMovedEnabled)]
    [InlineData(Change.DeactivatedMovedActivated)]
    [InlineData(Change.LayerChanged)]
    [InlineData(Change.Destroyed)]
    [InlineData(Change.SecondColliderRemoved)]
    [InlineData(Change.FirstColliderRemoved)]
    public void A_change_shows_in_the_next_query_of_the_same_step_and_after_it(Change change)
    {
        // A unit (a box body plus a sphere head on one object) under a turret ring under a carrier, and
        // a second unit elsewhere as the place to reparent to.
        var carrier = new GameObject("carrier");
        var ring = new GameObject("ring");
        ring.Transform.SetParent(carrier.Transform);
        var body = Box("unit", new Vector3(0.3f, 0, 0.3f), new Vector3(1, 2, 1));
        var head = body.GameObject.AddComponent<SphereCollider>();
        head.Radius = 0.4f;
        head.Center = new Vector3(0, 1.4f, 0);
        body.Transform.SetParent(ring.Transform);
        var other = new GameObject("other carrier");
        other.Transform.Position = new Vector3(-30, 0, 17);
        var all = new List<Collider> { body, head, Sphere("bystander", new Vector3(6, 0, 6), 1f) };

        // Queried once before the change, so the broadphase holds the old placement.
        AgreesWithEveryCollider(all, "before");

        switch (change)
        {
            case Change.NudgedWithinCell:
                body.Transform.Position += new Vector3(0.2f, 0, 0.1f);
                // The box's -x face, from 10 units off: a stale shape would put it 0.2 nearer.
                var centre = body.Transform.Position;
                Assert.True(PhysicsApi.Raycast(centre - new Vector3(10, 0, 0), Vector3.UnitX, out var face));
                Assert.Equal(9.5f, face.Distance, 4);
                break;
            case Change.MovedAcrossCells: body.Transform.Position = new Vector3(21, 0, -13); break;
            case Change.TeleportedFarOutAndBack:
                body.Transform.Position = new Vector3(20_000, 0, 0);
                AgreesWithEveryCollider(all, "far out");
                body.Transform.Position = new Vector3(3, 0, -2);
                break;
            case Change.MovedByParent: ring.Transform.Position = new Vector3(-9, 0, 14); break;
            case Change.MovedByGrandparent: carrier.Transform.Position = new Vector3(12, 0, 33); break;
            case Change.Reparented: body.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case Change.Rotated: ring.Transform.Rotation = Rotation3.Euler(0, 90, 0); break;
            case Change.Scaled: body.Transform.LocalScale = new Vector3(6, 1, 6); break;
            case Change.ParentScaled: carrier.Transform.LocalScale = new Vector3(5, 5, 5); break;
            case Change.ShapeResized: body.Size = new Vector3(9, 2, 9); break;
            case Change.DisabledMovedEnabled:
                body.Enabled = false;
                AgreesWithEveryCollider(all, "disabled");
                body.Transform.Position = new Vector3(-15, 0, 9);
                AgreesWithEveryCollider(all, "disabled and moved");
                body.Enabled = true;
                break;
            case Change.DeactivatedMovedActivated:
                body.GameObject.SetActive(false);
                ring.Transform.Position = new Vector3(9, 0, -21);
                AgreesWithEveryCollider(all, "deactivated and moved");
                body.GameObject.SetActive(true);
                break;
            case Change.LayerChanged: body.GameObject.Layer = 9; break;
            case Change.Destroyed:
                body.Transform.Position = new Vector3(25, 0, 0); // queued for the broadphase, then gone
                World.DestroyImmediate(body.GameObject);
                all.Remove(body);
                all.Remove(head);
                break;
            case Change.SecondColliderRemoved:
                head.Enabled = false;
                body.Transform.Position = new Vector3(-17, 0, -5);
                break;
            case Change.FirstColliderRemoved:
                body.Enabled = false;
                body.Transform.Position = new Vector3(-17, 0, -5);
                break;
        }
        AgreesWithEveryCollider(all, "after, same step");
        ring.Transform.Position += new Vector3(0.5f, 0, 0);
        FixedSteps();
        AgreesWithEveryCollider(all, "after a step");
        carrier.Transform.Position += new Vector3(-40, 0, 7);
        AgreesWithEveryCollider(all, "after a later move");
    }

    [Fact]
    public void Many_movers_keep_agreeing_with_testing_every_collider()
    {
        // Projectiles and units that move every step, some by a shared parent, some far enough to leave
        // and re-enter the cells, among standing scenery; queries between the moves of one step.
        var rng = new Random(77);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var all = new List<Collider>();
        for (int i = 0; i < 40; i++) all.Add(Box($"crate{i}", new Vector3(R(-40, 40), 0, R(-40, 40)), new Vector3(R(1, 5), 2, R(1, 5)), layer: i % 3));
        var squad = new GameObject("squad");
        var movers = new List<Collider>();
        for (int i = 0; i < 120; i++)
        {
            Collider c = i % 2 == 0
                ? Sphere($"shot{i}", new Vector3(R(-40, 40), R(-1, 1), R(-40, 40)), R(0.1f, 0.4f), layer: 4 + i % 2)
                : Capsule($"unit{i}", new Vector3(R(-40, 40), 0, R(-40, 40)), 0.5f, 2f, layer: 4 + i % 2);
            if (i % 7 == 0) c.Transform.SetParent(squad.Transform);
            movers.Add(c);
        }
        all.AddRange(movers);

        for (int step = 0; step < 30; step++)
        {
            for (int i = 0; i < movers.Count; i++)
            {
                var t = movers[i].Transform;
                t.Position += i % 11 == 0 ? new Vector3(R(-20, 20), 0, R(-20, 20)) : new Vector3(R(-1, 1), 0, R(-1, 1));
                if (i % 13 == step % 13) movers[i].Enabled = !movers[i].Enabled;
                if (i % 17 == step % 17) movers[i].GameObject.Layer = 4 + (movers[i].GameObject.Layer + 1) % 2;
                if (i % 10 == 0) AgreesWithEveryCollider(all, $"step {step}, mover {i}", rng);
            }
            squad.Transform.Position += new Vector3(R(-3, 3), 0, R(-3, 3));
            AgreesWithEveryCollider(all, $"step {step}, squad moved", rng);
            FixedSteps();
        }
    }

    [Fact]
    public void Moving_colliders_keep_queries_free_of_garbage()
    {
        var movers = new List<Collider>();
        for (int i = 0; i < 100; i++) movers.Add(Sphere($"shot{i}", new Vector3(i % 10 * 4, 0, i / 10 * 4), 0.2f));
        var hits = new RaycastHit[8];
        void Step(int round)
        {
            for (int i = 0; i < movers.Count; i++)
            {
                var t = movers[i].Transform;
                // Back and forth across cell borders.
                t.Position += new Vector3(round % 2 == 0 ? 3f : -3f, 0, 0);
                PhysicsApi.Raycast(t.Position, Vector3.UnitX, out _, 2f);
                PhysicsApi.RaycastNonAlloc(new Ray(t.Position, Vector3.UnitZ), hits, 5f);
                PhysicsApi.CheckSphere(t.Position + Vector3.UnitY, 0.5f);
            }
            FixedSteps();
        }
        for (int r = 0; r < 4; r++) Step(r);
        Assert.Equal(0, Garbage.LeastOf(() => { for (int r = 0; r < 20; r++) Step(r); }));
    }

    /// <summary>
    /// Rays, ray-all and sphere overlaps through the broadphase, then the same against every live collider
    /// tested on its own. The broadphase goes first: testing a collider on its own brings its shape up to
    /// date, which would hide a shape the broadphase failed to refresh.
    /// </summary>
    static void AgreesWithEveryCollider(List<Collider> all, string when, Random? rng = null)
    {
        rng ??= new Random(when.Length);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        const int Queries = 60;
        var origins = new Vector3[Queries];
        var dirs = new Vector3[Queries];
        var maxes = new float[Queries];
        var masks = new int[Queries];
        var centres = new Vector3[Queries];
        var radii = new float[Queries];
        var nearest = new RaycastHit?[Queries];
        var allCounts = new int[Queries];
        var overlapCounts = new int[Queries];
        var hits = new RaycastHit[64];
        var found = new List<Collider>();
        for (int q = 0; q < Queries; q++)
        {
            origins[q] = new Vector3(R(-60, 60), R(-1, 2), R(-60, 60));
            dirs[q] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.05f, 0.05f), R(-1, 1)));
            maxes[q] = q % 3 == 0 ? float.PositiveInfinity : R(2, 80);
            masks[q] = q % 2 == 0 ? PhysicsApi.AllLayers : LayerMask.Of(0, 4, 9);
            centres[q] = new Vector3(R(-60, 60), R(-1, 2), R(-60, 60));
            radii[q] = R(0.5f, 15f);
            nearest[q] = PhysicsApi.Raycast(origins[q], dirs[q], out var hit, maxes[q], masks[q]) ? hit : null;
            allCounts[q] = PhysicsApi.RaycastNonAlloc(new Ray(origins[q], dirs[q]), hits, maxes[q], masks[q]);
            overlapCounts[q] = PhysicsApi.OverlapSphere(centres[q], radii[q], found, masks[q]);
        }
        // Each live collider where its transform puts it, found by a probe at its centre.
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled) continue;
            var centre = c.Transform.TransformPoint(c.Center);
            Assert.True(PhysicsApi.CheckSphere(centre, 0.05f, LayerMask.Of(c.GameObject.Layer)), $"{when}: {c.Name} not found where it stands");
        }

        for (int q = 0; q < Queries; q++)
        {
            var mask = new LayerMask(masks[q]);
            float best = float.PositiveInfinity;
            Collider? expected = null;
            int expectedAll = 0, expectedOverlaps = 0;
            foreach (var c in all)
            {
                if (!c.IsActiveAndEnabled || !mask.Contains(c.GameObject.Layer)) continue;
                if (Vector3.Distance(c.ClosestPoint(centres[q]), centres[q]) <= radii[q]) expectedOverlaps++;
                if (!c.Raycast(new Ray(origins[q], dirs[q]), out var h, maxes[q])) continue;
                expectedAll++;
                if (expected == null || h.Distance < best) { best = h.Distance; expected = c; }
            }
            var got = nearest[q];
            Assert.True(got.HasValue == (expected != null), $"{when}, ray {q}: expected {expected?.Name} at {best}, got {got?.Collider?.Name}");
            if (got.HasValue) Assert.Equal(best, got.Value.Distance, 3);
            Assert.True(expectedAll == allCounts[q], $"{when}, ray {q}: expected {expectedAll} hits in all, got {allCounts[q]}");
            Assert.True(expectedOverlaps == overlapCounts[q], $"{when}, overlap {q}: expected {expectedOverlaps}, got {overlapCounts[q]}");
        }
    }
}
