namespace Ostravane.Protocol;

/// <summary>
/// Custom properties of a room or a player: text keys to wire values (int, float, bool, text, bytes,
/// vectors, quaternions, arrays of these and nested tables). A null value removes the key.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(IDictionary<string, object?> source) : base(source, StringComparer.Ordinal) { }

    /// <summary>Copies <paramref name="changes"/> in: null values remove their keys.</summary>
    public void Merge(IReadOnlyDictionary<string, object?> changes)
    {
        // A table is walked with its own enumerator, which through the interface would be allocated:
        // a match's clock is published every second, and scores change with every hit.
        if (changes is Dictionary<string, object?> table)
        {
            foreach (var pair in table) Apply(pair);
            return;
        }
        foreach (var pair in changes) Apply(pair);
    }

    void Apply(KeyValuePair<string, object?> pair)
    {
        if (pair.Value == null) Remove(pair.Key);
        else this[pair.Key] = pair.Value;
    }

    /// <summary>Whether every entry of <paramref name="expected"/> is present here with an equal value.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?>? expected)
    {
        if (expected == null) return true;
        foreach (var pair in expected)
        {
            if (!TryGetValue(pair.Key, out var have)) return false;
            if (!WireValue.AreEqual(have, pair.Value)) return false;
        }
        return true;
    }
}
