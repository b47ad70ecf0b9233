using System.Diagnostics;
using System.Globalization;

namespace Ostravane.Bench;

/// <summary>
/// A scene of the game drawn in the real window at 1280 × 720, timed by the program itself
/// (its --bench-frames N), under the X display given, or a private Xvfb when none is (software GL, as on
/// the test machines): the combat scene of the combat case, the bot run of the wave case.
/// </summary>
static class WindowRun
{
    /// <summary>Runs the program with <paramref name="scene"/> (its options choosing what to show) and prints its frame figures under <paramref name="label"/>.</summary>
    public static void Run(bool quick, string label, string[] scene, int frames)
    {
        var program = RenderBenchmark.FindProgram();
        if (program == null)
        {
            Console.WriteLine("window: skipped, ostravane2.dll not found; build the solution first (dotnet build Ostravane.sln -c Release)");
            return;
        }
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        var profile = Path.Combine(Path.GetTempPath(), "ost-bench-window-" + Environment.ProcessId);
        try
        {
            if (string.IsNullOrEmpty(display))
            {
                display = $":{300 + (Environment.ProcessId + 200) % 400}";
                try
                {
                    xvfb = Process.Start(new ProcessStartInfo("Xvfb", [display, "-screen", "0", "1280x800x24", "-nolisten", "tcp"])
                    { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    Console.WriteLine("window: skipped, no X display and no Xvfb to start (apt-get install xvfb)");
                    return;
                }
                Thread.Sleep(1000);
            }
            if (quick) frames = Math.Min(frames, 120);
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(program);
            foreach (var a in scene) start.ArgumentList.Add(a);
            foreach (var a in new[] { "--bench-frames", frames.ToString(CultureInfo.InvariantCulture), "--size", "1280x720", "--profile", profile, "--log-level", "warning" })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            using var run = Process.Start(start)!;
            var output = run.StandardOutput.ReadToEndAsync();
            var errors = run.StandardError.ReadToEndAsync();
            if (!run.WaitForExit(420_000))
            {
                run.Kill(entireProcessTree: true);
                Console.WriteLine("window: the program did not finish within 420 s");
                return;
            }
            run.WaitForExit();
            Console.WriteLine($"window ({label}, 1280x720, DISPLAY {display}; goal: median <= 16.7 ms, 60 fps):");
            foreach (var line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (!line.StartsWith("test state:", StringComparison.Ordinal)) Console.WriteLine("  " + line);
            if (run.ExitCode != 0) Console.WriteLine($"  exit code {run.ExitCode}: {errors.Result.Trim()}");
        }
        finally
        {
            if (xvfb != null)
            {
                try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
                xvfb.Dispose();
            }
            try { if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }
}
