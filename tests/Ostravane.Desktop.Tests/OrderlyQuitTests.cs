/*
 * Runs the real program as a child process, ends it by signal, close button, menu or SIGKILL, and
 * checks what it printed and what it left in a temporary profile folder. The tests that end a live
 * program start a RunningGame, wait for a line or window that shows it is up, give the ending
 * input, and open the preferences only once the process has exited. RunningGame's reader callbacks
 * add to a line list under its lock, and the line waits sleep on that lock until a new line wakes
 * them. The bindings test needs no live input, so it runs through ProgramRunner for a set number
 * of frames.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Ostravane.Platform;

namespace Ostravane.Desktop.Tests;

/// <summary>The real program ended every way a player or the system ends it, and killed while it saves.</summary>
public class OrderlyQuitTests
{
    /// <summary>
    /// Also passed to Regex.Matches as a pattern, so it has to stay free of characters that are
    /// special in a regular expression.
    /// </summary>
    const string Farewell = "Quitting Ostravane 2";
    const int SIGINT = 2, SIGTERM = 15;

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public void A_signal_ends_the_headless_game_like_its_quit_button(int signal)
    {
        using var temp = new TempFolder();
        using var game = new RunningGame(["--headless", "--profile", temp.Path]);
        game.WaitForLine("running without a window");
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit());

        // WaitForExit has drained the output by now, so the count is final: a farewell printed
        // twice would show as 2.
        Assert.Equal(1, game.Count(Farewell));
        var prefs = new Preferences(temp.File(Preferences.FileName));
        Assert.True(prefs.HasKey("stageUnlocked"), "the progress was not saved");
        var log = File.ReadAllText(temp.File(ProfilePaths.LogFileName));
        Assert.Contains("running without a window", log);
        Assert.Single(Regex.Matches(log, Farewell));
    }

    [DisplayFact(NeedsXdotool = true)]
    public void SIGTERM_in_the_window_saves_the_progress_and_the_window_size()
    {
        using var temp = new TempFolder();
        using var game = new RunningGame(["--profile", temp.Path, "--size", "800x600", "--log-level", "debug"]);
        game.WaitForLine("Ostravane 2 window 800x600");
        game.WaitForWindow("Ostravane 2");
        Resize(Xdotool.WindowId("Ostravane 2"), 1024, 640);
        // The resize reaches the program in its own time. Signalling before it reports the new
        // size could save 800x600 instead.
        game.WaitForLine("window resized to 1024x640");
        game.Signal(SIGTERM);
        Assert.Equal(0, game.WaitForExit());

        Assert.Equal(1, game.Count(Farewell));
        var prefs = new Preferences(temp.File(Preferences.FileName));
        // Both numbers differ from the --size given at the start, so they can only come from the
        // resize.
        Assert.Equal((1024, 640), (prefs.GetInt(DesktopHost.WindowWidthKey), prefs.GetInt(DesktopHost.WindowHeightKey)));
        Assert.True(prefs.HasKey("stageUnlocked"), "the progress was not saved");
        Assert.Contains(Farewell, File.ReadAllText(temp.File(ProfilePaths.LogFileName)));
    }

    [DisplayFact(NeedsXdotool = true)]
    public void The_windows_close_button_saves_and_says_farewell_once()
    {
        using var temp = new TempFolder();
        using var game = new RunningGame(["--profile", temp.Path, "--size", "700x500"]);
        game.WaitForLine("Ostravane 2 window 700x500");
        game.WaitForWindow("Ostravane 2");
        CloseButton.Press(ulong.Parse(Xdotool.WindowId("Ostravane 2")));
        Assert.Equal(0, game.WaitForExit());

        Assert.Equal(1, game.Count(Farewell));
        var prefs = new Preferences(temp.File(Preferences.FileName));
        Assert.Equal(700, prefs.GetInt(DesktopHost.WindowWidthKey));
        Assert.True(prefs.HasKey("stageUnlocked"), "the progress was not saved");
    }

    [DisplayFact(NeedsXdotool = true)]
    public void The_menus_quit_saves_and_says_farewell_once()
    {
        using var temp = new TempFolder();
        using var game = new RunningGame(["--profile", temp.Path, "--size", "1280x720", "--test-state", temp.File("state.json"), "--test-quit-after", "300"]);
        game.WaitForLine("test state: menu Intro");
        game.WaitForWindow("Ostravane 2");
        var window = Xdotool.WindowId("Ostravane 2");
        // An input given before the window takes it is lost: each is given again until the menu shows it.
        game.Until(() => Xdotool.Key("space"), () => game.Menu == "Main", "the main menu after a key");
        game.Until(() => Xdotool.Key("Escape"), () => game.Menu == "ConfirmAppQuit", "the quit confirmation after Escape");
        // The window's first click only gives it the mouse; the next ones press "Yes".
        Xdotool.Click(window, 20, 700);
        // Pixels per menu unit: the part of the 720-pixel window height the view takes, divided by
        // the panel's height in units. The click below lands 200 units right of and 120 below the
        // window centre (640, 360), so it follows changes to ViewShare and PanelSize, but 720, 640
        // and 360 must match the --size above.
        float pixelsPerUnit = 720 * Game.MenuPanels.ViewShare / Game.MenuKit.PanelSize.Y;
        // Here the program's end is the goal. That works because Until asks its condition before
        // it treats an exit as a failure.
        game.Until(() => Xdotool.Click(window, (int)(640 + 200f * pixelsPerUnit), (int)(360 + 120f * pixelsPerUnit)), () => game.Exited, "the program to end after \"Yes\"");
        Assert.Equal(0, game.WaitForExit());

        Assert.Equal(1, game.Count(Farewell));
        Assert.True(new Preferences(temp.File(Preferences.FileName)).HasKey("stageUnlocked"), "the progress was not saved");
    }

    [DisplayFact]
    public void A_bindings_file_that_is_not_text_is_reported_and_the_window_runs_with_a_quiet_console()
    {
        using var temp = new TempFolder();
        // The byte 0xFF cannot occur anywhere in UTF-8, and the JSON around it is well formed, so
        // the encoding is the only thing wrong with the file.
        File.WriteAllBytes(temp.File(InputBindings.FileName), [.. "{\"Fire1\": [\"Key:"u8.ToArray(), 0xFF, .. "\"]}"u8.ToArray()]);
        var r = ProgramRunner.Run(["--profile", temp.Path, "--frames", "30", "--size", "640x360"]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains(temp.File(InputBindings.FileName), r.Errors);
        Assert.Contains("not UTF-8", r.Errors);
        Assert.DoesNotContain("Exception", r.Output + r.Errors);
        Assert.Single(Regex.Matches(r.Output, Farewell));
        // The font atlas growing is a developer's detail, not a line for the player's console.
        Assert.DoesNotContain("font atlas", r.Output);
        // The same message has to appear at debug level. Without this, the check above would also
        // pass if the atlas never grew or the wording changed.
        Assert.Contains("font atlas", ProgramRunner.Run(["--profile", temp.Path, "--frames", "5", "--size", "640x360", "--log-level", "debug"]).Output);
    }

    /// <summary>
    /// One preferences file lives through all the rounds: each child loads what the last one left
    /// and counts on from there, so the count rises across processes and damage from any kill would
    /// surface in the check that follows it.
    /// </summary>
    [Fact]
    public void Killed_in_the_middle_of_saving_a_hundred_times_the_file_is_whole_and_at_most_one_save_behind()
    {
        using var temp = new TempFolder();
        var path = temp.File(Preferences.FileName);
        // The fixed seed repeats the same targets and spins on each run; the exact moment of a
        // kill still depends on the machine.
        var random = new Random(20261224);
        int lastReported = 0;
        for (int kill = 0; kill < 100; kill++)
        {
            using (var child = new RunningGame(["--test-save-loop", path]))
            {
                child.WaitForLine("loaded ");
                // Let it run from a few saves to a few dozen, then kill it where it happens to be.
                int target = lastReported + 1 + random.Next(30);
                lastReported = child.WaitForSaved(target);
                // A spin of random length, finer than a sleep, moves the kill to different points
                // within and between saves.
                Thread.SpinWait(random.Next(200_000));
                // Every save reported before the kill has to be in the file; the one under way may be.
                child.Kill();
                // Kill also reads the output still in the pipe, so saves reported after the wait
                // ended raise the lower bound checked below.
                lastReported = Math.Max(lastReported, child.LastSaved);
            }

            var lines = new List<string>();
            Preferences prefs;
            // Listens only while the file is loaded and keeps only lines naming this test's
            // folder, so other logging in the test process does not count. A whole file must load
            // without any such line.
            using (Log.Listen((_, line) => { if (line.Contains(temp.Path)) lines.Add(line); })) prefs = new Preferences(path);
            Assert.Empty(lines);
            int count = prefs.GetInt("count");
            // With 57 reported last, 57 and 58 pass: save 58 may have reached the file before its
            // report was printed.
            Assert.InRange(count, lastReported, lastReported + 1);
            Assert.Equal($"save {count}", prefs.GetString("note"));
            // Every value derives from the count, so a file mixing two saves fails: count 57 needs
            // value00 = 57, value01 = 57.25 and value63 = 72.75. Quarter steps are exact in a
            // float, so plain equality holds.
            for (int i = 0; i < 64; i++) Assert.Equal(count + i * 0.25f, prefs.GetFloat($"value{i:00}"));
            // Taken from the file, not from the report, because the next child goes on from what
            // the file holds.
            lastReported = count;
        }
        // The folder is kept for all hundred rounds, so one look at the end covers each of them.
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// Success here means only that xdotool exited with 0; the caller waits for the program's own
    /// line to know the window took the size.
    /// </summary>
    static void Resize(string window, int width, int height)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", ["windowsize", window, width.ToString(), height.ToString()]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// What a window manager sends when the player clicks a window's close button: a WM_DELETE_WINDOW
    /// client message (the test display has no window manager, so the test sends it itself).
    /// </summary>
    static class CloseButton
    {
        public static void Press(ulong window)
        {
            // Null picks the display named by the DISPLAY environment variable.
            var display = XOpenDisplay(null);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                // XClientMessageEvent on a 64-bit system, inside the 192-byte XEvent union.
                var e = new long[24];
                // Each slot is 8 bytes. The int fields are padded to 8 because a pointer-sized
                // field follows them, so every field starts a slot of its own; slot 1, the serial,
                // stays 0.
                e[0] = 33; // ClientMessage
                e[2] = 1; // send_event
                e[3] = display;
                e[4] = (long)window;
                e[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
                e[6] = 32; // format
                // Slot 7 is the first data item, which names the protocol being used; the window
                // recognises the request by the pair of atoms.
                e[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
                // With an event mask of 0 the X server delivers the event to the client that
                // created the window, here the game. A result of 0 means the event could not be
                // encoded.
                Assert.NotEqual(0, XSendEvent(display, (UIntPtr)window, false, 0, e));
                XFlush(display);
            }
            finally { XCloseDisplay(display); }
        }

        /// <summary>
        /// The library is loaded at the first call, so tests that never press the close button run
        /// without it.
        /// </summary>
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] static extern UIntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, UIntPtr window, bool propagate, long mask, long[] e);
        [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    }

    /// <summary>The real program started with its output read line by line as it comes.</summary>
    sealed class RunningGame : IDisposable
    {
        readonly Process process;
        readonly List<string> lines = new();
        /// <summary>
        /// Has its own lock. A failing WaitUntil takes this one while holding the one on lines, so
        /// code holding this lock must not go on to take the other.
        /// </summary>
        readonly System.Text.StringBuilder errors = new();

        public RunningGame(string[] args)
        {
            process = new Process { StartInfo = ProgramRunner.StartInfo(args) };
            // Runs on a background thread. Null data marks the end of the stream, and the pulse
            // wakes a WaitUntil sleeping on the list.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) { lines.Add(e.Data); Monitor.PulseAll(lines); } };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// Searches from the end, so "saved 12" as the newest report gives 12; 0 means nothing has
        /// been reported yet.
        /// </summary>
        public int LastSaved
        {
            get
            {
                lock (lines)
                {
                    for (int i = lines.Count - 1; i >= 0; i--)
                        if (lines[i].StartsWith("saved ", StringComparison.Ordinal)) return int.Parse(lines[i][6..]);
                    return 0;
                }
            }
        }

        const string MenuLine = "test state: menu ";

        /// <summary>The menu panel the game reported last.</summary>
        public string Menu
        {
            get
            {
                lock (lines)
                {
                    for (int i = lines.Count - 1; i >= 0; i--)
                        if (lines[i].StartsWith(MenuLine, StringComparison.Ordinal)) return lines[i][MenuLine.Length..].Trim();
                    return "";
                }
            }
        }

        public bool Exited => process.HasExited;

        /// <summary>Generous for a loaded machine; every wait ends as soon as what it waits for is there.</summary>
        const int WaitSeconds = 240;

        public void WaitForWindow(string name) => Xdotool.WaitForWindow(name, process, () => Output);

        /// <summary>What the program printed last, its output then its errors.</summary>
        string Output
        {
            get
            {
                string printed;
                // May run while WaitUntil already holds this lock to build its message; that works
                // because a thread can enter a lock it holds again.
                lock (lines) printed = string.Join('\n', lines.TakeLast(30));
                return $"{printed}\nerrors:\n{Errors}";
            }
        }

        /// <summary>Gives the input, then again every few seconds, until the condition holds.</summary>
        public void Until(Action input, Func<bool> done, string what)
        {
            var until = DateTime.UtcNow.AddSeconds(WaitSeconds);
            while (DateTime.UtcNow < until)
            {
                // The input can be given several times, once every three seconds, so callers must
                // pass one that does no harm when repeated.
                input();
                var retry = DateTime.UtcNow.AddSeconds(3);
                while (DateTime.UtcNow < retry)
                {
                    if (done()) return;
                    if (process.HasExited) Assert.Fail($"the program ended (code {process.ExitCode}) before {what}; it printed:\n{Output}");
                    Thread.Sleep(50);
                }
            }
            Assert.Fail($"no {what} within {WaitSeconds} s; last menu {Menu}; the program printed:\n{Output}");
        }

        /// <summary>
        /// Looks at everything printed so far, so a line that came before the call ends the wait at
        /// once.
        /// </summary>
        public void WaitForLine(string part) => WaitUntil(() => lines.Exists(l => l.Contains(part)), $"the line \"{part}\"");

        /// <summary>Waits until save number <paramref name="number"/> or a later one is reported; returns the latest.</summary>
        public int WaitForSaved(int number)
        {
            WaitUntil(() => LastSavedUnlocked() >= number, $"save {number}");
            return LastSaved;
        }

        /// <summary>
        /// For conditions run by WaitUntil, which already holds the lock on lines.
        /// </summary>
        int LastSavedUnlocked()
        {
            for (int i = lines.Count - 1; i >= 0; i--)
                if (lines[i].StartsWith("saved ", StringComparison.Ordinal)) return int.Parse(lines[i][6..]);
            return 0;
        }

        void WaitUntil(Func<bool> done, string what)
        {
            var until = DateTime.UtcNow.AddSeconds(WaitSeconds);
            while (!process.HasExited)
            {
                lock (lines)
                {
                    if (done()) return;
                    if (DateTime.UtcNow > until) Assert.Fail($"no {what} within {WaitSeconds} s; the program printed:\n{Output}");
                    // Gives up the lock while sleeping, so the reader can add lines. The 200 ms
                    // limit lets the loop notice an exit or the deadline when nothing is printed.
                    Monitor.Wait(lines, 200);
                }
            }
            // Ended: its last lines may still be on their way.
            process.WaitForExit();
            lock (lines) if (done()) return;
            Assert.Fail($"the program ended (code {process.ExitCode}) before {what}; it printed:\n{Output}");
        }

        public int Count(string part)
        {
            lock (lines) return lines.Count(l => l.Contains(part));
        }

        string Errors { get { lock (errors) return errors.ToString(); } }

        public void Signal(int signal) => Assert.Equal(0, kill(process.Id, signal));

        /// <summary>Kills the program at once (SIGKILL) and reads what it printed up to then.</summary>
        public void Kill()
        {
            // SIGKILL cannot be caught, so the program gets no chance to finish a save or say
            // farewell.
            Assert.Equal(0, kill(process.Id, 9));
            process.WaitForExit();
        }

        public int WaitForExit()
        {
            Assert.True(process.WaitForExit(WaitSeconds * 1000), $"the program did not end within {WaitSeconds} s of the signal; it printed:\n{Output}");
            // The overload with a timeout can return before the last output callbacks have run;
            // this one waits for them, so the checks that follow see everything printed.
            process.WaitForExit();
            Assert.DoesNotContain("Exception", Errors);
            return process.ExitCode;
        }

        /// <summary>
        /// Still finds a running program when an assertion threw midway. Callers declare the game
        /// after its TempFolder, so the process is gone before the folder is disposed.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }

        [DllImport("libc", SetLastError = true)]
        static extern int kill(int pid, int signal);
    }
}
