using System.Diagnostics;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>The frame loop with 1,000 managed components taking per-frame, after-frame and physics-step work.</summary>
public sealed class LoopBenchmark : IBenchmark
{
    const int Components = 1000;

    public string Name => "loop";
    public string Description => $"frame loop with {Components} managed components in all three phases: cost and bytes per frame";

    sealed class Unit : Behaviour, IManagedUpdated, IManagedLateUpdated, IManagedLateFixedUpdated
    {
        public float Moved, Settled, Stepped;

        protected override void OnEnable()
        {
            var manager = ManagedUpdate.Instance!;
            manager.Register(this);
            manager.RegisterLate(this);
            manager.RegisterFixed(this);
        }

        protected override void OnDisable()
        {
            var manager = ManagedUpdate.Instance!;
            manager.Unregister(this);
            manager.UnregisterLate(this);
            manager.UnregisterFixed(this);
        }

        public void ManageUpdate() => Moved += Time.DeltaTime;
        public void ManageLateUpdate() => Settled = Moved * 0.5f;
        public void ManageLateFixedUpdate() => Stepped += ManagedUpdate.fixedUpdateSkip ? Time.DeltaTime : 0f;
    }

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        int frames = quick ? 2_000 : 30_000;
        const float frameSeconds = 1f / 60f;

        using var world = new World();
        new GameObject("managed update").AddComponent<ManagedUpdate>();
        var units = new Unit[Components];
        for (int i = 0; i < Components; i++) units[i] = new GameObject("unit " + i).AddComponent<Unit>();

        // Warm up past the runtime's tiering delay, so that the methods measured are the optimised ones.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.ElapsedMilliseconds < (quick ? 300 : 1500) || world.Time.FrameCount < 600) world.Step(frameSeconds);

        var ticks = new long[frames];
        long stepsBefore = world.Time.FixedStepCount;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(frameSeconds);
            ticks[f] = Stopwatch.GetTimestamp() - start;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        long steps = world.Time.FixedStepCount - stepsBefore;

        Array.Sort(ticks);
        double Micro(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
        Console.WriteLine($"frames measured:    {frames} ({steps} physics steps, {frameSeconds * 1000:0.0} ms each frame)");
        Console.WriteLine($"cost per frame:     median {Micro(ticks[frames / 2]):0.0} us, p90 {Micro(ticks[frames * 9 / 10]):0.0} us, p99 {Micro(ticks[frames * 99 / 100]):0.0} us");
        Console.WriteLine($"allocated per frame: {(double)bytes / frames:0.###} B ({bytes} B in all)");
        if (units[0].Moved <= 0f || units[Components - 1].Stepped <= 0f) Console.WriteLine("warning: the managed components were not called");
    }
}
