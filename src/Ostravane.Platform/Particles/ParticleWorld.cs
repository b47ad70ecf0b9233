namespace Ostravane.Platform;

/// <summary>
/// Steps every live particle system of a world once per fixed step, after the trigger pass, and lists
/// them for the renderer.
/// </summary>
public sealed class ParticleWorld : IWorldService
{
    /// <summary>After the physics trigger pass (order 0) in each fixed step.</summary>
    public const int StepOrder = 100;

    readonly List<ParticleSystem> systems = new();
    World? world;
    Action? step;
    PhysicsWorld? physics;

    /// <summary>Systems that are enabled on active objects, in the order they became so.</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems;

    internal World World => world ?? throw new InvalidOperationException("particle service is not attached to a world");

    internal PhysicsWorld Physics => physics ?? throw new InvalidOperationException("particle service is not attached to a world");

    public void Attach(World owner)
    {
        world = owner;
        // Particles fall and collide through the physics service. Making it here, not at the first step,
        // keeps the step list from growing while the world runs through it.
        physics = owner.Service<PhysicsWorld>();
        step ??= StepAll;
        owner.AddSystem(FramePhase.FixedStep, step, StepOrder);
    }

    internal void Add(ParticleSystem system)
    {
        if (system.Slot >= 0) return;
        system.Slot = systems.Count;
        systems.Add(system);
    }

    internal void Remove(ParticleSystem system)
    {
        int slot = system.Slot;
        if (slot < 0) return;
        // Keep the order: systems step in the order they came alive, which keeps runs repeatable.
        systems.RemoveAt(slot);
        for (int i = slot; i < systems.Count; i++) systems[i].Slot = i;
        system.Slot = -1;
    }

    void StepAll()
    {
        float dt = World.Time.FixedDeltaTime;
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try { s.Simulate(dt); }
            catch (Exception e) when (!World.RethrowComponentErrors) { World.ReportError(s, e); }
            // A collision callback may have switched systems off; carry on with the next one not yet stepped.
            if (i >= systems.Count || systems[i] != s) i--;
        }
    }
}
