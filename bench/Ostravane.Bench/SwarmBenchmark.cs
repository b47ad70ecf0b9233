using System.Diagnostics;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>
/// The simulation load of a full match without drawing or networking: 16 bot-sized units walking their
/// paths over a 100 × 100 stage with obstacles, a thousand (then two thousand) projectile objects that
/// each cast a ray along their flight every fixed step and then move, and 5,000 live colliding particles.
/// Reports the cost of a 60 Hz frame (fixed steps at 50 Hz, so most frames run one) and the bytes per
/// frame once the runtime's tiering has settled. The run without projectiles shows what the bots and
/// particles cost alone, so that the growth per thousand projectiles can be read off.
/// </summary>
public sealed class SwarmBenchmark : IBenchmark
{
    const float FrameSeconds = 1f / 60f;
    const int Bots = 16;
    const int LiveParticles = 5000;
    const int ShotLayer = 10;
    const int UnitLayer = 11;
    const float Side = 100f;

    public string Name => "swarm";
    public string Description => "16 walking bots, 1,000 / 2,000 ray-casting projectile objects and 5,000 particles: ms and bytes per frame";

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        int warmUpMs = quick ? 300 : 4_000;
        int frames = quick ? 300 : 6_000;
        foreach (int shots in new[] { 0, 1000, 2000 })
        {
            using var world = new World();
            var swarm = new Swarm(world, shots, seed: 3);
            Measure(world, swarm, $"{Bots} bots, {shots} projectiles, {LiveParticles} particles", frames, warmUpMs);
        }
    }

    static void Measure(World world, Swarm swarm, string label, int frames, int warmUpMs)
    {
        // Past the runtime's tiering, so that the methods measured are the optimised ones; the pauses give
        // the background compiler its turn.
        var warmUp = Stopwatch.StartNew();
        for (int f = 0; warmUp.ElapsedMilliseconds < warmUpMs; f++)
        {
            world.Step(FrameSeconds);
            if (f % 8 == 7) Thread.Sleep(1);
        }

        var ticks = new long[frames];
        long stepsBefore = world.Time.FixedStepCount;
        long raysBefore = swarm.Rays, hitsBefore = swarm.ShotHits;
        int gcBefore = GC.CollectionCount(0);
        int allocatingFrames = 0;
        long largest = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Step(FrameSeconds);
            ticks[f] = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > 0)
            {
                allocatingFrames++;
                largest = Math.Max(largest, allocated);
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int collections = GC.CollectionCount(0) - gcBefore;
        long steps = world.Time.FixedStepCount - stepsBefore;
        double total = 0;
        for (int f = 0; f < frames; f++) total += ticks[f];

        Array.Sort(ticks);
        Console.WriteLine($"-- {label}: {world.Service<PhysicsWorld>().ColliderCount} colliders");
        Console.WriteLine($"frames measured:     {frames} ({steps} fixed steps; {(swarm.Rays - raysBefore) / (double)steps:0} projectile rays and {(swarm.ShotHits - hitsBefore) / (double)steps:0.0} projectile hits per step, {swarm.LiveParticleCount} live particles, {swarm.WalkingBots} bots walking)");
        Console.WriteLine($"simulation per frame: median {Milli(ticks[frames / 2]):0.000} ms, p99 {Milli(ticks[frames * 99 / 100]):0.000} ms, mean {Milli((long)(total / frames)):0.000} ms");
        Console.WriteLine($"allocated per frame: {(double)bytes / frames:0.###} B ({bytes} B in all, {collections} gen-0 collections; {allocatingFrames} frames allocated, the largest {largest} B)");
    }

    static double Milli(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Builds the scene in the world and keeps the counters the report reads.</summary>
    sealed class Swarm
    {
        public readonly Random Random;
        public readonly NavAgent[] Agents = new NavAgent[Bots];
        public readonly Vector3[] Targets = new Vector3[256];
        readonly ParticleSystem[] guns = new ParticleSystem[7];
        public long Rays, ShotHits;
        public int NextTarget;

        public Swarm(World world, int shots, int seed)
        {
            Random = new Random(seed);
            var stage = BuildStage(Random);
            var nav = world.Service<Navigation>();
            nav.Build(stage);

            for (int i = 0; i < Targets.Length; i++) Targets[i] = RandomWalkable(nav);
            for (int i = 0; i < Bots; i++)
            {
                var go = new GameObject($"bot{i}") { Layer = UnitLayer };
                go.Transform.Position = RandomWalkable(nav);
                var body = go.AddComponent<CapsuleCollider>();
                body.Radius = 0.5f;
                body.Height = 2f;
                body.Center = new Vector3(0, 1, 0);
                Agents[i] = go.AddComponent<NavAgent>();
                Agents[i].Speed = 6f;
                go.AddComponent<BotBrain>().Init(this, i);
            }

            for (int i = 0; i < shots; i++)
            {
                var go = new GameObject($"shot{i}") { Layer = ShotLayer };
                go.AddComponent<SphereCollider>().Radius = 0.15f;
                go.AddComponent<Shot>().Launch(this);
            }

            // Seven gun systems sharing the live particles, as the spawners of a match do; one falls.
            var spawner = new GameObject("particle spawners");
            for (int s = 0; s < guns.Length; s++)
            {
                var go = new GameObject($"gun{s}");
                var gun = guns[s] = go.AddComponent<ParticleSystem>();
                gun.CollisionEnabled = true;
                gun.CollidesWith = LayerMask.Of(0, 8, UnitLayer);
                gun.MaxParticles = LiveParticles;
                gun.StartLifetime = 3f;
                gun.GravityModifier = s == 0 ? 1f : 0f;
            }
            spawner.AddComponent<Refill>().Init(this, guns);
        }

        public int LiveParticleCount
        {
            get
            {
                int n = 0;
                for (int s = 0; s < guns.Length; s++) n += guns[s].ParticleCount;
                return n;
            }
        }

        public int WalkingBots
        {
            get
            {
                int n = 0;
                for (int i = 0; i < Agents.Length; i++) if (Agents[i].HasPath) n++;
                return n;
            }
        }

        public float Next01() => (float)Random.NextDouble();

        /// <summary>A point near a random bot at gun height, where shots and particles start.</summary>
        public Vector3 Muzzle()
        {
            var p = Agents[Random.Next(Bots)].Transform.Position;
            return new Vector3(p.X, 1f, p.Z);
        }

        public Vector3 FlatDirection()
        {
            float a = Next01() * MathF.Tau;
            return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }

        Vector3 RandomWalkable(Navigation nav)
        {
            while (true)
            {
                var p = new Vector3(Next01() * Side, 0, Next01() * Side);
                if (nav.IsWalkable(p)) return p;
            }
        }
    }

    /// <summary>
    /// The stage twice over: the footprints the navigation grid is built from, and a solid collider for
    /// each (walls, crates and pillars three units tall) on the default layer, over a ground slab.
    /// </summary>
    static NavStage BuildStage(Random random)
    {
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var stage = new NavStage { CellSize = 0.5f }.AddGround(0, 0, Side, Side);
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(Side / 2, -0.5f, Side / 2);
        ground.AddComponent<BoxCollider>().Size = new Vector3(Side, 1, Side);

        void Box(float x, float z, float hx, float hz, float yaw)
        {
            stage.AddBox(x, z, hx, hz, yaw);
            var go = new GameObject("crate");
            go.Transform.Position = new Vector3(x, 1.5f, z);
            go.Transform.Rotation = Rotation3.Euler(0, yaw, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(2 * hx, 3, 2 * hz);
        }

        for (int i = 0; i < 70; i++) Box(R(5, 95), R(5, 95), R(0.5f, 4.5f), R(0.5f, 4.5f), R(0, 90));
        for (int i = 0; i < 40; i++)
        {
            float x = R(5, 95), z = R(5, 95), r = R(0.5f, 2.5f);
            stage.AddCircle(x, z, r);
            var go = new GameObject("pillar");
            go.Transform.Position = new Vector3(x, 1.5f, z);
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = r;
            c.Height = 3f + 2 * r;
        }
        // Two long walls with openings, so that paths make real detours.
        Box(30, 40, 25, 0.6f, 0);
        Box(80, 40, 15, 0.6f, 0);
        Box(20, 70, 15, 0.6f, 0);
        Box(70, 70, 25, 0.6f, 0);
        return stage;
    }

    /// <summary>Walks to a random point, and picks another on arrival or every few seconds.</summary>
    sealed class BotBrain : Behaviour
    {
        Swarm swarm = null!;
        NavAgent agent = null!;
        float replanAt;

        public void Init(Swarm owner, int index)
        {
            swarm = owner;
            agent = GetComponent<NavAgent>()!;
            replanAt = index * 0.25f;
        }

        protected override void Update()
        {
            float now = GameObject.World.Time.GameTime;
            if (now < replanAt && agent.HasPath) return;
            replanAt = now + 4f;
            agent.SetDestination(swarm.Targets[swarm.NextTarget]);
            swarm.NextTarget = (swarm.NextTarget + 1) % swarm.Targets.Length;
        }
    }

    /// <summary>
    /// A projectile object: each fixed step it casts a ray along the distance it is about to fly, stops at
    /// whatever it would hit (bots, scenery, other projectiles) and is fired again from a bot.
    /// </summary>
    sealed class Shot : Behaviour
    {
        Swarm swarm = null!;
        Vector3 velocity;
        float life;

        public void Launch(Swarm owner)
        {
            swarm = owner;
            // Somewhere along the line of fire of a bot, inside the stage.
            var start = owner.Muzzle() + owner.FlatDirection() * (1f + owner.Next01() * 20f);
            Transform.Position = Vector3.Clamp(start, new Vector3(0.5f, 1f, 0.5f), new Vector3(Side - 0.5f, 1f, Side - 0.5f));
            velocity = owner.FlatDirection() * (20f + owner.Next01() * 20f);
            life = 0.5f + owner.Next01() * 2f;
        }

        protected override void FixedUpdate()
        {
            float dt = GameObject.World.Time.FixedDeltaTime;
            var t = Transform;
            var p = t.Position;
            float speed = velocity.Length();
            swarm.Rays++;
            life -= dt;
            if (Physics.Raycast(p, velocity / speed, out _, speed * dt))
            {
                swarm.ShotHits++;
                Launch(swarm);
                return;
            }
            p += velocity * dt;
            if (life <= 0f || p.X < 0f || p.Z < 0f || p.X > Side || p.Z > Side) Launch(swarm);
            else t.Position = p;
        }
    }

    /// <summary>Keeps the particle systems at the live count, emitting along random lines from the bots.</summary>
    sealed class Refill : Behaviour
    {
        Swarm swarm = null!;
        ParticleSystem[] guns = null!;

        public void Init(Swarm owner, ParticleSystem[] systems)
        {
            swarm = owner;
            guns = systems;
        }

        protected override void FixedUpdate()
        {
            int total = 0;
            for (int s = 0; s < guns.Length; s++) total += guns[s].ParticleCount;
            var ep = default(EmitParams);
            for (int k = total; k < LiveParticles; k++)
            {
                ep.Position = swarm.Muzzle();
                ep.Velocity = swarm.FlatDirection() * 40f;
                guns[k % guns.Length].Emit(ep);
            }
        }
    }
}
