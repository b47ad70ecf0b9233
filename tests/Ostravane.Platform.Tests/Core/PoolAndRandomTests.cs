/*
 * Exercises object reuse in ObjectPool, the repeatable draws of GameRandom and the bit rules of
 * LayerMask. A static constructor registers the crate template before the first test runs, and the
 * pool of a test's own TestWorld then builds crates from it. The Marker on each crate counts its
 * Awake and OnEnable calls, which is how a reused instance is told from a fresh one. The random
 * tests compare a generator draw by draw with a second one of the same seed, so both must make the
 * same calls in the same order.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public class PoolAndRandomTests
{
    const string Template = "pool-test-crate";

    /// <summary>
    /// Templates are registered by name outside any world, so one registration per test class
    /// serves each world created later. The lid is a child, which lets a test see that the whole
    /// tree was built.
    /// </summary>
    static PoolAndRandomTests() => Templates.Register(Template, root =>
    {
        root.AddComponent<Marker>();
        new GameObject("lid").Transform.SetParent(root.Transform, false);
    });

    sealed class Marker : Behaviour
    {
        /// <summary>
        /// Awake runs once in an instance's life and OnEnable at each activation, so (1, 2) means
        /// one object switched on twice.
        /// </summary>
        public int Enables, Awakes;
        protected internal override void Awake() => Awakes++;
        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void Taking_after_a_return_hands_back_the_same_instance_placed_anew()
    {
        using var t = new TestWorld();
        var pool = t.World.Service<ObjectPool>();
        var parent = new GameObject("parent").Transform;
        // The parent stands away from the origin so that the position check proves Take places in
        // world space: a local (1, 2, 3) would come out with x = 101.
        parent.Position = new Vector3(100, 0, 0);

        var first = pool.Take(Template, new Vector3(1, 2, 3), Rotation3.Euler(0, 90, 0), parent)!;
        Assert.True(first.ActiveInHierarchy);
        Assert.Same(parent, first.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        Assert.NotNull(first.Transform.Find("lid"));
        var marker = first.GetComponent<Marker>()!;
        Assert.Equal((1, 1), (marker.Awakes, marker.Enables));

        pool.Return(first);
        // A second return of the same object must change nothing. If it were listed twice, two
        // later takes would share one instance.
        pool.Return(first);
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal(1, pool.IdleCount(Template));

        var second = pool.Take(Template, new Vector3(-5, 0, 0), Quaternion.Identity)!;
        Assert.Same(first, second);
        Assert.Null(second.Transform.Parent);
        Assert.Equal(new Vector3(-5, 0, 0), second.Transform.Position);
        Assert.Equal((1, 2), (marker.Awakes, marker.Enables));
        Assert.Equal(0, pool.IdleCount(Template));

        // The idle list is empty again after the second take, so this one has to build a new
        // crate.
        var third = pool.Take(Template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(first, third);
    }

    [Fact]
    public void Unknown_templates_and_foreign_objects_are_handled_without_a_crash()
    {
        using var t = new TestWorld();
        var pool = t.World.Service<ObjectPool>();
        var log = LogLines.OnThisThread((_, line) => line.Contains("no-such-template"));
        using (log)
            Assert.Null(pool.Take("no-such-template", Vector3.Zero, Quaternion.Identity));
        // Disposing the LogLines only ends the listening; the gathered lines stay readable.
        Assert.Single(log.Lines);

        // A template whose builder fails leaves nothing half-built behind.
        Templates.Register("pool-test-broken", root =>
        {
            new GameObject("part").Transform.SetParent(root.Transform);
            throw new InvalidOperationException("broken template");
        });
        // Counted before the take: by the time the builder throws, the root and its part exist,
        // and both must be gone for the count to match.
        int before = t.World.Objects.Count;
        Assert.Throws<InvalidOperationException>(() => pool.Take("pool-test-broken", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(before, t.World.Objects.Count);

        // An object the pool did not hand out is destroyed on return instead of being kept. The
        // step comes first, so the check also holds if destruction waits for the frame.
        var stranger = new GameObject("stranger");
        pool.Return(stranger);
        t.World.Step(0.02f);
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void A_seed_fixes_every_draw_and_values_keep_their_ranges()
    {
        var a = new GameRandom(2024);
        var b = new GameRandom(2024);
        var other = new GameRandom(2025);
        bool differs = false;
        for (int i = 0; i < 1000; i++)
        {
            float value = a.Value;
            Assert.Equal(value, b.Value);
            Assert.InRange(value, 0f, 1f);
            differs |= value != other.Value;

            int pick = a.Range(3, 7);
            Assert.Equal(pick, b.Range(3, 7));
            // The upper bound is exclusive: Range(3, 7) gives 3, 4, 5 or 6.
            Assert.InRange(pick, 3, 6);

            var onSphere = a.OnUnitSphere;
            Assert.Equal(onSphere, b.OnUnitSphere);
            Assert.InRange(onSphere.Length(), 0.9999f, 1.0001f);
            Assert.InRange(a.InsideUnitCircle.Length(), 0f, 1f);
            // The draw is thrown away but still needed: it moves b on as far as a, or the next
            // round's values would no longer match.
            _ = b.InsideUnitCircle;
        }
        Assert.True(differs);
        // An empty range gives its lower bound rather than an error.
        Assert.Equal(5, a.Range(5, 5));

        a.Reseed(2024);
        var replay = new GameRandom(2024);
        Assert.Equal(replay.Value, a.Value);
    }

    // Worlds stepped on several threads at once (test runs, benchmarks with a world per client) each
    // draw from the shared source: one source for all of them was torn by the concurrent draws.
    [Fact]
    public void Each_thread_draws_its_own_sequence_from_the_shared_source()
    {
        const int draws = 200_000;
        var expected = new uint[draws];
        var reference = new GameRandom(7);
        for (int i = 0; i < draws; i++) expected[i] = reference.NextUInt();
        var same = new bool[4];
        var threads = new Thread[same.Length];
        for (int t = 0; t < threads.Length; t++)
        {
            // The loop variable is shared by the lambdas of a for loop, so each thread needs its
            // own copy of the index.
            int index = t;
            threads[t] = new Thread(() =>
            {
                // Reseeding happens on the drawing thread, because the state behind Shared belongs
                // to the thread. With common state the four threads would take numbers from each
                // other and miss the expected run.
                GameRandom.Shared.Reseed(7);
                bool ok = true;
                for (int i = 0; i < draws; i++) ok &= GameRandom.Shared.NextUInt() == expected[i];
                // The result goes into the thread's own slot and is asserted after the joins,
                // since an assertion thrown on a bare thread would end the process instead of
                // failing the test.
                same[index] = ok;
            });
        }
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(same, Assert.True);
    }

    [Fact]
    public void Layer_masks_hold_exactly_the_layers_put_in()
    {
        var mask = LayerMask.Of(0, 8, 31);
        Assert.True(mask.Contains(8) && mask.Contains(31) && mask.Contains(0));
        // C# shifts an int by the count modulo 32, so a bare 1 << 32 hits layer 0 and 1 << -1 hits
        // layer 31. Both are in this mask, so these checks fail unless Contains tests the range
        // first.
        Assert.False(mask.Contains(9) || mask.Contains(32) || mask.Contains(-1));
        Assert.Equal(mask, (LayerMask)(int)mask);
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(32));
        // A name without a layer adds no bit, so only the Water bit remains.
        Assert.Equal(1 << Layers.Water, LayerMask.Named("Water", "no such layer").Value);

        using var t = new TestWorld();
        var go = new GameObject("go");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.True(go.CompareTag(GameObject.Untagged));
    }
}
