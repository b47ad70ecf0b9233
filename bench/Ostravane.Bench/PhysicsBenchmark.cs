/*
 * Measures the rate, time and allocated bytes of five kinds of physics query against a randomly
 * built but repeatable stage. Run builds the stage, prepares its rays and buffers up front, then
 * passes each query to Measure as a delegate returning its hits. Measure warms the query up and
 * times it in a plain loop. BuildStage also serves ParticleBenchmark, so a change to it alters the
 * load of both.
 */
using System.Diagnostics;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>Ray casts and sphere overlaps against a stage-sized scene of 500 colliders.</summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "ray casts and overlaps per second against 500 colliders on a 200 x 200 m stage, bytes per query";

    /// <summary>Builds the stage: a ground slab, then boxes, spheres and capsules spread over it on a few layers.</summary>
    internal static void BuildStage(int colliders, Random rng)
    {
        // Takes one draw per call, so adding, removing or reordering calls shifts everything drawn
        // later from the same rng, the rays in Run included.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var ground = new GameObject("ground");
        // Half a unit down and 1 high, the slab has its top face at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 1; i < colliders; i++)
        {
            // Layer goes by i % 4 and shape by i % 3, so they mix freely: i = 5 is a capsule on
            // layer 8, i = 8 a capsule on layer 9.
            var go = new GameObject($"c{i}") { Layer = i % 4 == 0 ? 9 : i % 4 == 1 ? 8 : 0 };
            go.Transform.Position = new Vector3(R(-100, 100), R(0, 3), R(-100, 100));
            go.Transform.Rotation = Rotation3.Euler(0, R(0, 360), 0);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(R(1, 8), R(1, 5), R(1, 8)); break;
                case 1: go.AddComponent<SphereCollider>().Radius = R(0.5f, 3); break;
                default:
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = R(0.4f, 1.5f);
                    c.Height = R(1.5f, 4);
                    break;
            }
        }
    }

    public void Run(bool quick)
    {
        using var world = new World();
        var rng = new Random(42);
        BuildStage(500, rng);
        int count = quick ? 20_000 : 1_000_000;

        // Rays as the game casts them: aim rays across the table and sight lines between units, at unit height.
        var origins = new Vector3[4096];
        // The length is a power of two so that i & 4095 wraps the index: query 5,000 uses ray 904.
        // Change length and mask together.
        var directions = new Vector3[4096];
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 200 - 100, 1f, (float)rng.NextDouble() * 200 - 100);
            // The fixed downward part keeps the vector from having zero length, which Normalize
            // could not handle. It also brings a ray from y = 1 down to the slab within about 14
            // m, unless it hits something or leaves the slab first.
            var d = new Vector3((float)rng.NextDouble() - 0.5f, -0.05f, (float)rng.NextDouble() - 0.5f);
            directions[i] = Vector3.Normalize(d);
        }
        int mask = LayerMask.Of(0, 8, 9);
        var hits = new RaycastHit[16];
        var found = new Collider[32];

        Measure("raycast nearest, 120 m", count, i => Physics.Raycast(origins[i & 4095], directions[i & 4095], out _, 120f, mask) ? 1 : 0, quick);
        Measure("raycast nearest, unbounded", count, i => Physics.Raycast(origins[i & 4095], directions[i & 4095], out _, float.PositiveInfinity, mask) ? 1 : 0, quick);
        Measure("raycast all into buffer, 120 m", count / 2, i => Physics.RaycastNonAlloc(new Ray(origins[i & 4095], directions[i & 4095]), hits, 120f, mask), quick);
        Measure("overlap sphere r = 10", count / 2, i => Physics.OverlapSphereNonAlloc(origins[i & 4095], 10f, found, mask), quick);
        Measure("check sphere r = 2", count, i => Physics.CheckSphere(origins[i & 4095], 2f, mask) ? 1 : 0, quick);
    }

    static void Measure(string what, int count, Func<int, int> query, bool quick)
    {
        // Past the runtime's tiering, so that the code measured is the optimised one whichever case runs
        // first; the pauses give the background compiler its turn.
        int warmSink = 0;
        var warmUp = Stopwatch.StartNew();
        while (warmUp.ElapsedMilliseconds < (quick ? 100 : 1_000))
        {
            for (int i = 0; i < 2_000; i++) warmSink += query(i);
            Thread.Sleep(1);
        }
        // Always zero, so the printed hits are those of the timed loop alone.
        int sink = warmSink & 0;
        // Read before the Stopwatch is created, so that object is counted too; over 10,000 queries
        // or more its share is negligible.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) sink += query(i);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double perSecond = count / watch.Elapsed.TotalSeconds;
        Console.WriteLine($"  {what,-32} {perSecond,12:N0} /s  {watch.Elapsed.TotalMilliseconds * 1000.0 / count,7:F3} us each  {(double)bytes / count,6:F2} B/query  ({sink} hits)");
    }
}
