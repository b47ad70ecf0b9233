using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A component's class-wide values, kept per world: an owner declares a small <see cref="IWorldService"/>
/// with its fields and start values, and its static names read and write the current world's copy. A new
/// world therefore starts from the start values, and several worlds (clients, tests) keep apart.
/// </summary>
public static class WorldState<T> where T : class, IWorldService, new()
{
    // The facades are read many times a frame: the last world asked for on this thread, and its service,
    // spare them the world's service lookup. It is a cache keyed by the world, not state of its own.
    [ThreadStatic] static World? cachedWorld;
    [ThreadStatic] static T? cachedState;

    /// <summary>The current world's instance, created with its start values on first use.</summary>
    public static T Current
    {
        get
        {
            var world = World.Current;
            if (world != null && ReferenceEquals(world, cachedWorld)) return cachedState!;
            return Lookup(world);
        }
    }

    static T Lookup(World? world)
    {
        if (world == null)
            throw new InvalidOperationException($"the game's {typeof(T).Name} belongs to a world, and no world is current on this thread");
        var state = world.Service<T>();
        cachedWorld = world;
        cachedState = state;
        return state;
    }
}

/// <summary>A per-world service that only holds values: nothing to attach.</summary>
public abstract class WorldValues : IWorldService
{
    void IWorldService.Attach(World world) { }
}
