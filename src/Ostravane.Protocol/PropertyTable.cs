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
        foreach (var pair in changes)
        {
            if (pair.Value == null) Remove(pair.Key);
            else this[pair.Key] = pair.Value;
        }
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
