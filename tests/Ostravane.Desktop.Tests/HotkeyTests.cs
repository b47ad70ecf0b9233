using System.Diagnostics;

namespace Ostravane.Desktop.Tests;

/// <summary>
/// Keys pressed on the real window (through xdotool, as a player's keyboard would). Each key is pressed
/// again until the program's own line shows it was taken: a busy machine may run a frame long enough to
/// miss a short press.
/// </summary>
public class HotkeyTests
{
    const int TimeoutSeconds = 240;
    const string SavedLine = "screenshot saved to ";

    [DisplayFact(NeedsXdotool = true)]
    public void F12_writes_a_screenshot_into_the_profile_folder_and_F11_goes_fullscreen()
    {
        using var temp = new TempFolder();
        var profile = temp.File("profile");
        using var program = RunningProgram.Start(["--demo", "--profile", profile, "--size", "960x540", "--frames", "1000000"]);
        program.WaitForWindow("Ostravane 2");

        var first = program.Screenshot();
        Assert.StartsWith(Path.GetFullPath(profile), first);
        Assert.Equal((960, 540), Size(first));

        // F11 is held down until a screenshot shows the whole display: a toggle pressed twice would undo itself.
        var display = Xdotool.DisplaySize();
        Xdotool.KeyDown("F11");
        try
        {
            var clock = Stopwatch.StartNew();
            (int, int) size = (0, 0);
            while (clock.Elapsed.TotalSeconds < TimeoutSeconds && size != display) size = Size(program.Screenshot());
            Assert.True(display == size, $"the screenshot is {size}, not the display's {display}; the program printed:\n{program.Output()}");
        }
        finally { Xdotool.KeyUp("F11"); }
    }

    static (int, int) Size(string png)
    {
        var p = PngReader.Read(png);
        return (p.Width, p.Height);
    }

    /// <summary>The program, with what it prints collected.</summary>
    sealed class RunningProgram : IDisposable
    {
        readonly Process process;
        readonly List<string> lines = new();

        RunningProgram(Process process) => this.process = process;

        public static RunningProgram Start(string[] args)
        {
            var process = new Process { StartInfo = ProgramRunner.StartInfo(args) };
            var program = new RunningProgram(process);
            process.OutputDataReceived += (_, e) => program.Add(e.Data);
            process.ErrorDataReceived += (_, e) => program.Add(e.Data);
            Assert.True(process.Start(), "the program did not start");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return program;
        }

        void Add(string? line)
        {
            if (line == null) return;
            lock (lines) lines.Add(line);
        }

        public void WaitForWindow(string name) => Xdotool.WaitForWindow(name, process, Output);

        public string Output()
        {
            lock (lines) return string.Join('\n', lines.TakeLast(30));
        }

        int Saved()
        {
            lock (lines) return lines.Count(l => l.Contains(SavedLine, StringComparison.Ordinal));
        }

        string LastSaved()
        {
            lock (lines)
            {
                var line = lines.Last(l => l.Contains(SavedLine, StringComparison.Ordinal));
                return line[(line.IndexOf(SavedLine, StringComparison.Ordinal) + SavedLine.Length)..].Trim();
            }
        }

        /// <summary>Presses F12 until the program says it saved one more screenshot; its path.</summary>
        public string Screenshot()
        {
            int before = Saved();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < TimeoutSeconds)
            {
                if (process.HasExited) Assert.Fail($"the program ended (exit code {process.ExitCode}); it printed:\n{Output()}");
                Xdotool.Key("F12");
                var tried = Stopwatch.StartNew();
                while (tried.Elapsed.TotalSeconds < 5)
                {
                    if (Saved() > before) return LastSaved();
                    Thread.Sleep(50);
                }
            }
            throw new TimeoutException($"no screenshot was saved after F12 within {TimeoutSeconds} s; the program printed:\n{Output()}");
        }

        public void Dispose() => ProgramRunner.Stop(process);
    }
}

static class Xdotool
{
    public static bool Available => Run("version", out _) == 0;


    /// <summary>
    /// Waits for the window of <paramref name="program"/> to be mapped; what the program shows in it is for
    /// the caller to wait on. Should the program end first the wait fails at once with its exit code; either
    /// failure says what it printed last (<paramref name="output"/>).
    /// </summary>
    public static void WaitForWindow(string name, Process program, Func<string> output)
    {
        const int Seconds = 300;
        var clock = Stopwatch.StartNew();
        string searched = "";
        while (clock.Elapsed.TotalSeconds < Seconds)
        {
            if (program.HasExited)
                Assert.Fail($"the program ended (exit code {program.ExitCode}) before its window \"{name}\" opened; it printed:\n{output()}");
            if (Run($"search --onlyvisible --name \"{name}\"", out searched) == 0) return;
            Thread.Sleep(200);
        }
        Assert.Fail($"the window \"{name}\" did not open within {Seconds} s (xdotool: {searched.Trim()}); the program printed:\n{output()}");
    }

    /// <summary>The newest visible window with the name, as xdotool numbers it.</summary>
    public static string WindowId(string name)
    {
        Assert.True(Run($"search --onlyvisible --name \"{name}\"", out var ids) == 0, $"no window \"{name}\": {ids.Trim()}");
        // Only the numbers: a warning of xdotool's own may come with them.
        return ids.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Last(l => l.All(char.IsAsciiDigit));
    }

    /// <summary>Clicks at a pixel of the window, the button held long enough that the game's frame sees the press.</summary>
    public static void Click(string window, int x, int y)
    {
        Assert.Equal(0, Run($"mousemove --window {window} {x} {y}", out _));
        Thread.Sleep(300);
        Assert.Equal(0, Run("mousedown 1", out _));
        Thread.Sleep(250);
        Assert.Equal(0, Run("mouseup 1", out _));
        Thread.Sleep(300);
    }

    /// <summary>Holds the key for a few frames: a press and release inside one frame would go unseen.</summary>
    public static void KeyDown(string key) => Assert.Equal(0, Run("keydown " + key, out _));

    public static void KeyUp(string key) => Assert.Equal(0, Run("keyup " + key, out _));

    public static void Key(string key)
    {
        Assert.Equal(0, Run("keydown " + key, out _));
        Thread.Sleep(250);
        Assert.Equal(0, Run("keyup " + key, out _));
    }

    public static (int, int) DisplaySize()
    {
        Assert.Equal(0, Run("getdisplaygeometry", out var text));
        var parts = text.Trim().Split(' ');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    /// <summary>
    /// Runs xdotool; its exit code, and in <paramref name="output"/> what it printed. Both streams are read
    /// as they come (a full pipe would stall it), and a call that hangs on a stalled display is ended.
    /// </summary>
    static int Run(string args, out string output)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                output = $"xdotool {args} did not finish within 60 s";
                return -1;
            }
            p.WaitForExit();
            output = stdout.Result + stderr.Result;
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            output = "";
            return -1;
        }
    }
}
