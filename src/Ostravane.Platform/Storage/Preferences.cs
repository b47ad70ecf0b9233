using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ostravane.Platform;

/// <summary>
/// The persistent key-value store of this profile: ints, floats and texts by key, kept in memory and
/// written to one file by <see cref="Save"/>. Saving writes a file beside the old one, flushes it to disk
/// and renames it over the old one, so a crash leaves either the old or the new file, never half of one.
/// A file that cannot be read is kept aside under another name and the store starts empty.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file name inside the profile folder.</summary>
    public const string FileName = "preferences.json";

    enum Kind { Int, Float, Text }

    readonly Dictionary<string, (Kind Kind, long Int, float Float, string? Text)> values = new(StringComparer.Ordinal);
    bool dirty;
    // Set while the file on disk could be neither read nor moved aside: a save would destroy it.
    bool unsafeToReplace;

    /// <summary>Opens (reads) the store of the given file; a missing file is an empty store.</summary>
    public Preferences(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    static Preferences? shared;

    /// <summary>The store of the profile in use, opened on first use; one for the process, like the profile.</summary>
    public static Preferences Shared
    {
        get => shared ??= new Preferences(ProfilePaths.File(FileName));
        set => shared = value;
    }

    public string Path { get; }

    /// <summary>Whether something changed since the last save or load.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Set by a failed save; cleared by a good one.</summary>
    public string? LastSaveError { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? v.Kind switch
        {
            Kind.Int => (int)v.Int,
            Kind.Float => (int)v.Float,
            _ => defaultValue,
        } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) ? v.Kind switch
        {
            Kind.Float => v.Float,
            Kind.Int => v.Int,
            _ => defaultValue,
        } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"preference {key} must be a finite number");
        Set(key, (Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, (Kind.Text, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count > 0) dirty = true;
        values.Clear();
    }

    /// <summary>Writes the store to its file atomically. Returns false (and logs) when the disk refuses; the values stay in memory.</summary>
    public bool Save() => Save(null);

    /// <summary>Save with a hook that runs after the temporary file is written and before it replaces the old one (tests simulate a crash there).</summary>
    internal bool Save(Action<string>? beforeReplace)
    {
        var temp = Path + ".tmp";
        if (unsafeToReplace && File.Exists(Path) && !KeepAside("was unreadable when loaded"))
        {
            LastSaveError = $"the unreadable file {Path} could not be moved aside";
            return false;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber("version", 1);
                    json.WriteStartObject("values");
                    foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        json.WriteStartObject(key);
                        switch (v.Kind)
                        {
                            case Kind.Int: json.WriteNumber("int", v.Int); break;
                            case Kind.Float: json.WriteNumber("float", v.Float); break;
                            default: json.WriteString("text", v.Text); break;
                        }
                        json.WriteEndObject();
                    }
                    json.WriteEndObject();
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
            dirty = false;
            LastSaveError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaveError = e.Message;
            Log.Error($"could not save preferences to {Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the file again, dropping unsaved changes.</summary>
    public void Load()
    {
        values.Clear();
        dirty = false;
        unsafeToReplace = false;
        if (!File.Exists(Path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside($"cannot be read ({e.Message})");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            values.Clear();
            KeepAside($"is corrupt ({e.Message})");
        }
    }

    /// <summary>
    /// Moves a file that could not be used out of the way, so that the next save cannot destroy what a
    /// player might still recover from it. When even that fails, saving stays refused until it works.
    /// </summary>
    bool KeepAside(string problem)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{Path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(Path, aside);
            unsafeToReplace = false;
            Log.Error($"preferences file {Path} {problem}; kept it as {aside} and started with empty preferences");
            return true;
        }
        catch (Exception move) when (move is IOException or UnauthorizedAccessException)
        {
            unsafeToReplace = true;
            Log.Error($"preferences file {Path} {problem} and could not be moved aside ({move.Message}); starting with empty preferences and not saving over it");
            return false;
        }
    }

    void Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"values\" object");
        foreach (var entry in entries.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry {entry.Name} is not an object");
            if (entry.Value.TryGetProperty("int", out var i)) values[entry.Name] = (Kind.Int, i.GetInt64(), 0f, null);
            else if (entry.Value.TryGetProperty("float", out var f)) values[entry.Name] = (Kind.Float, 0, f.GetSingle(), null);
            else if (entry.Value.TryGetProperty("text", out var t)) values[entry.Name] = (Kind.Text, 0, 0f, t.GetString() ?? "");
            else throw new FormatException($"entry {entry.Name} has no int, float or text");
        }
    }

    void Set(string key, (Kind, long, float, string?) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        dirty = true;
    }
}
