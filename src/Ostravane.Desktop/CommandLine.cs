/*
 * Turns the program's arguments into one LaunchOptions object, or into a line that says why they
 * cannot be used. TryParse walks the array once from left to right; an option that needs a value
 * pulls it through the local function Next, which moves the loop's own index, and stores it once
 * it has been checked. Rules between options are applied after the loop, so they hold in whatever
 * order the options were given. A failed parse can leave the options partly filled, so a caller
 * must look at the returned bool before using them.
 */
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Desktop;

/// <summary>What the program was asked to do on its command line.</summary>
public sealed class LaunchOptions
{
    public GameSetup.Platform Platform { get; set; } = GameSetup.Platform.touch;
    /// <summary>
    /// Kept as typed: TryParse resolves it only to find out whether it is usable, so whoever reads
    /// it has to resolve it again.
    /// </summary>
    public string? Profile { get; set; }
    public string? Server { get; set; }
    /// <summary>
    /// Null when --size was not given. Width and Height are set together, so either both have a
    /// value or neither has.
    /// </summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool Fullscreen { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Set together with ScreenshotPath by the one --screenshot option, and 1 or more when present.
    /// </summary>
    public int? ScreenshotFrame { get; set; }
    public string? ScreenshotPath { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
    /// <summary>
    /// Also switched on by --demo-crowd and --bench-frames, and switched off again at the end of
    /// TryParse when a scripted launch or bot run is to be timed.
    /// </summary>
    public bool Demo { get; set; }
    /// <summary>The demo with the render benchmark's load added: many small moving meshes and particles.</summary>
    public bool DemoCrowd { get; set; }
    /// <summary>Shows every legs with every top in one grid (a contact sheet of the units).</summary>
    public bool UnitSheet { get; set; }
    public int? Frames { get; set; }
    /// <summary>
    /// Null unless frames are to be timed. Unlike Frames, it changes other options too: see its
    /// case and the end of TryParse.
    /// </summary>
    public int? BenchFrames { get; set; }
    /// <summary>
    /// From 0 to 1000 when set by --fps, where 0 means no cap, so code that divides by it must
    /// treat 0 apart.
    /// </summary>
    public int FrameCap { get; set; } = 120;
    public bool VSync { get; set; } = true;
    public bool Help { get; set; }
    /// <summary>The content folder to check instead of playing (the packaged one unless a folder is given).</summary>
    public string? CheckContent { get; set; }
    /// <summary>A menu panel to hold on show instead of running the game's flow (screenshots of the panels).</summary>
    public MenuController.MenuState? ShowMenu { get; set; }
    /// <summary>A stage to hold a camera on instead of running the game's flow (pictures of the stages).</summary>
    public (int Map, StageView View, bool Day)? ShowStage { get; set; }
    /// <summary>A preferences file to save over and over until killed (tests of saves cut short).</summary>
    public string? SaveLoopPath { get; set; }
    /// <summary>Switches of scripted test runs (see <see cref="Testing.TestOptions"/>).</summary>
    public Testing.TestOptions Test { get; } = new();
}

/// <summary>Reads the command line. Errors come back as one plain line for the user.</summary>
public static class CommandLine
{
    /// <summary>
    /// A constant joined from three parts, so the usage text of TestOptions has to be a constant as
    /// well. The first literal ends without a line break, while the last one opens with an empty
    /// line, which puts --test-save-loop on a line of its own. A new option needs its line here as
    /// well as its case in TryParse.
    /// </summary>
    public const string Usage = """
        usage: ostravane2 [options]
          --platform NAME       touch, gearvr, quest, artouch or rift (default touch)
          --profile NAME|PATH   the profile folder for preferences, log and screenshots
          --server ADDRESS      the room server, host[:port]
          --size WxH            window size (default: the last size used, else 1280x720)
          --fullscreen          start fullscreen (F11 or Alt+Enter toggles)
          --headless            no window: for bots, servers and tests
          --screenshot N PATH   after N frames write the picture to PATH (PNG) and exit
          --log-level LEVEL     debug, info, warning, error or none (default info)
          --demo                open the renderer's demo scene
          --demo-crowd          the demo with 1,000 small moving meshes and 500 particles added
          --unit-sheet          every legs with every weapon top in one grid, to look at the units
          --frames N            stop after N frames
          --bench-frames N      time N frames of the demo (simulation, rendering, bytes per frame) and exit;
                                with --test-launch, of the match once its unit is in play (it deploys by
                                itself) and any --test-range bots have landed; with --test-bots, of the
                                bot run once its tank has been in play for 20 s and the bots fight
          --fps N               frame cap (default 120; 0 for none)
          --no-vsync            do not wait for the display's refresh
          --show-menu N         hold menu panel N (1 to 16, or its name) on show, for screenshots
          --show-stage MAP[:top|:play][:day|:night]
                                hold a camera on stage MAP (11 to 18) from above or from the play camera
          --check-content [DIR] check the game's data files (default: the packaged content) and exit:
                                each problem with its file and line, status 0 when there are none
          --help                show this text
        """ + Testing.TestOptions.Usage + """

          --test-save-loop PATH save a preferences file at PATH over and over, printing each save's number,
                                until killed
        """;

    /// <summary>
    /// Splits MAP[:top|:play][:day|:night] at the colons. The words after the map may come in
    /// either order, and a later one overrides an earlier one of its kind. For example,
    /// "13:night:play" gives (13, Play, false), and "13" alone gives (13, Top, true).
    /// </summary>
    static bool TryParseStage(string? value, out (int, StageView, bool) stage)
    {
        stage = default;
        if (value is null) return false;
        var parts = value.Split(':');
        // NumberStyles.None takes bare digits only, so a sign or a space around the number is
        // refused, and so is a number too large for an int.
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int map)
            || map < PhotonMenuFunctions.FirstVersusMap || map > PhotonMenuFunctions.LastWaveMap) return false;
        var view = StageView.Top;
        bool day = true;
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i])
            {
                case "top": view = StageView.Top; break;
                case "play": view = StageView.Play; break;
                case "day": day = true; break;
                case "night": day = false; break;
                // Case matters here, and an empty part counts as unknown, so "13:" is refused as
                // well.
                default: return false;
            }
        }
        stage = (map, view, day);
        return true;
    }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string? error)
    {
        // Starts from the defaults, so an option that is not given keeps its own. When an option
        // with a value is repeated, the last one wins.
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // The value after an option; another option in its place means the value is missing.
            string? Next()
            {
                // Only a leading "--" marks the next argument as an option. A value such as "-5"
                // is handed over and left to the caller's own check, whose message can then quote
                // it. On null the index stays where it is.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Moves the index of the outer loop, so the value is not read again as an argument
                // of its own. Each call takes one more argument, which is how --screenshot gets
                // its two.
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument later on the line still makes
                    // TryParse fail.
                    options.Help = true;
                    break;
                case "--check-content":
                    // The folder is optional, so a missing value is no error here. In
                    // "--check-content --headless" the packaged folder is used and --headless is
                    // left for the next turn of the loop.
                    options.CheckContent = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                        ? args[++i]
                        : GameData.PackagedRoot;
                    break;
                case "--platform":
                {
                    var value = Next();
                    // A value that starts with a digit is refused even if TryParsePlatform takes
                    // it, so that only names work. The null test has to stand before value[0],
                    // which would throw on null.
                    if (!LaunchSettings.TryParsePlatform(value, out var platform) || value is null || char.IsDigit(value[0]))
                        return Fail(out error, $"--platform needs one of touch, gearvr, quest, artouch, rift (got {Quote(value)})");
                    options.Platform = platform;
                    break;
                }
                case "--profile":
                {
                    var value = Next();
                    if (string.IsNullOrWhiteSpace(value)) return Fail(out error, "--profile needs a name or a folder path");
                    // Called only for the ArgumentException it throws on an unusable profile; its
                    // result is dropped. This way a bad profile is reported as a plain line,
                    // together with the other command line errors.
                    try { ProfilePaths.Resolve(value); }
                    catch (ArgumentException e) { return Fail(out error, e.Message); }
                    options.Profile = value;
                    break;
                }
                case "--server":
                {
                    var value = Next();
                    // The check returns the whole message for the user, so null is the good case
                    // and the pattern matches only when there is a problem.
                    if (ServerAddressProblem(value) is { } problem) return Fail(out error, problem);
                    options.Server = value;
                    break;
                }
                case "--size":
                {
                    var value = Next();
                    if (!TryParseSize(value, out int w, out int h)) return Fail(out error, $"--size needs WIDTHxHEIGHT between 320x200 and 7680x4320 (got {Quote(value)})");
                    options.Width = w;
                    options.Height = h;
                    break;
                }
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--screenshot":
                {
                    var frames = Next();
                    // The count is checked before the path is taken, so "--screenshot out.png" is
                    // reported as a bad count that quotes out.png.
                    if (!TryCount(frames, 1, out int n)) return Fail(out error, $"--screenshot needs a frame count of 1 or more and a file path (got {Quote(frames)})");
                    var path = Next();
                    if (string.IsNullOrWhiteSpace(path) || path.StartsWith("--", StringComparison.Ordinal)) return Fail(out error, "--screenshot needs a file path after the frame count");
                    options.ScreenshotFrame = n;
                    options.ScreenshotPath = path;
                    break;
                }
                case "--log-level":
                {
                    var value = Next();
                    if (value is null || !Log.TryParseLevel(value, out var level)) return Fail(out error, $"--log-level needs debug, info, warning, error or none (got {Quote(value)})");
                    options.LogLevel = level;
                    break;
                }
                case "--show-stage":
                {
                    var value = Next();
                    if (!TryParseStage(value, out var stage)) return Fail(out error, $"--show-stage needs MAP[:top|:play][:day|:night] with a map from 11 to 18 (got {Quote(value)})");
                    options.ShowStage = stage;
                    break;
                }
                case "--demo":
                    options.Demo = true;
                    break;
                case "--unit-sheet":
                    options.UnitSheet = true;
                    break;
                case "--demo-crowd":
                    options.Demo = true;
                    options.DemoCrowd = true;
                    break;
                case "--frames":
                {
                    var value = Next();
                    if (!TryCount(value, 1, out int n)) return Fail(out error, $"--frames needs a count of 1 or more (got {Quote(value)})");
                    options.Frames = n;
                    break;
                }
                case "--bench-frames":
                {
                    var value = Next();
                    if (!TryCount(value, 1, out int n)) return Fail(out error, $"--bench-frames needs a count of 1 or more (got {Quote(value)})");
                    options.BenchFrames = n;
                    // The demo is what gets timed by default. The end of TryParse takes this back
                    // for a scripted run, once all the arguments are known.
                    options.Demo = true;
                    break;
                }
                case "--fps":
                {
                    var value = Next();
                    // Zero is let through on purpose, as it stands for no cap; hence the minimum
                    // of 0 where the other counts have 1.
                    if (!TryCount(value, 0, out int n) || n > 1000) return Fail(out error, $"--fps needs 0 to 1000 (got {Quote(value)})");
                    options.FrameCap = n;
                    break;
                }
                case "--no-vsync":
                    options.VSync = false;
                    break;
                case "--show-menu":
                {
                    var value = Next();
                    if (!TryParseMenu(value, out var menu)) return Fail(out error, $"--show-menu needs a menu panel, 1 to 16 or a name such as Main or Scores (got {Quote(value)})");
                    options.ShowMenu = menu;
                    break;
                }
                case "--test-save-loop":
                {
                    var value = Next();
                    if (string.IsNullOrWhiteSpace(value)) return Fail(out error, "--test-save-loop needs a file path");
                    options.SaveLoopPath = value;
                    break;
                }
                // Stands after the named cases, so --test-save-loop is handled above and does not
                // get here. Next runs before TryTake is entered, so a following argument that does
                // not start with "--" is used up as the value of this switch. TryTake fills in the
                // error itself, which is why Fail is not called.
                case var test when Testing.TestOptions.Handles(test):
                    if (!options.Test.TryTake(test, Next(), out error)) return false;
                    break;
                // Must come after the test switches, which would otherwise be reported as unknown.
                case var other when other.StartsWith('-'):
                    return Fail(out error, $"unknown option {Quote(arg)}; --help lists the options");
                default:
                    return Fail(out error, $"unexpected {Quote(arg)}: options start with --, and --help lists them");
            }
        }
        // These pairs are checked after the loop because either option may come first on the
        // command line.
        if (options.Headless && options.ScreenshotPath != null) return Fail(out error, "--screenshot needs a window; it cannot be combined with --headless");
        if (options.Headless && options.BenchFrames != null) return Fail(out error, "--bench-frames measures the window's rendering; it cannot be combined with --headless");
        if (options.BenchFrames != null && (options.Test.Launch != null || options.Test.Bots != null))
        {
            // A scripted launch or bot run is timed instead of the demo, from the moment its unit is in play.
            options.Demo = false;
            // The timing waits for the unit to be in play, so the run must deploy without a
            // player. DemoCrowd is left as it was; only Demo is cleared.
            options.Test.DeployBySelf = true;
        }
        return true;
    }

    /// <summary>
    /// Returns false in every case, so that a caller can set the message and leave in one
    /// statement.
    /// </summary>
    static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }

    /// <summary>
    /// The bare word for null makes a message read (got nothing), which keeps a missing value apart
    /// from an empty one, shown as "".
    /// </summary>
    static string Quote(string? value) => value == null ? "nothing" : $"\"{value}\"";

    /// <summary>
    /// Accepts bare digits only: "+5", " 5" and "-1" fail, as does a number beyond the range of
    /// int. When the text cannot be read, value is 0; when it is merely below min, value holds the
    /// number though the result is false.
    /// </summary>
    static bool TryCount(string? text, int min, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>
    /// Takes a panel by number or by name in any case. The range test at the end serves both ways:
    /// it turns down the name None as well as a number past the last panel, which the cast alone
    /// would let through.
    /// </summary>
    static bool TryParseMenu(string? text, out MenuController.MenuState menu)
    {
        menu = MenuController.MenuState.None;
        if (string.IsNullOrWhiteSpace(text) || text.StartsWith("--", StringComparison.Ordinal)) return false;
        // A text that is not a plain count has to start with a letter, because Enum.TryParse also
        // reads numbers, with a sign too. Without that test "+3" would pass as a panel.
        if (TryCount(text, 1, out int n)) menu = (MenuController.MenuState)n;
        else if (!char.IsAsciiLetter(text[0]) || !Enum.TryParse(text, ignoreCase: true, out menu)) return false;
        return menu is > MenuController.MenuState.None and <= MenuController.MenuState.ConfirmAppQuit;
    }

    /// <summary>Reads "1280x720" (also with "X" or "×").</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        int x = text.IndexOfAny(['x', 'X', '×']);
        // Covers both a missing separator (-1) and a missing width (0), as in "x720".
        if (x <= 0) return false;
        // Only the first separator splits the text, so "1280x720x2" fails on its second half,
        // "720x2". The two numbers may already be set when the method returns false, so they count
        // only when it returns true.
        if (!TryCount(text[..x], 1, out width) || !TryCount(text[(x + 1)..], 1, out height)) return false;
        return width is >= 320 and <= 7680 && height is >= 200 and <= 4320;
    }

    /// <summary>What is wrong with a room server address (host, host:port or [IPv6]:port), or null when nothing is.</summary>
    public static string? ServerAddressProblem(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "--server needs an address: host or host:port";
        string host = text;
        string? port = null;
        bool bracketed = text.StartsWith('[');
        if (bracketed)
        {
            // For "[::1]:5055" the bracket closes at index 4, which gives the host "::1", the rest
            // ":5055" and the port "5055".
            int close = text.IndexOf(']');
            if (close < 0) return $"--server {Quote(text)}: the [ of the address is not closed";
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length == 0 || rest[0] != ':') return $"--server {Quote(text)}: an address in brackets needs its port after the ], as in [::1]:5055";
            port = rest[1..];
        }
        else
        {
            int colon = text.IndexOf(':');
            if (colon >= 0)
            {
                // With a second colon it would be unclear where the address ends and the port
                // begins, so an IPv6 address is accepted only in brackets.
                if (text.IndexOf(':', colon + 1) >= 0) return $"--server {Quote(text)}: write an IPv6 address in brackets, as in [::1]:5055";
                host = text[..colon];
                port = text[(colon + 1)..];
            }
        }
        // Reached by ":5055" and by "[]:5055". A port of null means that none was given, which is
        // allowed outside brackets.
        if (host.Length == 0) return $"--server {Quote(text)} has no host name before the port";
        if (port != null)
        {
            if (port.Length == 0) return $"--server {Quote(text)} has no port after the colon";
            foreach (char c in port)
                if (!char.IsAsciiDigit(c)) return $"--server {Quote(text)}: the port {Quote(port)} is not a number";
            // The digit test above and the length test here come before int.Parse, which would
            // otherwise throw on letters or on a number too long for an int. "70000" has five
            // digits and is refused by the range; "005055" is refused by its length alone.
            if (port.Length > 5 || int.Parse(port, System.Globalization.CultureInfo.InvariantCulture) is < 1 or > 65535)
                return $"--server {Quote(text)}: the port {port} is out of range (1 to 65535)";
        }
        foreach (char c in host)
        {
            // The colon and the percent sign, which IPv6 addresses use for their groups and zone
            // names, pass only inside brackets.
            bool allowed = char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' || (bracketed && c is ':' or '%');
            if (!allowed) return $"--server {Quote(text)}: the host {Quote(host)} may hold only letters, digits, '.', '-' and '_'";
        }
        return null;
    }
}
