namespace Ostravane.Game;

/// <summary>The number a field holds must lie between <see cref="Min"/> and <see cref="Max"/>, both included.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>The field names a packaged sound, content/sounds/NAME.wav.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class SoundAttribute : Attribute;

/// <summary>
/// The text is a format that the game fills with <see cref="Count"/> values, {0} to {Count − 1}; a place
/// beyond them, or a brace that does not pair, is a fault of the file.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class FormatArgsAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}

/// <summary>A menu label: the Chinese line over its English subtitle, written "中文 | English" in the files.</summary>
public sealed record Label(string Chinese, string English);

/// <summary>
/// Something of a data file that the content check looks at beyond the file: a sound it names, or a text
/// the game shows (its characters, rich-text tags and icons).
/// </summary>
public sealed record DataReference(DataReference.Kind What, string Name, string File, int Line)
{
    public enum Kind { Sound, Text }
}
