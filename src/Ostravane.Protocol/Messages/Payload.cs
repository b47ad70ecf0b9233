namespace Ostravane.Protocol;

/// <summary>
/// The two forms of a message's value lists and property tables: built values (written by the sender,
/// read by the receiving client) or the encoded bytes (checked and passed on unchanged by the server,
/// which need not build them). Either form writes the same layout.
/// </summary>
public static class Payload
{
    public static void WriteValues(WireWriter w, object?[]? values, ReadOnlyMemory<byte> raw)
    {
        if (values == null && !raw.IsEmpty) w.WriteRaw(raw.Span);
        else w.WriteValues(values);
    }

    /// <summary>Reads a value list; with <paramref name="decode"/> false it is only checked. Returns its bytes.</summary>
    public static ReadOnlyMemory<byte> ReadValues(WireReader r, bool decode, out object?[]? values)
    {
        int start = r.Position;
        if (decode) values = r.ReadValues();
        else { values = null; r.SkipValues(); }
        return r.MemorySince(start);
    }

    public static void WriteValue(WireWriter w, object? value, ReadOnlyMemory<byte> raw)
    {
        if (value == null && !raw.IsEmpty) w.WriteRaw(raw.Span);
        else w.WriteValue(value);
    }

    public static ReadOnlyMemory<byte> ReadValue(WireReader r, bool decode, out object? value)
    {
        int start = r.Position;
        if (decode) value = r.ReadValue();
        else { value = null; r.SkipValue(); }
        return r.MemorySince(start);
    }

    public static void WriteTable(WireWriter w, IReadOnlyDictionary<string, object?>? table, ReadOnlyMemory<byte> raw)
    {
        if (table == null && !raw.IsEmpty) w.WriteRaw(raw.Span);
        else w.WriteTable(table);
    }

    public static ReadOnlyMemory<byte> ReadTable(WireReader r, out PropertyTable table)
    {
        int start = r.Position;
        table = r.ReadTable();
        return r.MemorySince(start);
    }

    public static void WriteNames(WireWriter w, IReadOnlyCollection<string> names, int limit)
    {
        int count = Math.Min(names.Count, limit);
        w.WriteCount(count);
        foreach (var n in names) { if (count-- == 0) break; w.WriteString(n); }
    }

    public static string[] ReadNames(WireReader r, int limit, string what)
    {
        int count = r.ReadCount();
        if (count > limit) throw new ProtocolException($"{count} {what} are more than {limit}");
        if (count == 0) return Array.Empty<string>();
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = r.ReadName();
        return names;
    }

    public static void WriteIds(WireWriter w, int[] ids)
    {
        w.WriteCount(ids.Length);
        foreach (int id in ids) w.WriteInt(id);
    }

    /// <summary>The view ids of a creation; into <paramref name="byCount"/>'s array for their count when given (one per count, kept by the reader).</summary>
    public static int[] ReadIds(WireReader r, int[]?[]? byCount = null)
    {
        int count = r.ReadCount();
        if (count < 1 || count > WireLimits.MaxViewsPerCreation) throw new ProtocolException($"a creation with {count} views");
        var ids = byCount != null && count < byCount.Length ? byCount[count] ??= new int[count] : new int[count];
        for (int i = 0; i < count; i++) ids[i] = r.ReadInt();
        return ids;
    }
}
