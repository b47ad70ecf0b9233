using System.Runtime.CompilerServices;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A component's class-wide values, kept per world: an owner declares a small class with its fields and
/// start values, and its static names read and write the current world's copy. A new world therefore
/// starts from the start values, and several worlds (clients, tests) keep apart.
/// </summary>
public static class WorldState<T> where T : class, new()
{
    static readonly int slot = GameStates.NextSlot();

    /// <summary>The current world's instance, created with its start values on first use.</summary>
    public static T Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => GameStates.Current.Get<T>(slot);
    }

    /// <summary>
    /// The instance of the given world, for a component that reads these values every frame: it keeps the
    /// instance of its own world and spares itself the lookup of the current world on every read.
    /// </summary>
    public static T In(World world) => world.Service<GameStates>().Get<T>(slot);
}

/// <summary>
/// The game's class-wide values of one world, one slot per owner. The facades are read many times a
/// frame, so the values last asked for are remembered: a cache that is checked against the world current
/// on the asking thread, not state of its own.
/// </summary>
sealed class GameStates : IWorldService
{
    // The numbering of the owner types, the same for every world; it only grows, once per owner type.
    static int slotCount;
    // Deliberately not per thread: one thread reading it is the common case (the program, a benchmark).
    // Threads with worlds of their own each compare it with their current world, so at worst they take
    // turns looking their values up.
    static GameStates? last;

    World? world;
    internal object?[] slots = new object?[Volatile.Read(ref slotCount)];

    public void Attach(World world) => this.world = world;

    internal static int NextSlot() => Interlocked.Increment(ref slotCount) - 1;

    public static GameStates Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var world = World.Current;
            var cached = last;
            if (cached != null && ReferenceEquals(cached.world, world)) return cached;
            return Lookup(world);
        }
    }

    static GameStates Lookup(World? world)
    {
        if (world == null)
            throw new InvalidOperationException("the game's class-wide values belong to a world, and no world is current on this thread");
        return last = world.Service<GameStates>();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(int at) where T : class, new()
    {
        var all = slots;
        if ((uint)at < (uint)all.Length && all[at] is { } found) return Unsafe.As<T>(found);
        return Create<T>(at);
    }

    T Create<T>(int at) where T : class, new()
    {
        if (at >= slots.Length) Array.Resize(ref slots, Math.Max(at + 1, Volatile.Read(ref slotCount)));
        var created = new T();
        slots[at] = created;
        return created;
    }
}
