using System.Text;
using Ostravane.Protocol;

namespace Ostravane.Server;

// What players hold on the server, measured and bounded: properties, the replay list (creations,
// buffered calls, cached events) and call names. Every check runs before the state changes.
public sealed partial class RoomServer
{
    readonly WireWriter sizer = new(256);

    ServerLimits Limits => options.Limits;

    /// <summary>Refuses a request whole because it would pass a limit; counted apart from authority refusals.</summary>
    void OverLimit(ServerPeer sp, string why)
    {
        Counters.AddOverLimit();
        Violation(sp, why, logIt: true);
    }

    static string Describe(Quota quota) => $"{quota.Count} entries or {quota.Bytes} bytes";

    /// <summary>The encoded size of one property, key and value.</summary>
    int EntryBytes(string key, object? value)
    {
        sizer.Reset();
        sizer.WriteString(key);
        sizer.WriteValue(value);
        return sizer.Length;
    }

    /// <summary>
    /// Whether merging <paramref name="changes"/> into a table leaves it within the quota; the size it
    /// would then have in <paramref name="bytes"/>. Removals count, so a full table can always shrink.
    /// </summary>
    bool PropertiesFit(PropertyTable table, int tableBytes, PropertyTable changes, Quota quota, out int bytes)
    {
        long count = table.Count;
        long total = tableBytes;
        foreach (var pair in changes)
        {
            if (table.TryGetValue(pair.Key, out var old)) { count--; total -= EntryBytes(pair.Key, old); }
            if (pair.Value != null) { count++; total += EntryBytes(pair.Key, pair.Value); }
        }
        bytes = (int)Math.Clamp(total, 0, int.MaxValue);
        // Growth past the quota is refused; a change that shrinks a table over it (after a lower limit) is not.
        return (count <= quota.Count || count <= table.Count) && (total <= quota.Bytes || total <= tableBytes);
    }

    /// <summary>The size of a whole table, for one that arrives with a join or a creation of a room.</summary>
    int TableBytes(PropertyTable table)
    {
        int total = 0;
        foreach (var pair in table) if (pair.Value != null) total += EntryBytes(pair.Key, pair.Value);
        return total;
    }

    // ---- the replay list ----

    Quota PlayerQuota(ReplayKind kind) => kind switch
    {
        ReplayKind.Creation => Limits.PlayerViews,
        ReplayKind.BufferedCall => Limits.PlayerBufferedCalls,
        _ => Limits.PlayerCachedEvents,
    };

    Quota RoomQuota(ReplayKind kind) => kind switch
    {
        ReplayKind.Creation => Limits.RoomViews,
        ReplayKind.BufferedCall => Limits.RoomBufferedCalls,
        _ => Limits.RoomCachedEvents,
    };

    static ref Usage UsageOf(ServerRoom room, ReplayKind kind)
    {
        if (kind == ReplayKind.Creation) return ref room.ViewUsage;
        if (kind == ReplayKind.BufferedCall) return ref room.CallUsage;
        return ref room.EventUsage;
    }

    static ref Usage UsageOf(ServerPeer sp, ReplayKind kind)
    {
        if (kind == ReplayKind.Creation) return ref sp.ViewUsage;
        if (kind == ReplayKind.BufferedCall) return ref sp.CallUsage;
        return ref sp.EventUsage;
    }

    static string KindName(ReplayKind kind) => kind switch
    {
        ReplayKind.Creation => "networked views",
        ReplayKind.BufferedCall => "buffered calls",
        _ => "cached events",
    };

    /// <summary>
    /// Whether a replay entry of <paramref name="count"/> items and <paramref name="bytes"/> fits the
    /// room's quota and (when <paramref name="counted"/> is given) the player's; refused and counted if not.
    /// </summary>
    bool ReplayFits(ServerPeer sp, ServerRoom room, ReplayKind kind, int count, int bytes, ServerPeer? counted)
    {
        if (counted != null && !UsageOf(counted, kind).Fits(PlayerQuota(kind), count, bytes))
        {
            OverLimit(sp, $"{KindName(kind)} past the player's limit of {Describe(PlayerQuota(kind))}");
            return false;
        }
        if (!UsageOf(room, kind).Fits(RoomQuota(kind), count, bytes))
        {
            OverLimit(sp, $"{KindName(kind)} past the room's limit of {Describe(RoomQuota(kind))}");
            return false;
        }
        return true;
    }

    /// <summary>Keeps an entry for later joiners and counts it (call <see cref="ReplayFits"/> first).</summary>
    static void KeepReplay(ServerRoom room, ServerRoom.Replay entry)
    {
        int bytes = entry.Message.Length;
        UsageOf(room, entry.Kind).Add(entry.Views, bytes);
        var counted = entry.Counted;
        if (counted != null)
        {
            UsageOf(counted, entry.Kind).Add(entry.Views, bytes);
            if (entry.Kind != ReplayKind.Creation)
            {
                var list = counted.Entries;
                // Entries that went with their view stay in this list until it is trimmed here.
                if (list.Count >= 32 && list.Count > 2 * (counted.CallUsage.Count + counted.EventUsage.Count))
                    list.RemoveAll(static r => r.Gone);
                list.Add(entry);
            }
        }
        if (entry.Kind == ReplayKind.BufferedCall) room.HoldCallId(entry.CallId);
        room.AddReplay(entry);
    }

    /// <summary>Marks an entry gone and gives its share back to the room and its player.</summary>
    static void DropReplay(ServerRoom room, ServerRoom.Replay entry)
    {
        if (entry.Gone) return;
        entry.Gone = true;
        room.GoneReplays++;
        if (entry.Kind == ReplayKind.BufferedCall) room.ReleaseCallId(entry.CallId);
        int bytes = entry.Message.Length;
        UsageOf(room, entry.Kind).Add(-entry.Views, -bytes);
        if (entry.Counted is { } counted && counted.Holds(room, entry))
            UsageOf(counted, entry.Kind).Add(-entry.Views, -bytes);
    }

    // ---- call names ----

    /// <summary>
    /// Records the names a player's copy of a view declared, within the view's, the player's and the
    /// room's limits, and numbers the new ones for the room (everybody hears the new numbers). Calls
    /// travel by number, so a name the room can no longer number is not accepted; numbers come back
    /// when nothing declares their name any more.
    /// </summary>
    void DeclareCalls(ServerPeer sp, ServerRoom room, int viewId, IReadOnlyCollection<string> names)
    {
        room.CallNames.TryGetValue(viewId, out var table);
        List<string>? fresh = null;
        int newNames = 0, newBytes = 0, toNumber = 0;
        int numberable = room.FreeCallIds;
        foreach (var n in names)
        {
            List<int>? actors = null;
            if (table != null && table.TryGetValue(n, out actors) && actors.Contains(sp.Actor)) continue;
            if (fresh != null && fresh.Contains(n)) continue;
            if (!room.HasCallId(n))
            {
                if (toNumber >= numberable) continue;
                toNumber++;
            }
            if (actors == null) newNames++;
            newBytes += Encoding.UTF8.GetByteCount(n);
            (fresh ??= new List<string>(names.Count)).Add(n);
        }
        if (fresh == null) return;
        int newDeclarations = fresh.Count;
        var own = room.NamesOf(sp.Actor);
        int distinct = own?.Count ?? 0;
        foreach (var n in fresh) if (own == null || !own.ContainsKey(n)) distinct++;
        if (distinct > room.CallNameShare)
        {
            OverLimit(sp, $"call names past the player's share of {room.CallNameShare} of the room's numbers");
            return;
        }
        if ((table?.Count ?? 0) + newNames > WireLimits.MaxCallNames)
        {
            OverLimit(sp, $"call names for view {viewId} past {WireLimits.MaxCallNames}");
            return;
        }
        if (!sp.NameUsage.Fits(Limits.PlayerCallNames, newDeclarations, newBytes))
        {
            OverLimit(sp, $"call names past the player's limit of {Describe(Limits.PlayerCallNames)}");
            return;
        }
        if (!room.NameUsage.Fits(Limits.RoomCallNames, newDeclarations, newBytes))
        {
            OverLimit(sp, $"call names past the room's limit of {Describe(Limits.RoomCallNames)}");
            return;
        }
        if (table == null) room.CallNames[viewId] = table = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        announce.Clear();
        // Names that still have their old number take it back before new names take free ones.
        foreach (var n in fresh) if (room.KeepsCallName(n)) Declare(room, table, n, sp.Actor);
        foreach (var n in fresh) if (!room.KeepsCallName(n)) Declare(room, table, n, sp.Actor);
        sp.NameUsage.Add(newDeclarations, newBytes);
        room.NameUsage.Add(newDeclarations, newBytes);
        sp.Declared.Add(viewId);
        AnnounceCallIds(room, announce);
    }

    readonly List<int> announce = new();

    void Declare(ServerRoom room, Dictionary<string, List<int>> table, string name, int actor)
    {
        room.HoldCallName(name, announce);
        room.CountName(actor, name);
        if (!table.TryGetValue(name, out var actors)) table[name] = actors = new List<int>(2);
        actors.Add(actor);
    }

    /// <summary>
    /// Tells everybody in the room what newly held numbers now mean, in runs of neighbouring numbers.
    /// A number may have meant another name before: the news reaches every client, in order, before any
    /// call that uses the number.
    /// </summary>
    void AnnounceCallIds(ServerRoom room, List<int> ids)
    {
        if (ids.Count == 0) return;
        ids.Sort();
        for (int i = 0; i < ids.Count;)
        {
            int start = i;
            while (i + 1 < ids.Count && ids[i + 1] == ids[i] + 1) i++;
            i++;
            var names = new string[i - start];
            for (int k = 0; k < names.Length; k++) names[k] = room.CallName(ids[start + k])!;
            new CallNamesMessage { FirstId = ids[start], Names = names }.Write(writer);
            SendToAll(room, writer.Span);
        }
        ids.Clear();
    }

    /// <summary>A view's call names go with the view; every declarer gets its share back, and numbers nothing else holds are freed.</summary>
    static void ForgetViewCalls(ServerRoom room, int viewId)
    {
        if (!room.CallNames.Remove(viewId, out var table)) return;
        foreach (var (name, actors) in table)
        {
            int bytes = Encoding.UTF8.GetByteCount(name);
            foreach (int actor in actors)
            {
                room.ReleaseCallName(name);
                room.UncountName(actor, name);
                room.NameUsage.Add(-1, -bytes);
                var p = room.PlayerByActor(actor);
                if (p == null) continue;
                p.NameUsage.Add(-1, -bytes);
                p.Declared.Remove(viewId);
            }
        }
    }

    /// <summary>What a leaving player declared goes with it; names nobody else declared go entirely, and their numbers are freed.</summary>
    static void ForgetPlayerCalls(ServerRoom room, ServerPeer sp)
    {
        List<string>? empty = null;
        foreach (int viewId in sp.Declared)
        {
            if (!room.CallNames.TryGetValue(viewId, out var table)) continue;
            foreach (var (name, actors) in table)
            {
                if (!actors.Remove(sp.Actor)) continue;
                room.ReleaseCallName(name);
                room.NameUsage.Add(-1, -Encoding.UTF8.GetByteCount(name));
                if (actors.Count == 0) (empty ??= new List<string>()).Add(name);
            }
            if (empty == null) continue;
            foreach (var name in empty) table.Remove(name);
            empty.Clear();
            if (table.Count == 0) room.CallNames.Remove(viewId);
        }
        room.ForgetNames(sp.Actor);
    }
}
