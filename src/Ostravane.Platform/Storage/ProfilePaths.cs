namespace Ostravane.Platform;

/// <summary>
/// Where this player's files live: the config folder ($XDG_CONFIG_HOME or ~/.config) / ostravane2 /
/// the profile. A profile is a plain name (a folder there) or an absolute path. Two clients on one
/// machine pick different profiles to keep separate progress. One for the whole process: the program
/// chooses it from its command line, and every world of the process shares it.
/// </summary>
public static class ProfilePaths
{
    /// <summary>Environment variable that names the profile when no command-line option does.</summary>
    public const string ProfileVariable = "OSTRAVANE_PROFILE";
    public const string DefaultProfile = "default";

    static string? folder;

    /// <summary>The folder of the profile in use; created on first use.</summary>
    public static string Folder
    {
        get
        {
            if (folder == null) Use(Environment.GetEnvironmentVariable(ProfileVariable));
            return folder!;
        }
    }

    /// <summary>The game's folder in the user's config folder.</summary>
    public static string ConfigRoot
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var baseFolder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(baseFolder, "ostravane2");
        }
    }

    /// <summary>Selects the profile: null or empty for the default, a name, or an absolute folder path.</summary>
    public static void Use(string? profile)
    {
        folder = Resolve(profile);
        Directory.CreateDirectory(folder);
    }

    /// <summary>The folder a profile name or path stands for; throws <see cref="ArgumentException"/> for a name that is not a plain folder name.</summary>
    public static string Resolve(string? profile)
    {
        if (string.IsNullOrWhiteSpace(profile)) return Path.Combine(ConfigRoot, DefaultProfile);
        if (Path.IsPathRooted(profile)) return Path.GetFullPath(profile);
        if (!IsPlainName(profile))
            throw new ArgumentException($"profile \"{profile}\" must be a plain name (letters, digits, '-', '_', '.') or an absolute path");
        return Path.Combine(ConfigRoot, profile);
    }

    /// <summary>The log file's name in the profile folder (the one before it is kept with ".old" added).</summary>
    public const string LogFileName = "ostravane2.log";

    /// <summary>A file in the profile folder.</summary>
    public static string File(string name) => Path.Combine(Folder, name);

    static bool IsPlainName(string name)
    {
        if (name is "." or ".." || name.Length > 64) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }
}
