using System.Diagnostics;

namespace Ostravane.Desktop.Tests;

/// <summary>Keys pressed on the real window (through xdotool, as a player's keyboard would).</summary>
public class HotkeyTests
{
    [DisplayFact(NeedsXdotool = true)]
    public void F12_writes_a_screenshot_into_the_profile_folder_and_F11_goes_fullscreen()
    {
        using var temp = new TempFolder();
        var profile = temp.File("profile");
        using var program = StartProgram(["--demo", "--profile", profile, "--size", "960x540", "--frames", "100000"]);
        Xdotool.WaitForWindow("Ostravane 2");

        Xdotool.Key("F12");
        var first = WaitForScreenshot(profile, 1);
        Assert.Equal((960, 540), Size(first));

        Xdotool.Key("F11");
        Thread.Sleep(1500);
        Xdotool.Key("F12");
        var second = WaitForScreenshot(profile, 2);
        Assert.Equal(Xdotool.DisplaySize(), Size(second));
    }

    static (int, int) Size(string png)
    {
        var p = PngReader.Read(png);
        return (p.Width, p.Height);
    }

    static string WaitForScreenshot(string folder, int count)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "screenshot-*.png") : [];
            if (files.Length >= count)
            {
                var newest = files.OrderBy(File.GetCreationTimeUtc).Last();
                Thread.Sleep(300);
                return newest;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no screenshot number {count} appeared in {folder}");
    }

    static RunningProgram StartProgram(string[] args) => new(Process.Start(ProgramRunner.StartInfo(args))!);

    sealed class RunningProgram(Process process) : IDisposable
    {
        public void Dispose() => ProgramRunner.Stop(process);
    }
}

static class Xdotool
{
    public static bool Available => Run("version", out _) == 0;


    public static void WaitForWindow(string name)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (Run($"search --name \"{name}\"", out _) == 0)
            {
                Thread.Sleep(1000);
                return;
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"the window \"{name}\" did not open");
    }

    /// <summary>The newest visible window with the name, as xdotool numbers it.</summary>
    public static string WindowId(string name)
    {
        Assert.Equal(0, Run($"search --onlyvisible --name \"{name}\"", out var ids));
        return ids.Trim().Split('\n')[^1].Trim();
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

    static int Run(string args, out string output)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            output = "";
            return -1;
        }
    }
}
