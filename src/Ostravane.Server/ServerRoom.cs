using Ostravane.Protocol;

namespace Ostravane.Server;

/// <summary>
/// One room: its players by actor number, properties, master client, and the ordered replay list of
/// creations, buffered calls and cached events that a later joiner receives.
/// </summary>
internal sealed class ServerRoom(string name, string gameVersion, int maxPlayers)
{
    /// <summary>Something a later joiner must receive, in the order it was made.</summary>
    public sealed record Replay(byte[] Message, int Sender, int ViewId, int[]? ViewGroup, bool IsCreation);

    /// <summary>Who runs a view: an actor, or 0 for the room (the master client).</summary>
    public sealed record ViewRecord(int Owner, int[] Group);

    public string Name { get; } = name;
    public string GameVersion { get; } = gameVersion;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; set; } = true;
    public PropertyTable Properties { get; } = new();
    public string[] LobbyKeys { get; set; } = Array.Empty<string>();
    public List<ServerPeer> Players { get; } = new();
    public int MasterActor { get; set; }
    public List<Replay> ReplayList { get; } = new();
    public Dictionary<int, ViewRecord> Views { get; } = new();
    /// <summary>Per view, each call name with the actors whose copy of the view declared it.</summary>
    public Dictionary<int, Dictionary<string, List<int>>> CallNames { get; } = new();
    int nextActor = 1;

    public bool IsFull => Players.Count >= MaxPlayers;

    public int TakeActorNumber() => nextActor++;

    public ServerPeer? PlayerByActor(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }

    /// <summary>The actor that runs a view; 0 for room views. Views no creation announced are owned by the block their id is in.</summary>
    public int OwnerOf(int viewId)
    {
        if (Views.TryGetValue(viewId, out var record)) return record.Owner;
        int block = ViewIds.BlockOwner(viewId);
        return block < 0 ? -1 : block;
    }

    /// <summary>Whether <paramref name="actor"/> may write this view's stream or destroy it.</summary>
    public bool Runs(int actor, int viewId)
    {
        int owner = OwnerOf(viewId);
        if (owner < 0) return false;
        return owner == 0 ? actor == MasterActor : owner == actor;
    }

    /// <summary>
    /// Whether a call by <paramref name="sender"/> names a method the view's components declare: its
    /// owner's copy (the master's for a room view) declared it, or another player's copy did. A name only
    /// the sender declared does not count, so no client can open a call on others by declaring it.
    /// </summary>
    public bool Accepts(int viewId, string method, int sender)
    {
        if (!CallNames.TryGetValue(viewId, out var names) || !names.TryGetValue(method, out var actors)) return false;
        int owner = OwnerOf(viewId);
        if (owner == 0) owner = MasterActor;
        foreach (int a in actors) if (a == owner || a != sender) return true;
        return false;
    }

    /// <summary>Forgets what a leaving actor declared.</summary>
    public void ForgetCalls(int actor)
    {
        foreach (var names in CallNames.Values)
            foreach (var actors in names.Values) actors.Remove(actor);
    }

    /// <summary>The lowest remaining actor number, or 0 in an empty room.</summary>
    public int LowestActor()
    {
        int best = 0;
        foreach (var p in Players) if (best == 0 || p.Actor < best) best = p.Actor;
        return best;
    }
}
