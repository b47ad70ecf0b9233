using Ostravane.Platform;

namespace Ostravane.Game.Tests;

public class ManagedUpdateTests
{
    /// <summary>A managed component that writes every call it gets into a shared log, and can act during one.</summary>
    sealed class Probe(string name, List<string> log) : IManagedUpdated, IManagedLateUpdated, IManagedLateFixedUpdated
    {
        public Action? OnUpdate;

        public void ManageUpdate()
        {
            log.Add("U" + name);
            OnUpdate?.Invoke();
        }

        public void ManageLateUpdate() => log.Add("L" + name);
        public void ManageLateFixedUpdate() => log.Add("F" + name);
    }

    static ManagedUpdate Manager() => new GameObject("managed update").AddComponent<ManagedUpdate>();

    static void RegisterAll(ManagedUpdate manager, Probe probe)
    {
        manager.Register(probe);
        manager.RegisterLate(probe);
        manager.RegisterFixed(probe);
    }

    [Fact]
    public void Each_phase_reaches_every_registration_once_in_registration_order()
    {
        using var scope = new GameScope();
        var manager = Manager();
        Assert.Same(manager, ManagedUpdate.Instance);
        var log = new List<string>();
        foreach (var name in new[] { "a", "b", "c" }) RegisterAll(manager, new Probe(name, log));

        scope.Frames(2);
        Assert.Equal("Fa Fb Fc Ua Ub Uc La Lb Lc Fa Fb Fc Ua Ub Uc La Lb Lc", string.Join(' ', log));
        // However many are registered, the engine dispatches to the manager alone.
        Assert.Equal((1, 1, 1), scope.World.DispatchCounts);

        // Several physics steps in one frame: one fixed pass per step, still one update pass.
        log.Clear();
        scope.World.Step(0.06f);
        Assert.Equal("Fa Fb Fc Fa Fb Fc Fa Fb Fc Ua Ub Uc La Lb Lc", string.Join(' ', log));
    }

    [Fact]
    public void Registrations_made_during_a_pass_run_in_it_and_self_removal_skips_the_next_entry_once()
    {
        using var scope = new GameScope();
        var manager = Manager();
        var log = new List<string>();
        var a = new Probe("a", log);
        var b = new Probe("b", log);
        var c = new Probe("c", log);
        var late = new Probe("d", log);
        manager.Register(a);
        manager.Register(b);
        manager.Register(c);
        a.OnUpdate = () => { manager.Register(late); a.OnUpdate = null; };
        b.OnUpdate = () => manager.Unregister(b);

        scope.World.Step(0.01f);
        // b left index 1 and c moved into it: c waits for the next frame; d was appended and runs now.
        Assert.Equal("Ua Ub Ud", string.Join(' ', log));
        log.Clear();
        scope.World.Step(0.01f);
        Assert.Equal("Ua Uc Ud", string.Join(' ', log));
    }

    [Fact]
    public void Registering_twice_runs_twice_and_one_unregister_leaves_one()
    {
        using var scope = new GameScope();
        var manager = Manager();
        var log = new List<string>();
        var a = new Probe("a", log);
        var stranger = new Probe("x", log);
        RegisterAll(manager, a);
        RegisterAll(manager, a);
        manager.Unregister(stranger);
        manager.UnregisterLate(stranger);
        manager.UnregisterFixed(stranger);

        scope.Frames(1);
        Assert.Equal("Fa Fa Ua Ua La La", string.Join(' ', log));

        manager.Unregister(a);
        manager.UnregisterLate(a);
        manager.UnregisterFixed(a);
        log.Clear();
        scope.Frames(1);
        Assert.Equal("Fa Ua La", string.Join(' ', log));
        Assert.Equal((1, 1, 1), manager.RegisteredCounts);
    }

    [Fact]
    public void The_flags_alternate_strictly_from_program_start()
    {
        using var scope = new GameScope();
        var manager = Manager();
        // 10 ms frames: one physics step every second frame.
        for (int frame = 1; frame <= 12; frame++)
        {
            scope.World.Step(0.01f);
            long steps = scope.World.Time.FixedStepCount;
            Assert.Equal(frame % 2 == 1, ManagedUpdate.updateSkip);
            Assert.Equal(steps % 2 == 1, ManagedUpdate.fixedUpdateSkip);
        }
        Assert.Equal(6, scope.World.Time.FixedStepCount);

        // A manager of the next scene takes over without breaking the rhythm.
        var next = Manager();
        Assert.Same(next, ManagedUpdate.Instance);
        scope.World.Step(0.01f);
        Assert.True(ManagedUpdate.updateSkip);
        scope.World.Step(0.01f);
        Assert.False(ManagedUpdate.updateSkip);
        Assert.True(manager.Exists);
    }
}
