namespace Ostravane.Platform;

/// <summary>
/// The game's packaged content folder (fonts, sounds, stage files). By default the "content" folder
/// beside the program; a host may point it elsewhere. Lookups never leave the folder. One for the whole
/// process, as the packaged files are.
/// </summary>
public static class Content
{
    static string? root;

    public static string Root
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => root = Path.GetFullPath(value);
    }

    /// <summary>The full path of a content file, or null when the name would leave the content folder.</summary>
    public static string? PathOf(string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        var rootFull = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Whether the content file exists.</summary>
    public static bool Exists(string relative) => PathOf(relative) is { } p && File.Exists(p);

    /// <summary>Reads a content file; null when it is missing or outside the folder.</summary>
    public static byte[]? ReadAllBytes(string relative)
    {
        var p = PathOf(relative);
        if (p == null || !File.Exists(p)) return null;
        try { return File.ReadAllBytes(p); }
        catch (IOException e)
        {
            Log.Error($"cannot read content {relative}: {e.Message}");
            return null;
        }
    }
}
