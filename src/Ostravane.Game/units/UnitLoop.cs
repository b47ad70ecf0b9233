using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Finds the world's managed update loop for units, making one that survives scene loads when there is none yet.</summary>
public static class UnitLoop
{
    public static ManagedUpdate Manager(World world)
    {
        var live = WorldStateOf(world);
        if (live != null && live.Exists) return live;
        var go = new GameObject("ManagedUpdate");
        go.DontDestroyOnLoad();
        return go.AddComponent<ManagedUpdate>();
    }

    static ManagedUpdate? WorldStateOf(World world)
    {
        var outer = World.Current;
        if (outer == world) return ManagedUpdate.Instance;
        world.MakeCurrent();
        try { return ManagedUpdate.Instance; }
        finally { outer?.MakeCurrent(); }
    }
}
