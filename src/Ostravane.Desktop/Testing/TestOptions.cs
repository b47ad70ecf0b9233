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
          --test-bots MAP       once the title is up, open an offline room on stage MAP (11 to 18) and drop
                                the player's unit under a script that drives towards the nearest bot spawn
                                point and fires; the bots drop in, patrol, turn alert, chase and fire, the
                                camera riding with the first of them
          --test-shots DIR      with --test-duel or --test-bots: save a screenshot of each moment in DIR
          --test-versus LEGS:TOP  whenever a match runs and the unit selection is up, deploy the
                                player's unit as LEGS with TOP (for example Tank_Med:Canon) under a pilot
                                that drives at the nearest other player, circles it and fires in bursts;
                                each moment is logged as a line starting "versus:"
          --test-combat-scene MAP  instead of the game, versus stage MAP (11 to 15) from the play camera
                                with 4 player and 16 enemy units firing at each other without end
                                (with --bench-frames: the window's cost of a fight)
          --test-match-length S a versus match lasts S seconds instead of 180 (1 to 180; it takes effect
                                on the master client, which runs the clock)
          --test-range N        once a match runs and the unit is in play, set N bots (1 to 4) in front of it
                                to practise on: they stand, and every few seconds one fires a short burst
          --test-map MAP        once the launch is in its room, move the room to map MAP (11 to 18), as the
                                stage selection would: a launch alone on an arena
          --test-gamepad keypad the numeric keypad plays gamepad 0 as well (for machines without one):
                                left stick 8 4 2 6, right stick 7 9 sideways and 1 3 down and up,
                                right trigger 0, left trigger ., South (A) Enter, West (X) 5, North (Y) +,
                                East (B) *, Start -, right stick press /
          --test-full-match MAP with --test-match-length: on map MAP (11 to 15) the match keeps its
                                full 180 s
        """;

    public const float MaxClock = 100f;
    /// <summary>The arena stages, the ones --test-bots opens.</summary>
    public const int FirstArena = 11, LastArena = 18;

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
    /// <summary>The stage of the scripted bot run, if one is to be played.</summary>
    public int? Bots { get; set; }
    /// <summary>Where the duel's or the bot run's screenshots go, if anywhere.</summary>
    public string? ShotsFolder { get; set; }

    /// <summary>The legs and top of the scripted versus player, if one is to play.</summary>
    public (Ostravane.Game.CharacterSetup.Legs Legs, Ostravane.Game.CharacterSetup.Tops Top)? Versus { get; set; }
    /// <summary>The versus stage of the combat scene, if it is to be shown instead of the game.</summary>
    public int? CombatScene { get; set; }
    /// <summary>Seconds of a versus match, if shortened.</summary>
    public int? MatchLength { get; set; }
    /// <summary>The versus map on which a shortened match keeps its full length, if any.</summary>
    public int? FullMatchMap { get; set; }

    /// <summary>How many practice bots to set in front of the player's unit, if any.</summary>
    public int? Range { get; set; }
    public const int MaxRange = 4;
    /// <summary>The map the launch's room moves to, if any.</summary>
    public int? Map { get; set; }
    /// <summary>The unit selection's chosen button is pressed by itself, for a timed match.</summary>
    public bool DeployBySelf { get; set; }
    /// <summary>The numeric keypad plays a gamepad.</summary>
    public bool KeypadGamepad { get; set; }

    /// <summary>Whether any of the switches is in use; without them the program runs as a player's would.</summary>
    public bool Active => Launch != null || Clock != 1f || StatePath != null || QuitAfter != null || Duel != null || Bots != null
        || Versus != null || MatchLength != null || CombatScene != null || Range != null || Map != null || KeypadGamepad || FullMatchMap != null;

    /// <summary>Whether <paramref name="arg"/> is one of these switches.</summary>
    public static bool Handles(string arg) => arg is "--test-launch" or "--test-clock" or "--test-state" or "--test-quit-after" or "--test-duel" or "--test-bots" or "--test-shots"
        or "--test-versus" or "--test-match-length" or "--test-combat-scene" or "--test-range" or "--test-map" or "--test-gamepad" or "--test-full-match";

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
            case "--test-bots":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage < FirstArena || stage > LastArena)
                    return Fail(out error, $"--test-bots needs a stage from {FirstArena} to {LastArena} (got {Quote(value)})");
                Bots = stage;
                return true;
            case "--test-shots":
                if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    return Fail(out error, "--test-shots needs a folder");
                try { ShotsFolder = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                { return Fail(out error, $"--test-shots cannot use {Quote(value)}: {e.Message}"); }
                return true;
            case "--test-versus":
            {
                int colon = value?.IndexOf(':') ?? -1;
                if (colon < 1 || !TryName(value![..colon], out Ostravane.Game.CharacterSetup.Legs legs) || !TryName(value[(colon + 1)..], out Ostravane.Game.CharacterSetup.Tops chosen))
                    return Fail(out error, $"--test-versus needs LEGS:TOP, legs one of {string.Join(", ", Enum.GetNames<Ostravane.Game.CharacterSetup.Legs>())}, "
                        + $"top one of {string.Join(", ", Enum.GetNames<Ostravane.Game.CharacterSetup.Tops>())} (got {Quote(value)})");
                Versus = (legs, chosen);
                return true;
            }
            case "--test-combat-scene":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int map) || map < 11 || map > 15)
                    return Fail(out error, $"--test-combat-scene needs a versus map from 11 to 15 (got {Quote(value)})");
                CombatScene = map;
                return true;
            case "--test-match-length":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int length) || length < 1 || length > 180)
                    return Fail(out error, $"--test-match-length needs whole seconds from 1 to 180 (got {Quote(value)})");
                MatchLength = length;
                return true;
            case "--test-range":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int practice) || practice < 1 || practice > MaxRange)
                    return Fail(out error, $"--test-range needs a number of bots from 1 to {MaxRange} (got {Quote(value)})");
                Range = practice;
                return true;
            case "--test-map":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int arena) || arena < FirstArena || arena > LastArena)
                    return Fail(out error, $"--test-map needs an arena map from {FirstArena} to {LastArena} (got {Quote(value)})");
                Map = arena;
                return true;
            case "--test-gamepad":
                if (value != "keypad")
                    return Fail(out error, $"--test-gamepad needs keypad (got {Quote(value)})");
                KeypadGamepad = true;
                return true;
            case "--test-full-match":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int full) || full < 11 || full > 15)
                    return Fail(out error, $"--test-full-match needs a versus map from 11 to 15 (got {Quote(value)})");
                FullMatchMap = full;
                return true;
            default:
                return Fail(out error, $"unknown option {Quote(arg)}");
        }
    }

    static bool TryName<T>(string text, out T value) where T : struct, Enum =>
        (text.Length > 0 && char.IsAsciiLetter(text[0]) && Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value)) || Fail(out value);

    static bool Fail<T>(out T value) where T : struct
    {
        value = default;
        return false;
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
