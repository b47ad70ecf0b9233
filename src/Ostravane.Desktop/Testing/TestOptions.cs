using System.Globalization;

namespace Ostravane.Desktop.Testing;

/// <summary>The main-menu launches a scripted run can press, named as on the command line.</summary>
public enum TestLaunch
{
    versus,
    wave,
    tutorial,
    coop,
    localcoop,
    single,
}

/// <summary>
/// Switches for scripted runs of the real program: several clients started by a test, each pressing a
/// launch, running fast and reporting what it sees. None of them changes a rule of the game.
/// </summary>
public sealed class TestOptions
{
    public const string Usage = """


        for tests:
          --test-launch MODE    once the title is up, press through it and start MODE as the main menu's
                                button does: versus, wave, tutorial, coop, localcoop or single
          --test-clock N        feed the game N times the real frame time (1 to 100); the rules and the
                                time scale stay as they are
          --test-state PATH     every second of game clock write the menu, session and match state to PATH
                                (JSON, replaced atomically)
          --test-quit-after S   end by itself after S seconds of game clock
          --test-duel TOP       once a match runs, drop the player's unit with weapon top TOP (RocketMortar,
                                VulcanCQC, FlameThrower, Laser, Spread or Canon) under a script that drives,
                                turns, fires, reloads and uses the special, against a bot that stands and
                                fires back and a turret that opens fire once the bot is gone
          --test-shots DIR      with --test-duel: save a screenshot of each moment of the duel in DIR
          --test-range N        once a match runs and the unit is in play, set N bots (1 to 4) in front of it
                                to practise on: they stand, and every few seconds one fires a short burst
          --test-map MAP        once the launch is in its room, move the room to map MAP (11 to 18), as the
                                stage selection would: a launch alone on an arena
          --test-gamepad keypad the numeric keypad plays gamepad 0 as well (for machines without one):
                                left stick 8 4 2 6, right stick 7 9 sideways and 1 3 down and up,
                                right trigger 0, left trigger ., South (A) Enter, West (X) 5, North (Y) +,
                                East (B) *, Start -, right stick press /
        """;

    public const float MaxClock = 100f;

    /// <summary>The launch to press on the main menu, if any.</summary>
    public TestLaunch? Launch { get; set; }
    /// <summary>Game seconds per real second.</summary>
    public float Clock { get; set; } = 1f;
    /// <summary>Where the state is written, if anywhere.</summary>
    public string? StatePath { get; set; }
    /// <summary>Seconds of game clock after which the program ends.</summary>
    public float? QuitAfter { get; set; }

    /// <summary>The weapon top of the scripted duel, if one is to be played.</summary>
    public Ostravane.Game.CharacterSetup.Tops? Duel { get; set; }
    /// <summary>Where the duel's screenshots go, if anywhere.</summary>
    public string? ShotsFolder { get; set; }

    /// <summary>How many practice bots to set in front of the player's unit, if any.</summary>
    public int? Range { get; set; }
    public const int MaxRange = 4;
    /// <summary>The map the launch's room moves to, if any.</summary>
    public int? Map { get; set; }
    public const int FirstArena = 11, LastArena = 18;
    /// <summary>The unit selection's chosen button is pressed by itself, for a timed match.</summary>
    public bool DeployBySelf { get; set; }
    /// <summary>The numeric keypad plays a gamepad.</summary>
    public bool KeypadGamepad { get; set; }

    /// <summary>Whether any of the switches is in use; without them the program runs as a player's would.</summary>
    public bool Active => Launch != null || Clock != 1f || StatePath != null || QuitAfter != null || Duel != null || Range != null || Map != null || KeypadGamepad;

    /// <summary>Whether <paramref name="arg"/> is one of these switches.</summary>
    public static bool Handles(string arg) => arg is "--test-launch" or "--test-clock" or "--test-state" or "--test-quit-after" or "--test-duel" or "--test-shots"
        or "--test-range" or "--test-map" or "--test-gamepad";

    /// <summary>Takes the value of switch <paramref name="arg"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public bool TryTake(string arg, string? value, out string? error)
    {
        error = null;
        switch (arg)
        {
            case "--test-launch":
                if (string.IsNullOrEmpty(value) || !char.IsAsciiLetter(value[0]) || !Enum.TryParse(value, ignoreCase: false, out TestLaunch launch) || !Enum.IsDefined(launch))
                    return Fail(out error, $"--test-launch needs versus, wave, tutorial, coop, localcoop or single (got {Quote(value)})");
                Launch = launch;
                return true;
            case "--test-clock":
                if (!TryNumber(value, out float clock) || clock < 1f || clock > MaxClock)
                    return Fail(out error, $"--test-clock needs a speed from 1 to {MaxClock:0} (got {Quote(value)})");
                Clock = clock;
                return true;
            case "--test-state":
                if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    return Fail(out error, "--test-state needs a file path");
                try { StatePath = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                { return Fail(out error, $"--test-state cannot use {Quote(value)}: {e.Message}"); }
                return true;
            case "--test-quit-after":
                if (!TryNumber(value, out float seconds) || seconds <= 0f || seconds > 1e6f)
                    return Fail(out error, $"--test-quit-after needs seconds above 0 (got {Quote(value)})");
                QuitAfter = seconds;
                return true;
            case "--test-duel":
                if (string.IsNullOrEmpty(value) || !char.IsAsciiLetter(value[0]) || !Enum.TryParse(value, ignoreCase: false, out Ostravane.Game.CharacterSetup.Tops top) || !Enum.IsDefined(top))
                    return Fail(out error, $"--test-duel needs a weapon top: {string.Join(", ", Enum.GetNames<Ostravane.Game.CharacterSetup.Tops>())} (got {Quote(value)})");
                Duel = top;
                return true;
            case "--test-shots":
                if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    return Fail(out error, "--test-shots needs a folder");
                try { ShotsFolder = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                { return Fail(out error, $"--test-shots cannot use {Quote(value)}: {e.Message}"); }
                return true;
            case "--test-range":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int bots) || bots < 1 || bots > MaxRange)
                    return Fail(out error, $"--test-range needs a number of bots from 1 to {MaxRange} (got {Quote(value)})");
                Range = bots;
                return true;
            case "--test-map":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int map) || map < FirstArena || map > LastArena)
                    return Fail(out error, $"--test-map needs an arena map from {FirstArena} to {LastArena} (got {Quote(value)})");
                Map = map;
                return true;
            case "--test-gamepad":
                if (value != "keypad")
                    return Fail(out error, $"--test-gamepad needs keypad (got {Quote(value)})");
                KeypadGamepad = true;
                return true;
            default:
                return Fail(out error, $"unknown option {Quote(arg)}");
        }
    }

    static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }

    static string Quote(string? value) => value == null ? "nothing" : $"\"{value}\"";
}
