using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Finds a world's managed update loop for combat components, making one that survives loads when there is none yet.</summary>
static class CombatLoop
{
    public static ManagedUpdate Manager(World world)
    {
        var outer = World.Current;
        bool swap = outer != world;
        if (swap) world.MakeCurrent();
        try
        {
            var live = ManagedUpdate.Instance;
            if (live != null && live.Exists) return live;
            var go = new GameObject("ManagedUpdate");
            go.DontDestroyOnLoad();
            return go.AddComponent<ManagedUpdate>();
        }
        finally { if (swap) outer?.MakeCurrent(); }
    }

    /// <summary>The world's session when it is in a room, else null (a world without a network).</summary>
    public static Ostravane.Net.NetSession? RoomSession(World world)
    {
        var s = world.TryService<Ostravane.Net.NetSession>();
        return s != null && s.InRoom ? s : null;
    }

    /// <summary>True on the master client, and in a world without a room (it is the only authority there is).</summary>
    public static bool IsMaster(World world)
    {
        var s = world.TryService<Ostravane.Net.NetSession>();
        return s == null || !s.InRoom || s.IsMasterClient;
    }
}
