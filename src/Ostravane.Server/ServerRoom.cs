using Ostravane.Protocol;

namespace Ostravane.Server;

/// <summary>What a player or a room holds of one kind of state, against its <see cref="Quota"/>.</summary>
internal struct Usage
{
    public int Count;
    public int Bytes;

    public readonly bool Fits(Quota quota, int count, int bytes) =>
        (long)Count + count <= quota.Count && (long)Bytes + bytes <= quota.Bytes;

    public void Add(int count, int bytes) { Count += count; Bytes += bytes; }
}

internal enum ReplayKind : byte { Creation, BufferedCall, CachedEvent }

/// <summary>
/// One room: its players by actor number, properties, master client, and the ordered replay list of
/// creations, buffered calls and cached events that a later joiner receives.
/// </summary>
internal sealed class ServerRoom(string name, string gameVersion, int maxPlayers)
{
    /// <summary>
    /// Something a later joiner must receive, in the order it was made. Removed entries are marked gone and
    /// swept out of the list in one pass later, so removing many is linear in their number.
    /// </summary>
    public sealed class Replay(byte[] message, ReplayKind kind, int sender, int viewId, int views, ServerPeer? counted)
    {
        public byte[] Message { get; } = message;
        public ReplayKind Kind { get; } = kind;
        public int Sender { get; } = sender;
        /// <summary>The view it belongs to (the group's head for a creation); 0 for an event.</summary>
        public int ViewId { get; } = viewId;
        /// <summary>Views a creation made; 1 for a call or an event.</summary>
        public int Views { get; } = views;
        /// <summary>The player whose quota it counts against; null for a room-owned creation.</summary>
        public ServerPeer? Counted { get; } = counted;
        public bool Gone { get; set; }
        /// <summary>The call number a kept call uses, which it holds while it is kept; 0 for other entries.</summary>
        public int CallId { get; init; }
    }

    /// <summary>Who runs a view: an actor, or 0 for the room (the master client).</summary>
    public sealed record ViewRecord(int Owner, int[] Group);

    public string Name { get; } = name;
    public string GameVersion { get; } = gameVersion;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; set; } = true;
    public PropertyTable Properties { get; } = new();
    public int PropertyBytes { get; set; }
    public string[] LobbyKeys { get; set; } = Array.Empty<string>();
    public List<ServerPeer> Players { get; } = new();
    public int MasterActor { get; set; }
    public List<Replay> ReplayList { get; } = new();
    /// <summary>Replay entries by the view they belong to, so a view's go with it without a walk of the list.</summary>
    public Dictionary<int, ViewReplays> ReplayByView { get; } = new();

    public sealed class ViewReplays : List<Replay>
    {
        public int TrimAt = 16;
    }
    public int GoneReplays { get; set; }
    public Dictionary<int, ViewRecord> Views { get; } = new();
    /// <summary>Per view, each call name with the actors whose copy of the view declared it.</summary>
    public Dictionary<int, Dictionary<string, List<int>>> CallNames { get; } = new();
    public Usage ViewUsage;
    public Usage CallUsage;
    public Usage EventUsage;
    public Usage NameUsage;
    int nextActor = 1;
    // Call numbers. A number is held while a declaration of its name or a kept call that uses it
    // remains; a number nothing holds is free. A free number keeps its old name until it is given to
    // another, so a name declared again soon gets its old number back and no client's copy goes stale.
    // Never-used numbers are given out first, then free ones, longest free first.
    readonly Dictionary<string, int> callIds = new(StringComparer.Ordinal);
    readonly List<string> callIdNames = new();
    readonly List<int> callHolds = new();
    readonly List<bool> callQueued = new();
    readonly Queue<int> freeCallIds = new();
    int liveCallIds;

    // Per player in the room, the names it declares and on how many views. Each player holds at most
    // its share of the room's numbers, so the players there together can never hold them all up.
    readonly Dictionary<int, Dictionary<string, int>> namesByActor = new();

    /// <summary>How many distinct call names one player may declare: its share of the room's numbers.</summary>
    public int CallNameShare => WireLimits.MaxRoomCallNames / Math.Clamp(MaxPlayers, 1, WireLimits.MaxPlayersPerRoom);

    /// <summary>The distinct names an actor declares, or null when it declares none.</summary>
    public Dictionary<string, int>? NamesOf(int actor) => namesByActor.GetValueOrDefault(actor);

    /// <summary>Counts one more view on which an actor declares a name.</summary>
    public void CountName(int actor, string name)
    {
        if (!namesByActor.TryGetValue(actor, out var names)) namesByActor[actor] = names = new Dictionary<string, int>(StringComparer.Ordinal);
        names[name] = names.GetValueOrDefault(name) + 1;
    }

    /// <summary>Counts one view fewer on which an actor declares a name.</summary>
    public void UncountName(int actor, string name)
    {
        if (!namesByActor.TryGetValue(actor, out var names) || !names.TryGetValue(name, out int n)) return;
        if (n > 1) names[name] = n - 1;
        else if (names.Remove(name) && names.Count == 0) namesByActor.Remove(actor);
    }

    /// <summary>Forgets what a leaving actor declared.</summary>
    public void ForgetNames(int actor) => namesByActor.Remove(actor);

    /// <summary>The highest call number the room has given out; numbers above it were never used.</summary>
    public int CallIdCount => callIdNames.Count;

    /// <summary>How many more names the room could number now.</summary>
    public int FreeCallIds => WireLimits.MaxRoomCallNames - liveCallIds;

    /// <summary>The room's number for a name something holds; 0 for a name with no number now.</summary>
    public int CallIdFor(string name) =>
        callIds.TryGetValue(name, out int id) && callHolds[id - 1] > 0 ? id : 0;

    /// <summary>Whether this name has a number, held or free but not yet given to another.</summary>
    public bool KeepsCallName(string name) => callIds.ContainsKey(name);

    /// <summary>Whether this name has a number that something holds.</summary>
    public bool HasCallId(string name) => CallIdFor(name) != 0;

    /// <summary>
    /// Holds a number for a name, giving it one if it has none: its old number when still free, else a
    /// never-used one, else the longest-free one (whose old name loses it). A number newly held is added
    /// to <paramref name="announce"/>, for everybody to hear before any call uses it. 0 when the room
    /// has no number left.
    /// </summary>
    public int HoldCallName(string name, List<int> announce)
    {
        if (!callIds.TryGetValue(name, out int id))
        {
            if (callIdNames.Count < WireLimits.MaxRoomCallNames)
            {
                callIdNames.Add(name);
                callHolds.Add(0);
                callQueued.Add(false);
                id = callIdNames.Count;
            }
            else
            {
                id = 0;
                while (freeCallIds.Count > 0)
                {
                    int next = freeCallIds.Dequeue();
                    callQueued[next - 1] = false;
                    if (callHolds[next - 1] == 0) { id = next; break; }
                }
                if (id == 0) return 0;
                callIds.Remove(callIdNames[id - 1]);
                callIdNames[id - 1] = name;
            }
            callIds[name] = id;
        }
        if (callHolds[id - 1]++ == 0)
        {
            liveCallIds++;
            announce.Add(id);
        }
        return id;
    }

    /// <summary>Holds a number once more for a kept call that uses it.</summary>
    public void HoldCallId(int id)
    {
        if (id >= 1 && id <= callHolds.Count && callHolds[id - 1]++ == 0) liveCallIds++;
    }

    /// <summary>Lets go of a hold on a name's number; the last one frees it.</summary>
    public void ReleaseCallName(string name)
    {
        if (callIds.TryGetValue(name, out int id)) ReleaseCallId(id);
    }

    /// <summary>Lets go of a hold on a number; the last one frees it.</summary>
    public void ReleaseCallId(int id)
    {
        if (id < 1 || id > callHolds.Count || callHolds[id - 1] == 0) return;
        if (--callHolds[id - 1] > 0) return;
        liveCallIds--;
        if (callQueued[id - 1]) return;
        callQueued[id - 1] = true;
        freeCallIds.Enqueue(id);
    }

    /// <summary>The name behind a held call number, or null for a free or never-used one.</summary>
    public string? CallName(int id) => id >= 1 && id <= callIdNames.Count && callHolds[id - 1] > 0 ? callIdNames[id - 1] : null;

    /// <summary>The held name whose UTF-8 bytes these are, without building a string; null when the room has no such name.</summary>
    public string? FindCallName(ReadOnlySpan<byte> utf8)
    {
        Span<char> chars = stackalloc char[WireLimits.MaxNameBytes];
        if (utf8.Length > WireLimits.MaxNameBytes || !System.Text.Encoding.UTF8.TryGetChars(utf8, chars, out int n)) return null;
        return callIds.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out string? name, out int id)
            && callHolds[id - 1] > 0 ? name : null;
    }

    /// <summary>
    /// Adds to <paramref name="runs"/> the held numbers as (first number, names) runs, the free ones
    /// left out as holes; a joiner's table.
    /// </summary>
    public void CallIdRuns(List<(int First, string[] Names)> runs)
    {
        int n = callIdNames.Count;
        for (int i = 0; i < n;)
        {
            if (callHolds[i] == 0) { i++; continue; }
            int start = i;
            while (i < n && callHolds[i] > 0) i++;
            runs.Add((start + 1, callIdNames.GetRange(start, i - start).ToArray()));
        }
    }

    public bool IsFull => Players.Count >= MaxPlayers;

    public int TakeActorNumber() => nextActor++;

    /// <summary>The actor number the next joiner will get, without taking it.</summary>
    public int NextActorNumber => nextActor;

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
    /// Whether a call names a method the view's owner declared: the owner's own copy (the current
    /// master's for a room view). What other players' copies declared does not count, so no client can
    /// open a call on a view by declaring it itself.
    /// </summary>
    public bool Accepts(int viewId, string method)
    {
        if (!CallNames.TryGetValue(viewId, out var names) || !names.TryGetValue(method, out var actors)) return false;
        int owner = OwnerOf(viewId);
        if (owner == 0) owner = MasterActor;
        return owner > 0 && actors.Contains(owner);
    }

    /// <summary>Adds an entry to the replay list and its view's index.</summary>
    public void AddReplay(Replay entry)
    {
        ReplayList.Add(entry);
        if (entry.ViewId == 0) return;
        if (!ReplayByView.TryGetValue(entry.ViewId, out var list)) ReplayByView[entry.ViewId] = list = new ViewReplays();
        // Calls on a long-lived view by players who have left stay here, gone, until trimmed; the next
        // trim waits for the list to double, so trimming stays linear in what was added.
        if (list.Count >= list.TrimAt)
        {
            list.RemoveAll(static r => r.Gone);
            list.TrimAt = Math.Max(16, 2 * list.Count);
        }
        list.Add(entry);
    }

    /// <summary>Sweeps gone entries out once they are a good share of the list (amortised linear).</summary>
    public void SweepReplays()
    {
        if (GoneReplays == 0 || GoneReplays * 2 < ReplayList.Count) return;
        ReplayList.RemoveAll(static r => r.Gone);
        GoneReplays = 0;
    }

    /// <summary>The lowest remaining actor number, or 0 in an empty room.</summary>
    public int LowestActor()
    {
        int best = 0;
        foreach (var p in Players) if (best == 0 || p.Actor < best) best = p.Actor;
        return best;
    }
}
