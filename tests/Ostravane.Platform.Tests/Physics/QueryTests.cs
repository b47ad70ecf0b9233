using Ostravane.Testing;
using System.Numerics;
using Ostravane.Platform;
using PhysicsApi = Ostravane.Platform.Physics;

namespace Ostravane.Platform.Tests.Physics;

public class QueryTests : PhysicsFixture
{
    const float Eps = 1e-3f;

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    public static TheoryData<string, Vector3> ShapeHits => new()
    {
        // A ray along +x from x = -10 at the height of each shape's centre meets its -x face at x = 4.
        { "box", new Vector3(4, 0, 0) },
        { "sphere", new Vector3(4, 0, 0) },
        { "capsule lying along x", new Vector3(4, 0, 0) },
        { "capsule standing", new Vector3(4, 0, 0) },
    };

    Collider Make(string shape)
    {
        switch (shape)
        {
            case "box": return Box("target", new Vector3(5, 0, 0), new Vector3(2, 2, 2));
            case "sphere": return Sphere("target", new Vector3(5, 0, 0), 1f);
            case "capsule lying along x":
            {
                var c = Capsule("target", new Vector3(6, 0, 0), 1f, 4f);
                c.Direction = CapsuleAxis.X;
                return c;
            }
            default: return Capsule("target", new Vector3(5, 0, 0), 1f, 6f);
        }
    }

    [Theory]
    [MemberData(nameof(ShapeHits))]
    public void Ray_reports_point_normal_distance_and_collider(string shape, Vector3 expectedPoint)
    {
        var target = Make(shape);

        Assert.True(PhysicsApi.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out var hit));
        Assert.Same(target, hit.Collider);
        Assert.Same(target.GameObject, hit.GameObject);
        Near(expectedPoint, hit.Point);
        Near(-Vector3.UnitX, hit.Normal);
        Assert.Equal(14f, hit.Distance, 3);
    }

    [Fact]
    public void Rotated_and_scaled_box_reports_its_turned_face()
    {
        var box = Box("wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        box.Transform.LocalScale = new Vector3(1, 1, 2); // 2 thick
        box.Transform.Rotation = Rotation3.Euler(0, 45, 0);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        var faceNormal = Vector3.Transform(-Vector3.UnitZ, box.Transform.Rotation);
        Near(faceNormal, hit.Normal);
        // The face plane lies 1 unit from the centre along its normal.
        Assert.Equal(1f, Vector3.Dot(hit.Point - box.Transform.Position, faceNormal), 3);
    }

    public enum Miss { PointsAway, BeyondMaxDistance, LayerMaskedOut, ZeroDirection, StartsInside }

    [Theory]
    [InlineData(Miss.PointsAway)]
    [InlineData(Miss.BeyondMaxDistance)]
    [InlineData(Miss.LayerMaskedOut)]
    [InlineData(Miss.ZeroDirection)]
    [InlineData(Miss.StartsInside)]
    public void Ray_misses(Miss why)
    {
        Box("wall", new Vector3(10, 0, 0), new Vector3(2, 2, 2), layer: 9);
        var origin = why == Miss.StartsInside ? new Vector3(10, 0, 0) : Vector3.Zero;
        var direction = why switch { Miss.PointsAway => -Vector3.UnitX, Miss.ZeroDirection => Vector3.Zero, _ => Vector3.UnitX };
        float max = why == Miss.BeyondMaxDistance ? 8.9f : 100f;
        int mask = why == Miss.LayerMaskedOut ? LayerMask.Of(0, 8, 10) : PhysicsApi.AllLayers;

        Assert.False(PhysicsApi.Raycast(origin, direction, out var hit, max, mask));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void An_endless_ray_past_a_capsule_misses_it()
    {
        Capsule("unit", new Vector3(10, 0, 3), 1f, 2f);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Null(hit.Collider);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 3), Vector3.UnitX, out hit));
        Assert.Equal(9f, hit.Distance, 3);
    }

    [Fact]
    public void A_ray_from_inside_a_unit_passes_its_own_collider_and_sees_the_next()
    {
        var self = Capsule("bot", Vector3.Zero, 1f, 2f);
        var player = Sphere("player", new Vector3(0, 0, 20), 1f);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(player, hit.Collider);
        Assert.NotSame(self, hit.Collider);
    }

    [Fact]
    public void Nearest_first_single_and_all()
    {
        var far = Box("far", new Vector3(30, 0, 0), Vector3.One);
        var near = Box("near", new Vector3(10, 0, 0), Vector3.One);
        var mid = Sphere("mid", new Vector3(20, 0, 0), 0.5f);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(near, hit.Collider);

        var all = new RaycastHit[8];
        Assert.Equal(3, PhysicsApi.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitX), all));
        Assert.Same(near, all[0].Collider);
        Assert.Same(mid, all[1].Collider);
        Assert.Same(far, all[2].Collider);

        // A buffer too small keeps the nearest hits, not the first ones found.
        var two = new RaycastHit[2];
        Assert.Equal(2, PhysicsApi.RaycastNonAlloc(new Ray(new Vector3(40, 0, 0), -Vector3.UnitX), two));
        Assert.Same(far, two[0].Collider);
        Assert.Same(mid, two[1].Collider);
    }

    public enum Off { ColliderDisabled, ObjectDeactivated, ParentDeactivated, Destroyed }

    [Theory]
    [InlineData(Off.ColliderDisabled)]
    [InlineData(Off.ObjectDeactivated)]
    [InlineData(Off.ParentDeactivated)]
    [InlineData(Off.Destroyed)]
    public void Switched_off_colliders_are_not_hit_and_come_back_when_switched_on(Off how)
    {
        var parent = new GameObject("parent");
        var front = Box("front", new Vector3(5, 0, 0), Vector3.One);
        front.Transform.SetParent(parent.Transform);
        var back = Box("back", new Vector3(10, 0, 0), Vector3.One);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(front, hit.Collider);

        switch (how)
        {
            case Off.ColliderDisabled: front.Enabled = false; break;
            case Off.ObjectDeactivated: front.GameObject.SetActive(false); break;
            case Off.ParentDeactivated: parent.SetActive(false); break;
            default: World.DestroyImmediate(front.GameObject); break;
        }
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(back, hit.Collider);
        Assert.False(PhysicsApi.CheckSphere(new Vector3(5, 0, 0), 0.6f));

        if (how == Off.Destroyed) return;
        front.Enabled = true;
        front.GameObject.SetActive(true);
        parent.SetActive(true);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(front, hit.Collider);
    }

    [Fact]
    public void Queries_follow_moved_objects_parents_and_shape_changes_at_once()
    {
        var parent = new GameObject("unit");
        var body = Sphere("body", Vector3.Zero, 1f);
        body.Transform.SetParent(parent.Transform);
        Assert.True(PhysicsApi.CheckSphere(Vector3.Zero, 0.1f));

        // Far enough to change broadphase cells; no frame in between.
        parent.Transform.Position = new Vector3(50, 0, -30);
        Assert.False(PhysicsApi.CheckSphere(Vector3.Zero, 0.1f));
        Assert.True(PhysicsApi.Raycast(new Vector3(50, 0, 0), -Vector3.UnitZ, out var hit));
        Assert.Same(body, hit.Collider);
        Assert.Equal(29f, hit.Distance, 3);

        body.Radius = 5f;
        Assert.True(PhysicsApi.Raycast(new Vector3(50, 0, 0), -Vector3.UnitZ, out hit));
        Assert.Equal(25f, hit.Distance, 3);
        Near(new Vector3(50, 0, -30), body.Bounds.Center);
    }

    [Fact]
    public void Triggers_are_hit_only_when_the_query_or_the_world_allows()
    {
        var volume = Box("volume", new Vector3(5, 0, 0), Vector3.One, trigger: true);
        var wall = Box("wall", new Vector3(10, 0, 0), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Same(volume, hit.Collider);
        Assert.True(PhysicsApi.Raycast(ray, out hit, queryTriggers: QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.Collider);
        Assert.False(PhysicsApi.CheckSphere(new Vector3(5, 0, 0), 0.1f, queryTriggers: QueryTriggerInteraction.Ignore));

        PhysicsApi.QueriesHitTriggers = false;
        Assert.True(PhysicsApi.Raycast(ray, out hit));
        Assert.Same(wall, hit.Collider);
        Assert.True(PhysicsApi.Raycast(ray, out hit, queryTriggers: QueryTriggerInteraction.Collide));
        Assert.Same(volume, hit.Collider);
        var found = new List<Collider>();
        Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(5, 0, 0), 1f, found));
    }

    [Fact]
    public void Overlaps_find_touching_shapes_on_the_mask()
    {
        var box = Box("box", new Vector3(3, 0, 0), new Vector3(2, 2, 2), layer: 8);
        var sphere = Sphere("sphere", new Vector3(-3, 0, 0), 1f, layer: 9);
        var capsule = Capsule("capsule", new Vector3(0, 0, 3), 0.5f, 4f, layer: 9);
        Sphere("far", new Vector3(0, 0, -40), 1f, layer: 8);
        var found = new List<Collider>();

        // Radius 2 reaches the box (face at 2) and the sphere (surface at 2), and the capsule (side at 2.5) only from 2.5.
        Assert.Equal(2, PhysicsApi.OverlapSphere(Vector3.Zero, 2.01f, found));
        Assert.Contains(box, found);
        Assert.Contains(sphere, found);
        Assert.Equal(3, PhysicsApi.OverlapSphere(Vector3.Zero, 2.51f, found));
        Assert.Equal(2, PhysicsApi.OverlapSphere(Vector3.Zero, 2.51f, found, LayerMask.Of(9)));
        Assert.DoesNotContain(box, found);
        Assert.False(PhysicsApi.CheckSphere(Vector3.Zero, 1.9f));

        var buffer = new Collider[1];
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 3f, buffer));

        // A box turned 45 degrees reaches across the gap where an unturned one would not.
        var stick = new Vector3(1.5f, 0.2f, 0.2f);
        Assert.False(PhysicsApi.CheckBox(new Vector3(-1, 0, 1.2f), stick, Quaternion.Identity, LayerMask.Of(9)));
        Assert.True(PhysicsApi.CheckBox(new Vector3(-1, 0, 1.2f), stick, Rotation3.Euler(0, -31, 0), LayerMask.Of(9)));
        Assert.Equal(1, PhysicsApi.OverlapBoxNonAlloc(new Vector3(3, 0, 0), new Vector3(0.1f, 0.1f, 0.1f), buffer, Quaternion.Identity));
        Assert.Same(box, buffer[0]);

        Assert.Equal(1, PhysicsApi.OverlapBounds(new Bounds(new Vector3(0, 0, 3.8f), new Vector3(1, 1, 1)), found));
        Assert.Same(capsule, found[0]);
    }

    [Fact]
    public void Broadphase_agrees_with_testing_every_collider()
    {
        // A stage-like scatter: small obstacles, long walls across many cells, one ground slab that
        // is too big for the cells, rotated boxes, capsules, and a far outlier.
        var rng = new Random(1234);
        var all = new List<Collider>();
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(R(-100, 100), R(-2, 6), R(-100, 100));
            Collider c = (i % 3) switch
            {
                0 => Box($"b{i}", p, new Vector3(R(0.5f, 6), R(0.5f, 6), R(0.5f, 6)), layer: i % 4),
                1 => Sphere($"s{i}", p, R(0.3f, 3), layer: i % 4),
                _ => Capsule($"c{i}", p, R(0.3f, 1.5f), R(1, 8), layer: i % 4),
            };
            if (i % 5 == 0) c.Transform.Rotation = Rotation3.Euler(R(0, 90), R(0, 360), 0);
            if (i % 29 == 0 && c is BoxCollider wall) wall.Size = new Vector3(80, 3, 1);
            all.Add(c);
        }
        all.Add(Box("ground", new Vector3(0, -3, 0), new Vector3(400, 1, 400)));
        all.Add(Sphere("outlier", new Vector3(9000, 0, 9000), 2f));

        var found = new List<Collider>();
        for (int q = 0; q < 400; q++)
        {
            var origin = new Vector3(R(-120, 120), R(-1, 8), R(-120, 120));
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.1f), R(-1, 1)));
            if (q % 10 == 0) dir = -Vector3.UnitY;
            float max = q % 4 == 0 ? float.PositiveInfinity : R(1, 150);
            int mask = q % 3 == 0 ? PhysicsApi.AllLayers : LayerMask.Of(q % 4, 0);

            float best = float.PositiveInfinity;
            Collider? expected = null;
            foreach (var c in all)
            {
                if (!new LayerMask(mask).Contains(c.GameObject.Layer)) continue;
                if (c.Raycast(new Ray(origin, dir), out var h, max) && (expected == null || h.Distance < best)) { best = h.Distance; expected = c; }
            }
            bool got = PhysicsApi.Raycast(origin, dir, out var hit, max, mask);
            Assert.True(got == (expected != null), $"query {q}: ray {origin} {dir} max {max} mask {mask}: expected {expected} at {best}, got {hit.Collider}");
            if (got) Assert.Equal(best, hit.Distance, 3);

            var centre = new Vector3(R(-110, 110), R(-2, 6), R(-110, 110));
            float radius = R(0.5f, 12);
            int count = PhysicsApi.OverlapSphere(centre, radius, found, mask);
            int brute = 0;
            foreach (var c in all)
                if (new LayerMask(mask).Contains(c.GameObject.Layer) && Vector3.Distance(c.ClosestPoint(centre), centre) <= radius) brute++;
            Assert.Equal(brute, count);
        }
    }

    public static TheoryData<string, float, float> EdgeRays => new()
    {
        // name, how far from the world's origin, the ray's length
        { "along the top face", 0f, 100f },
        { "along the top face, far out", 12_000f, 100f },
        { "along the top face, far out, very long", 12_000f, 1e7f },
        { "along the top face, far out, float max", 12_000f, float.MaxValue },
        { "past the turned corner", 0f, 60f },
        { "past the turned corner, far out", 30_000f, 5e5f },
        { "at the capsule's rim", 0f, 80f },
        { "at the capsule's rim, far out", 20_000f, 2e6f },
    };

    [Theory]
    [MemberData(nameof(EdgeRays))]
    public void Rays_that_graze_a_shape_agree_with_the_shape_alone(string name, float offset, float length)
    {
        var at = new Vector3(offset, 0, -offset);
        Collider target;
        Vector3 origin;
        if (name.StartsWith("along"))
        {
            target = Box("crate", at, new Vector3(2, 2, 2));
            origin = at + new Vector3(-40, 1, 0.3f); // exactly level with the top face
        }
        else if (name.StartsWith("past"))
        {
            target = Box("crate", at, new Vector3(2, 2, 2));
            target.Transform.Rotation = Rotation3.Euler(0, 45, 0);
            origin = at + new Vector3(-30, 0, MathF.Sqrt(2f) - 1e-4f); // just inside the corner
        }
        else
        {
            target = Capsule("pillar", at, 1f, 4f);
            origin = at + new Vector3(-30, 0, 1f - 1e-4f);
        }
        var ray = new Ray(origin, Vector3.UnitX);
        bool alone = target.Raycast(ray, out var expected, length);
        bool got = PhysicsApi.Raycast(ray, out var hit, length);
        Assert.Equal(alone, got);
        if (got) Assert.Equal(expected.Distance, hit.Distance, 3);
        var all = new RaycastHit[4];
        Assert.Equal(alone ? 1 : 0, PhysicsApi.RaycastAll(ray, all, length));
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        for (int i = 0; i < 200; i++) Box($"b{i}", new Vector3(i % 20 * 10 - 100, 0, i / 20 * 20 - 100), new Vector3(2, 2, 2), layer: i % 3);
        var hits = new RaycastHit[16];
        var colliders = new Collider[16];
        var list = new List<Collider>(64);
        int mask = LayerMask.Of(1, 2);
        void Run()
        {
            for (int i = 0; i < 100; i++)
            {
                var o = new Vector3(-120, 0, i * 2 - 100);
                PhysicsApi.Raycast(o, Vector3.UnitX, out _, 300f, mask);
                PhysicsApi.RaycastNonAlloc(new Ray(o, Vector3.UnitX), hits);
                PhysicsApi.OverlapSphereNonAlloc(new Vector3(0, 0, i - 50), 15f, colliders);
                PhysicsApi.OverlapSphere(new Vector3(0, 0, i - 50), 15f, list);
                PhysicsApi.CheckSphere(new Vector3(0, 0, i - 50), 3f);
            }
        }
        Run();
        Assert.Equal(0, Garbage.LeastOf(Run));
    }
}
