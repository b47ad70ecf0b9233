/*
 * Steps a World holding 1,000 Unit components at a fixed 60 frames per second and prints the cost
 * per frame. The units enrol themselves with the ManagedUpdate component for three callbacks, so
 * that component has to exist before the first unit is enabled. FrameTimer drives World.Step, and
 * its measuring callback sets the baseline for the physics step count.
 */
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
        /// <summary>
        /// Adds time only while fixedUpdateSkip is set, so Stepped stays at 0 if the flag is never
        /// seen true.
        /// </summary>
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

        // Overwritten by the measuring callback, so that steps taken before measuring starts are
        // left out of the printed count.
        long stepsBefore = 0;
        var result = FrameTimer.Run(_ => world.Step(frameSeconds), frames, quick,
            measuring: () => stepsBefore = world.Time.FixedStepCount);
        long steps = world.Time.FixedStepCount - stepsBefore;

        Console.WriteLine($"frames measured:    {frames} ({steps} physics steps, {frameSeconds * 1000:0.0} ms each frame)");
        result.Print();
        // Looks at the first and last unit and at two different phases, which also gives the
        // accumulated fields a use.
        if (units[0].Moved <= 0f || units[Components - 1].Stepped <= 0f) Console.WriteLine("warning: the managed components were not called");
    }
}
