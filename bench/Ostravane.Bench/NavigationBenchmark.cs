/*
 * Builds one random but seeded stage and times two things on it. Measure runs single path queries
 * over start and end pairs that were drawn beforehand, for two agent types. Agents then steps a
 * World in which 40 bots walk and re-plan. The agent type must be registered before the grids are
 * built and the pairs drawn, since Pairs asks the finished navigation which points are walkable.
 * Fixed seeds keep the work comparable between runs.
 */
using System.Diagnostics;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>
/// Path queries on a 100 × 100 unit stage in half-unit cells (a 200 × 200 grid) strewn with boxes and
/// pillars, for the soldier-sized default agent and a tank-sized one, with the bytes each path allocates
/// once the buffers have grown; then the frame cost of bots that walk their paths and re-plan every second.
/// </summary>
public sealed class NavigationBenchmark : IBenchmark
{
    const int TankId = -334000983;

    public string Name => "navigation";
    public string Description => "paths per second on a 200 x 200 grid with obstacles, bytes per path, agents walking";

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        var stage = Stage(seed: 7);
        var nav = new Navigation();
        nav.SetAgentType(new NavAgentType(TankId, "Tank", 2f, 3f));
        var build = Stopwatch.StartNew();
        nav.Build(stage);
        build.Stop();
        var grid = nav.Grid(NavAgentType.DefaultId)!;
        Console.WriteLine($"grid {grid.Width} x {grid.Depth} cells, {stage.Obstacles.Count} obstacles, built for 2 agent types in {build.Elapsed.TotalMilliseconds:F1} ms");

        int count = quick ? 200 : 2000;
        foreach (int type in new[] { NavAgentType.DefaultId, TankId })
        {
            // The pairs are drawn per agent type, because a point the small agent can stand on may
            // not be walkable for the tank.
            var mixed = Pairs(nav, type, count, minDistance: 0f, seed: 11);
            var far = Pairs(nav, type, count, minDistance: 70f, seed: 13);
            string label = type == NavAgentType.DefaultId ? "default r0.5" : "tank r2.0";
            Measure(nav, type, mixed, $"{label}, random pairs", quick);
            Measure(nav, type, far, $"{label}, pairs 70+ apart", quick);
        }
        Agents(stage, quick);
    }

    static void Measure(Navigation nav, int type, (Vector3 From, Vector3 To)[] pairs, string label, bool quick)
    {
        // The first pass grows the search buffers and the path's corner buffer; the warm-up goes on until
        // the JIT has settled.
        var path = new NavPath();
        // The timed lambda adds to these totals, and the measuring callback zeroes them so that
        // warm-up queries do not count in the averages, which divide by total.
        long expanded = 0, corners = 0, searched = 0, partial = 0;
        double length = 0;
        int total = (quick ? 1 : 3) * pairs.Length;
        var result = FrameTimer.Run(i =>
        {
            // Wraps around the pairs, so a full run with 2,000 pairs makes 6,000 queries and
            // visits each pair three times.
            var (from, to) = pairs[i % pairs.Length];
            nav.CalculatePath(from, to, path, type);
            expanded += nav.LastSearchExpanded;
            corners += path.CornerCount;
            length += path.Length;
            // A query that expanded no cells was answered without a search; the printed "searched"
            // percentage leaves those out.
            if (nav.LastSearchExpanded > 0) searched++;
            if (path.Status == NavPathStatus.Partial) partial++;
        }, total, quick, minFrames: pairs.Length, framesPerSecond: 0, measuring: () => { expanded = corners = searched = partial = 0; length = 0; });
        // Paths per second is the inverse of the mean time: a mean of 50 us gives 1,000,000 / 50 =
        // 20,000 paths/s.
        Console.WriteLine($"{label,-32} {1_000_000 / result.MeanMicros,10:N0} paths/s  median {result.Micros(50),6:F1} us, p99 {result.Micros(99),6:F1} us/path  " +
                          $"{result.BytesPerFrame,5:F1} B/path  searched {100.0 * searched / total:F0}%  {expanded / (double)total:F0} open-set cells  " +
                          $"{corners / (double)total:F1} corners  length {length / total:F2}  partial {100.0 * partial / total:F0}%");
    }

    static void Agents(NavStage stage, bool quick)
    {
        using var world = new World();
        var nav = world.Service<Navigation>();
        nav.Build(stage);
        var random = new Random(5);
        const int Bots = 40;
        var agents = new NavAgent[Bots];
        for (int i = 0; i < Bots; i++)
        {
            var go = new GameObject("bot");
            go.Transform.Position = RandomWalkable(nav, NavAgentType.DefaultId, random);
            agents[i] = go.AddComponent<NavAgent>();
            agents[i].Speed = 6f;
        }
        // Targets are drawn before timing starts, so the random search for walkable points is not
        // part of the frame cost. Frame goes through them in a ring.
        var targets = new Vector3[256];
        for (int i = 0; i < targets.Length; i++) targets[i] = RandomWalkable(nav, NavAgentType.DefaultId, random);

        int frames = quick ? 300 : 3000;
        int next = 0;
        void Frame(int f)
        {
            // Each bot re-plans once a second, staggered over the frames like sensor checks.
            int due = f * Bots / 60;
            // The integer division makes due rise 40 times in 60 frames: frames 0 to 5 give 0, 0,
            // 1, 2, 2, 3, so frames 1 and 4 re-plan nobody. Frame 0 needs its own test, because (0
            // - 1) * 40 / 60 also truncates to 0.
            if (f == 0 || due != (f - 1) * Bots / 60)
            {
                // At frame 60 due is 40, which wraps to agent 0 again, one second after its last
                // turn.
                agents[due % Bots].SetDestination(targets[next]);
                next = (next + 1) % targets.Length;
            }
            world.Step(1f / 60f);
        }
        var result = FrameTimer.Run(Frame, frames, quick);
        Console.WriteLine($"-- {Bots} agents following paths, re-planning each second");
        result.Print(indent: "  ");
    }

    static NavStage Stage(int seed)
    {
        // All obstacles come from this one sequence, so adding, removing or reordering a draw
        // changes every obstacle after it and makes timings incomparable with earlier ones.
        var random = new Random(seed);
        var stage = new NavStage { CellSize = 0.5f }.AddGround(0, 0, 100, 100);
        for (int i = 0; i < 70; i++)
        {
            float x = 5 + (float)random.NextDouble() * 90, z = 5 + (float)random.NextDouble() * 90;
            stage.AddBox(x, z, 0.5f + (float)random.NextDouble() * 4f, 0.5f + (float)random.NextDouble() * 4f, (float)random.NextDouble() * 90f);
        }
        for (int i = 0; i < 40; i++)
            stage.AddCircle(5 + (float)random.NextDouble() * 90, 5 + (float)random.NextDouble() * 90, 0.5f + (float)random.NextDouble() * 2f);
        // Two long walls with a few openings, so that far pairs need real detours.
        stage.AddBox(30, 40, 25, 0.6f).AddBox(80, 40, 15, 0.6f);
        stage.AddBox(20, 70, 15, 0.6f).AddBox(70, 70, 25, 0.6f);
        return stage;
    }

    /// <summary>
    /// Redraws both ends until they are at least minDistance apart; 0 accepts the first draw. The
    /// loop has no limit, so the distance must be reachable on the stage.
    /// </summary>
    static (Vector3, Vector3)[] Pairs(Navigation nav, int type, int count, float minDistance, int seed)
    {
        var random = new Random(seed);
        var pairs = new (Vector3, Vector3)[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 a, b;
            do
            {
                a = RandomWalkable(nav, type, random);
                b = RandomWalkable(nav, type, random);
            } while (Vector3.Distance(a, b) < minDistance);
            pairs[i] = (a, b);
        }
        return pairs;
    }

    /// <summary>
    /// Draws points over the 100 × 100 ground until one is walkable for the type. It does not
    /// return if the type has no walkable cell.
    /// </summary>
    static Vector3 RandomWalkable(Navigation nav, int type, Random random)
    {
        while (true)
        {
            var p = new Vector3((float)random.NextDouble() * 100, 0, (float)random.NextDouble() * 100);
            if (nav.IsWalkable(p, type)) return p;
        }
    }
}
