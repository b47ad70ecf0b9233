using System.Text;
using System.Text.Json;

namespace Ostravane.Platform;

/// <summary>
/// The persistent key-value store of this profile: ints, floats and texts by key, kept in memory and
/// written to one file by <see cref="Save"/>. Saving writes a file beside the old one, flushes it to disk
/// and renames it over the old one, so a crash leaves either the old or the new file, never half of one;
/// the file as it was before each save is kept as a backup beside it. A file that cannot be used is kept
/// aside under another name and the backup is loaded, so at most the last save is lost.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file name inside the profile folder.</summary>
    public const string FileName = "preferences.json";

    enum Kind { Int, Float, Text }

    readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    bool dirty;
    // The bytes of the file after the last good load or save: the next save keeps them as the backup.
    byte[]? lastGood;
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

    public void SetInt(string key, int value) => Set(key, new(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"preference {key} must be a finite number");
        Set(key, new(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new(Kind.Text, 0, 0f, ToWellFormed(value ?? "")));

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
        if (unsafeToReplace && (File.Exists(Path) || Directory.Exists(Path)))
        {
            if (ProfileFiles.KeepAside(Path, out var why) is not { } aside)
            {
                LastSaveError = $"the unusable file {Path} could not be moved aside ({why})";
                Log.Error($"not saving preferences: {LastSaveError}");
                return false;
            }
            Log.Warning($"moved the unusable preferences file {Path} aside as {aside}");
            unsafeToReplace = false;
        }
        if (!TrySerialize(out var bytes, out var problem))
        {
            LastSaveError = problem;
            Log.Error($"not saving preferences to {Path}: {problem}");
            return false;
        }
        try
        {
            // The file as it was after the last good load or save becomes the backup, written whole
            // before the new file replaces the old one: a kill at any point leaves both files readable.
            if (lastGood != null && !lastGood.AsSpan().SequenceEqual(bytes)) ProfileFiles.WriteAtomic(BackupPath, lastGood);
            ProfileFiles.WriteAtomic(Path, bytes, beforeReplace);
            lastGood = bytes;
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

    /// <summary>
    /// Reads the file again, dropping unsaved changes. A file that cannot be used (not a regular file,
    /// unreadable, not UTF-8, not the store's JSON, a number that is not finite) is moved aside and the
    /// backup of the save before is loaded instead and written back; without a usable backup the good
    /// entries of the damaged file are kept. Every such step is logged with the file names.
    /// </summary>
    public void Load()
    {
        values.Clear();
        dirty = false;
        unsafeToReplace = false;
        lastGood = null;
        var outcome = ReadStore(Path, out var bytes, out var mainValues, out var problem);
        if (outcome == ReadOutcome.Missing) return;
        if (outcome == ReadOutcome.Read && problem.Length == 0)
        {
            Fill(mainValues);
            lastGood = bytes;
            return;
        }

        var aside = ProfileFiles.KeepAside(Path, out var moveError);
        unsafeToReplace = aside == null;
        var kept = aside != null ? $"kept it as {aside}" : $"could not move it aside ({moveError}), so it is not saved over";
        var backupOutcome = ReadStore(BackupPath, out var backupBytes, out var backupValues, out var backupProblem);
        if (backupOutcome == ReadOutcome.Read && backupProblem.Length == 0)
        {
            Fill(backupValues);
            lastGood = backupBytes;
            Log.Error($"preferences file {Path} {problem}; {kept} and loaded the backup {BackupPath} from the save before");
            if (aside != null) Restore(backupBytes);
            return;
        }

        string backupState = backupOutcome == ReadOutcome.Missing ? "there is no backup" : $"the backup {BackupPath} {backupProblem} too";
        if (backupOutcome != ReadOutcome.Missing && ProfileFiles.KeepAside(BackupPath, out _) is { } backupAside)
            backupState += $" (kept as {backupAside})";
        // The readable entries of the damaged file are still the player's: keep them rather than nothing.
        Fill(mainValues);
        Log.Error($"preferences file {Path} {problem}; {kept}; {backupState}; " +
            (values.Count > 0 ? $"kept its {values.Count} readable values" : "started with empty preferences"));
        if (aside != null && values.Count > 0 && TrySerialize(out var salvaged, out _)) Restore(salvaged);
    }

    /// <summary>Where the previous save is kept.</summary>
    public string BackupPath => Path + ".bak";

    void Restore(byte[] bytes)
    {
        try
        {
            ProfileFiles.WriteAtomic(Path, bytes);
            lastGood = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            Log.Warning($"could not write the recovered preferences back to {Path}: {e.Message}");
        }
    }

    void Fill(Dictionary<string, Entry> from)
    {
        foreach (var (key, v) in from) values[key] = v;
    }

    /// <summary>
    /// Reads and parses one store file. <paramref name="problem"/> is empty when the whole file is good;
    /// otherwise it says what is wrong and <paramref name="entries"/> holds whatever entries were readable.
    /// </summary>
    static ReadOutcome ReadStore(string path, out byte[] bytes, out Dictionary<string, Entry> entries, out string problem)
    {
        entries = new(StringComparer.Ordinal);
        var outcome = ProfileFiles.TryRead(path, out bytes, out problem);
        if (outcome != ReadOutcome.Read) return outcome;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                problem = "is corrupt (no \"values\" object)";
                return outcome;
            }
            var bad = new List<string>();
            foreach (var entry in list.EnumerateObject())
            {
                if (TryEntry(entry.Value, out var value, out var why)) entries[entry.Name] = value;
                else bad.Add($"{entry.Name} {why}");
            }
            if (bad.Count > 0) problem = $"is corrupt ({string.Join("; ", bad.Take(3))}{(bad.Count > 3 ? $"; {bad.Count - 3} more" : "")})";
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            entries.Clear();
            problem = $"is corrupt ({FirstLine(e.Message)})";
        }
        return outcome;
    }

    static bool TryEntry(JsonElement e, out Entry value, out string why)
    {
        value = default;
        why = "";
        if (e.ValueKind != JsonValueKind.Object) { why = "is not an object"; return false; }
        if (e.TryGetProperty("int", out var i))
        {
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int n)) { why = "is not a whole number in range"; return false; }
            value = new(Kind.Int, n, 0f, null);
            return true;
        }
        if (e.TryGetProperty("float", out var f))
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetSingle(out float x) || !float.IsFinite(x)) { why = "is not a finite number"; return false; }
            value = new(Kind.Float, 0, x, null);
            return true;
        }
        if (e.TryGetProperty("text", out var t))
        {
            string? s = t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (s == null || !IsWellFormed(s)) { why = "is not text"; return false; }
            value = new(Kind.Text, 0, 0f, s);
            return true;
        }
        why = "has no int, float or text";
        return false;
    }

    bool TrySerialize(out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteStartObject("values");
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (!IsWellFormed(key)) { problem = "a key is not well-formed text"; return false; }
                json.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: json.WriteNumber("int", v.Int); break;
                    case Kind.Float:
                        if (!float.IsFinite(v.Float)) { problem = $"{key} is not a finite number"; return false; }
                        json.WriteNumber("float", v.Float);
                        break;
                    default: json.WriteString("text", v.Text); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        bytes = buffer.ToArray();
        return true;
    }

    /// <summary>Whether the text has no lone surrogate (it could not be written as UTF-8).</summary>
    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    static string ToWellFormed(string s)
    {
        if (IsWellFormed(s)) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(s[i]).Append(s[++i]); }
            else sb.Append(char.IsSurrogate(s[i]) ? '\uFFFD' : s[i]);
        }
        return sb.ToString();
    }

    static string FirstLine(string message)
    {
        int cut = message.IndexOf('\n');
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.', '\r');
    }

    void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[ToWellFormed(key)] = value;
        dirty = true;
    }
}
