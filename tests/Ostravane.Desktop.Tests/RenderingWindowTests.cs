using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ostravane.Desktop.Tests;

/// <summary>How the real window draws: batched meshes that keep their own colours, and the frame rate of quiet menus.</summary>
public class RenderingWindowTests
{
    [DisplayFact]
    public void A_crowd_of_small_meshes_goes_to_the_GPU_in_a_few_batches_and_each_keeps_its_own_colour()
    {
        using var temp = new TempFolder();
        var bench = ProgramRunner.Run(["--demo-crowd", "--bench-frames", "10", "--profile", temp.File("profile"), "--size", "1280x720"]);
        Assert.True(bench.ExitCode == 0, $"exit {bench.ExitCode}: {bench.Errors}");
        var counts = Regex.Match(bench.Output, @"draws per frame (\d+), GPU draw calls per frame (\d+)");
        Assert.True(counts.Success, "the benchmark printed no draw counts: " + bench.Output);
        int draws = int.Parse(counts.Groups[1].Value), calls = int.Parse(counts.Groups[2].Value);
        Assert.True(draws > 1000, $"the crowd is not drawn: {draws} draws");
        Assert.True(calls * 10 < draws, $"{draws} draws took {calls} GPU draw calls: meshes of one mesh and material are not batched");

        // The unlit shells share one material and take their team colour from their own property block:
        // each colour must come out exactly, which it does not when a batch draws every shell alike.
        var shot = temp.File("crowd.png");
        var r = ProgramRunner.Run(["--demo-crowd", "--profile", temp.File("profile"), "--size", "1280x720", "--screenshot", "20", shot]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Errors}");
        var picture = PngReader.Read(shot);
        int player = 0, enemy = 0, gold = 0;
        for (int y = 0; y < picture.Height; y++)
        for (int x = 0; x < picture.Width; x++)
        {
            var (r8, g8, b8) = picture.At(x, y);
            if (Near(r8, g8, b8, 56, 143, 255)) player++;
            if (Near(r8, g8, b8, 235, 61, 46)) enemy++;
            if (Near(r8, g8, b8, 255, 217, 77)) gold++;
        }
        Assert.True(player > 300 && enemy > 300 && gold > 300, $"shell colours seen: player {player}, enemy {enemy}, gold {gold} pixels");
    }

    [DisplayFact(NeedsXdotool = true)]
    public void The_main_menu_left_alone_drops_to_the_quiet_rate_and_input_brings_full_rate_back()
    {
        using var temp = new TempFolder();
        var start = ProgramRunner.StartInfo(["--show-menu", "Main", "--profile", temp.File("profile"), "--size", "960x540", "--log-level", "debug"]);
        var lines = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            WaitForLine(process, lines, "quiet menu", 1);
            Xdotool.Key("shift");
            WaitForLine(process, lines, "drawing at full rate", 1);
            // And quiet again once the input stops.
            WaitForLine(process, lines, "quiet menu", 2);
        }
        finally
        {
            ProgramRunner.Stop(process);
        }
    }

    /// <summary>Waits until the program has printed the text so many times: generous, over at once if it ends.</summary>
    static void WaitForLine(Process process, List<string> lines, string text, int times)
    {
        const int Seconds = 240;
        bool Printed() { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= times; }
        var until = DateTime.UtcNow.AddSeconds(Seconds);
        while (DateTime.UtcNow < until && !process.HasExited)
        {
            if (Printed()) return;
            Thread.Sleep(100);
        }
        if (process.HasExited) process.WaitForExit(); // its last lines may still be on their way
        if (Printed()) return;
        string why = process.HasExited ? $"the program ended (exit code {process.ExitCode})" : $"not within {Seconds} s";
        lock (lines) throw new TimeoutException($"\"{text}\" was not printed {times} time(s): {why}; the program printed:\n{string.Join('\n', lines.TakeLast(40))}");
    }

    static bool Near(int r, int g, int b, int er, int eg, int eb) =>
        Math.Abs(r - er) <= 3 && Math.Abs(g - eg) <= 3 && Math.Abs(b - eb) <= 3;
}
