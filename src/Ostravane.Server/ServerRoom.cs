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
    readonly Dictionary<string, int> callIds = new(StringComparer.Ordinal);
    readonly List<string> callIdNames = new();

    /// <summary>The call names the room has numbered, number 1 first.</summary>
    public IReadOnlyList<string> CallIdNames => callIdNames;

    /// <summary>The room's number for a call name, given on first use; 0 once the room has numbered as many as it may.</summary>
    public int CallIdFor(string name)
    {
        if (callIds.TryGetValue(name, out int id)) return id;
        if (callIdNames.Count >= WireLimits.MaxRoomCallNames) return 0;
        callIdNames.Add(name);
        callIds[name] = id = callIdNames.Count;
        return id;
    }

    /// <summary>The name behind a call number, or null.</summary>
    public string? CallName(int id) => id >= 1 && id <= callIdNames.Count ? callIdNames[id - 1] : null;

    /// <summary>The numbered name whose UTF-8 bytes these are, without building a string; null when the room has no such name.</summary>
    public string? FindCallName(ReadOnlySpan<byte> utf8)
    {
        Span<char> chars = stackalloc char[WireLimits.MaxNameBytes];
        if (utf8.Length > WireLimits.MaxNameBytes || !System.Text.Encoding.UTF8.TryGetChars(utf8, chars, out int n)) return null;
        return callIds.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out string? name, out _) ? name : null;
    }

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
