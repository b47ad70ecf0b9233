namespace Ostravane.Game;

/// <summary>
/// What this world's game was started as, filled by the desktop program from its command line before the
/// first scene loads; <see cref="DebugGameSetup"/> takes its platform and debug flag from here. Kept per
/// world rather than per process, so that headless clients in one process can run as different platforms.
/// </summary>
public static class LaunchSettings
{
    public static GameSetup.Platform Platform { get => S.Platform; set => S.Platform = value; }
    public static bool DebugMode { get => S.DebugMode; set => S.DebugMode = value; }
    /// <summary>The device's model name; a name containing "iPad" gets the tablet framing.</summary>
    public static string DeviceModel { get => S.DeviceModel; set => S.DeviceModel = value; }

    sealed class State
    {
        public GameSetup.Platform Platform = GameSetup.Platform.touch;
        public bool DebugMode;
        public string DeviceModel = "Desktop";
    }

    static State S => WorldState<State>.Current;

    /// <summary>
    /// Reads a platform as given on a command line: its name in any case ("touch", "gearvr", "quest" or
    /// "oculusquest", "artouch", "rift") or its number 0..4. False for anything else.
    /// </summary>
    public static bool TryParsePlatform(string? text, out GameSetup.Platform platform)
    {
        platform = GameSetup.Platform.touch;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "touch" or "0": platform = GameSetup.Platform.touch; return true;
            case "gearvr" or "1": platform = GameSetup.Platform.GearVR; return true;
            case "quest" or "oculusquest" or "2": platform = GameSetup.Platform.OculusQuest; return true;
            case "artouch" or "3": platform = GameSetup.Platform.ARTouch; return true;
            case "rift" or "4": platform = GameSetup.Platform.Rift; return true;
            default: return false;
        }
    }
}
