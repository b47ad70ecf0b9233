/*
 * Times one fixed step while about 5,000 particles from seven systems fly among the 500 colliders
 * that PhysicsBenchmark.BuildStage sets up. Run makes the world first, then the stage and the
 * emitters, and hands FrameTimer its callbacks. Only the world's step is on the clock; the untimed
 * callback tallies collisions and has Refill replace the particles that died, which keeps the load
 * level.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>One fixed step of 5,000 live colliding particles among the colliders of a stage.</summary>
public sealed class ParticleBenchmark : IBenchmark
{
    public string Name => "particles";
    public string Description => "cost and bytes of one fixed step with 5,000 live colliding particles on a 500-collider stage";

    /// <summary>Counts collision reports so the hit path is part of the cost.</summary>
    sealed class HitCounter : Behaviour
    {
        public int Hits;
        protected override void OnParticleCollision(GameObject other) => Hits++;
    }

    public void Run(bool quick)
    {
        using var world = new World();
        var rng = new Random(7);
        PhysicsBenchmark.BuildStage(500, rng);

        // Seven gun systems, as a match has, sharing the 5,000 particles.
        const int systems = 7, live = 5000;
        var guns = new ParticleSystem[systems];
        var counters = new HitCounter[systems];
        for (int s = 0; s < systems; s++)
        {
            var go = new GameObject($"gun{s}");
            guns[s] = go.AddComponent<ParticleSystem>();
            guns[s].CollisionEnabled = true;
            guns[s].CollidesWith = LayerMask.Of(0, 8, 9);
            // Each system's cap is the whole total, so a refill is not cut short when one system
            // already holds more than its seventh.
            guns[s].MaxParticles = live;
            guns[s].StartLifetime = 3f;
            guns[s].GravityModifier = s == 0 ? 1f : 0f; // the mortar falls
            counters[s] = go.AddComponent<HitCounter>();
        }

        var ep = default(EmitParams);
        // Counts the living over all systems and emits only the shortfall, dealt out by k %
        // systems. With 4,990 alive, k runs from 4,990 to 4,999: ten are emitted, the first by gun
        // 6, the next by gun 0.
        void Refill()
        {
            int total = 0;
            for (int s = 0; s < systems; s++) total += guns[s].ParticleCount;
            for (int k = total; k < live; k++)
            {
                var gun = guns[k % systems];
                ep.Position = new Vector3((float)rng.NextDouble() * 200 - 100, 1f, (float)rng.NextDouble() * 200 - 100);
                var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f));
                ep.Velocity = d * 40f;
                gun.Emit(ep);
            }
        }

        int steps = quick ? 100 : 2000;
        float dt = world.Time.FixedDeltaTime;
        long hits = 0, liveSum = 0;
        // The refill and the tally run outside the clock; the refill's bytes still count.
        var result = FrameTimer.Run(_ => world.Step(dt), steps, quick, minFrames: 200, // exactly one fixed step per frame
            untimed: _ =>
            {
                // Collisions are read before Refill and the living after it, so the printed
                // average is of the topped-up population, not of the survivors.
                for (int s = 0; s < systems; s++) hits += guns[s].CollisionEventCount;
                Refill();
                for (int s = 0; s < systems; s++) liveSum += guns[s].ParticleCount;
            },
            measuring: () => hits = liveSum = 0);
        Console.WriteLine($"  live particles per step (avg)   {liveSum / steps,8:N0}");
        Console.WriteLine($"  collisions per step (avg)       {hits / steps,8:N0}");
        Console.WriteLine($"  fixed step with particles       median {result.Micros(50) / 1000:F3} ms, p90 {result.Micros(90) / 1000:F3} ms, p99 {result.Micros(99) / 1000:F3} ms");
        Console.WriteLine($"  bytes per step (incl. refill)   {result.Allocation}");
        Console.WriteLine($"  warm-up                         {FrameTimer.Describe(result.Warm)}");
    }
}
