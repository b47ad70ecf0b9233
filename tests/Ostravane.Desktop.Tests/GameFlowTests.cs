using System.Diagnostics;
using System.Text.Json;
using Ostravane.Game;

namespace Ostravane.Desktop.Tests;

/// <summary>
/// The real program in a window, played as a newcomer would: the title, a key, the main menu, and a
/// launch by mouse or keyboard into the tutorial's waiting room. What the game shows is read from its
/// state file; the input is typed and clicked into the window with xdotool. A busy machine may run a
/// frame long enough to miss a key or a click, so each input is given again until the state shows it
/// was taken, within generous deadlines.
/// </summary>
public class GameFlowTests
{
    const int Width = 1280, Height = 720;
    const int StepTimeoutSeconds = 240;
    /// <summary>Real seconds to wait for an input to show before giving it again.</summary>
    const double RetrySeconds = 3;

    [DisplayFact(NeedsXdotool = true)]
    public void The_title_opens_the_main_menu_on_a_key_and_a_click_on_the_tutorial_reaches_the_count_down_on_map_19()
    {
        using var temp = new TempFolder();
        using var game = Game.Start(temp);
        game.WaitFor(s => s.Menu == "Intro" && s.Scene == InitGame.FirstStartScene, "the title of the first-start scene");
        game.Until(() => Xdotool.Key("space"), s => s.Menu == "Main", s => s.Menu == "Intro", "the main menu after a key");

        // The window's first click only gives it the mouse; it falls on the empty edge of the view.
        Xdotool.Click(game.Window, 20, Height - 20);
        var (x, y) = ButtonPixel(-MenuPanels.MainColumnX, MenuPanels.MainRowY[0]);
        game.Until(() => Xdotool.Click(game.Window, x, y), s => s.Menu != "Main", s => s.Menu == "Main", "the tutorial to start after a click");
        var waiting = game.WaitFor(s => s.Menu == "StartGame" && s.CountDown.StartsWith(CountDownToEvent.CountingDown, StringComparison.Ordinal),
            "the waiting room's count-down after clicking the tutorial");
        Assert.Equal(PhotonMenuFunctions.TutorialMap, waiting.Scene);
        Assert.True(waiting.Offline, "the tutorial plays in an offline room");
        Assert.True(waiting.Master, "alone in the offline room, this client is its master");
    }

    [DisplayFact(NeedsXdotool = true)]
    public void The_keyboard_reaches_every_launch_and_a_fresh_single_player_start_is_the_tutorial()
    {
        using var temp = new TempFolder();
        using var game = Game.Start(temp);
        game.WaitFor(s => s.Menu == "Intro", "the title");
        game.Until(() => Xdotool.Key("Return"), s => s.Menu == "Main", s => s.Menu == "Intro", "the main menu after a key");

        // The main menu opens on its first button (tutorial); right goes to single player; Enter presses it.
        game.WaitFor(s => s.Menu == "Main" && s.Selected == "Tutorial", "the tutorial button selected as the menu shows");
        game.Until(() => Xdotool.Key("Right"), s => s.Selected == "Single player", s => s.Selected == "Tutorial", "single player selected after a move right");
        game.Until(() => Xdotool.Key("Return"), s => s.Menu != "Main", s => s.Menu == "Main" && s.Selected == "Single player", "a start after Enter");
        var started = game.WaitFor(s => s.Menu == "StartGame", "the waiting room after a single-player start");
        Assert.Equal(PhotonMenuFunctions.TutorialMap, started.Scene);
    }

    [Theory]
    [InlineData("12", MenuController.MenuState.Scores)]
    [InlineData("scores", MenuController.MenuState.Scores)]
    [InlineData("ConfirmAppQuit", MenuController.MenuState.ConfirmAppQuit)]
    [InlineData("1", MenuController.MenuState.Intro)]
    public void A_menu_panel_to_hold_on_show_is_named_by_number_or_name(string value, MenuController.MenuState expected)
    {
        Assert.True(CommandLine.TryParse(["--show-menu", value], out var options, out var error), error);
        Assert.Equal(expected, options.ShowMenu);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("17")]
    [InlineData("None")]
    [InlineData("-3")]
    [InlineData("lobby")]
    [InlineData("--headless")]
    public void A_menu_panel_that_does_not_exist_is_refused_with_a_plain_line(string value)
    {
        Assert.False(CommandLine.TryParse(["--show-menu", value], out _, out var error));
        Assert.StartsWith("--show-menu needs a menu panel", error);
        Assert.False(CommandLine.TryParse(["--show-menu"], out _, out error));
        Assert.StartsWith("--show-menu needs a menu panel", error);
    }

    /// <summary>Where a point of the centred menu panel (canvas units) shows in the window.</summary>
    static (int X, int Y) ButtonPixel(float canvasX, float canvasY)
    {
        float pixelsPerUnit = Height * MenuPanels.ViewShare / MenuKit.PanelSize.Y;
        return ((int)(Width / 2 + canvasX * pixelsPerUnit), (int)(Height / 2 - canvasY * pixelsPerUnit));
    }

    sealed record State(string Menu, int Scene, bool Offline, bool Master, string CountDown, string Selected, int Written)
    {
        public static State? Read(string path)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var root = doc.RootElement;
                var countDown = root.TryGetProperty("countDown", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
                var selected = root.TryGetProperty("selected", out var sel) && sel.ValueKind == JsonValueKind.String ? sel.GetString()! : "";
                return new State(root.GetProperty("menuState").GetString() ?? "", root.GetProperty("scene").GetInt32(),
                    root.GetProperty("offline").GetBoolean(), root.GetProperty("master").GetBoolean(), countDown, selected, root.GetProperty("written").GetInt32());
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException)
            {
                return null; // not written yet
            }
        }
    }

    /// <summary>One windowed run of the program with its own profile, writing its state every game second.</summary>
    sealed class Game : IDisposable
    {
        readonly Process process;
        readonly string statePath;
        readonly List<string> lines = new();

        Game(Process process, string statePath)
        {
            this.process = process;
            this.statePath = statePath;
        }

        /// <summary>The program's window, as xdotool names it.</summary>
        public string Window { get; private set; } = "";

        public static Game Start(TempFolder temp)
        {
            var statePath = temp.File("state.json");
            string[] args =
            [
                "--size", $"{Width}x{Height}", "--profile", temp.File("profile"), "--test-state", statePath,
                // Ends by itself should this test die before it can stop the program.
                "--test-quit-after", "300",
            ];
            var start = ProgramRunner.StartInfo(args);
            var process = new Process { StartInfo = start };
            var game = new Game(process, statePath);
            process.OutputDataReceived += (_, e) => game.Add(e.Data);
            process.ErrorDataReceived += (_, e) => game.Add(e.Data);
            Assert.True(process.Start(), "the program did not start");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Xdotool.WaitForWindow("Ostravane 2", process, game.Output);
            game.Window = Xdotool.WindowId("Ostravane 2");
            return game;
        }

        void Add(string? line)
        {
            if (line == null) return;
            lock (lines) lines.Add(line);
        }

        /// <summary>
        /// Gives an input, then waits for the state to show it was taken; while the state still shows it
        /// was not (<paramref name="notYet"/>), gives it again every few seconds.
        /// </summary>
        public State Until(Action input, Func<State, bool> taken, Func<State, bool> notYet, string what)
        {
            var clock = Stopwatch.StartNew();
            State? last = null;
            while (clock.Elapsed.TotalSeconds < StepTimeoutSeconds)
            {
                int writtenBefore = (State.Read(statePath) ?? last)?.Written ?? 0;
                input();
                var tried = Stopwatch.StartNew();
                // Given again only once a state written well after the input still shows it missing.
                while (tried.Elapsed.TotalSeconds < RetrySeconds || last == null || last.Written <= writtenBefore + 1)
                {
                    if (process.HasExited) Assert.Fail($"the program ended (exit code {process.ExitCode}) while waiting for {what}\n{Output()}");
                    if (clock.Elapsed.TotalSeconds >= StepTimeoutSeconds) break;
                    last = State.Read(statePath) ?? last;
                    if (last != null && taken(last)) return last;
                    Thread.Sleep(50);
                }
                if (last != null && !notYet(last)) return WaitFor(taken, what);
            }
            Assert.Fail($"timed out after {StepTimeoutSeconds} s waiting for {what}; last state {last}\n{Output()}");
            return last!;
        }

        public State WaitFor(Func<State, bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            State? last = null;
            while (clock.Elapsed.TotalSeconds < StepTimeoutSeconds)
            {
                if (process.HasExited) Assert.Fail($"the program ended (exit code {process.ExitCode}) while waiting for {what}\n{Output()}");
                last = State.Read(statePath) ?? last;
                if (last != null && condition(last)) return last;
                Thread.Sleep(50);
            }
            Assert.Fail($"timed out after {StepTimeoutSeconds} s waiting for {what}; last state {last}\n{Output()}");
            return last!;
        }

        public string Output()
        {
            lock (lines) return string.Join('\n', lines.TakeLast(30));
        }

        public void Dispose() => ProgramRunner.Stop(process);
    }
}
