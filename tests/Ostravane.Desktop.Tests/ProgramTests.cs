/*
 * Runs the built program as a separate process and judges it by its exit code and what it printed.
 * The tests go through ProgramRunner.Run, which waits for the program to end and returns both
 * streams with the code. Tests that pass a profile use a TempFolder, deleted afterwards.
 */
namespace Ostravane.Desktop.Tests;

/// <summary>The program as a player or a script starts it.</summary>
public class ProgramTests
{
    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var r = ProgramRunner.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("usage: ostravane2", r.Output);
        Assert.Contains("--screenshot N PATH", r.Output);
    }

    [Fact]
    public void An_unknown_option_prints_the_usage_and_exits_with_2()
    {
        var r = ProgramRunner.Run(["--warp-speed"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown option \"--warp-speed\"", r.Errors);
        Assert.Contains("usage: ostravane2", r.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_a_display_it_says_how_to_run_in_one_line_and_exits_with_2(string? display)
    {
        using var temp = new TempFolder();
        // The callback edits the child's environment, so the test process keeps its own DISPLAY.
        // The null case removes the variable, while ":987" leaves it set.
        var r = ProgramRunner.Run(["--profile", temp.Path, "--demo"], env =>
        {
            if (display == null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, r.ExitCode);
        // Trim drops the closing line break; equality then rules out any second line on the error
        // stream.
        Assert.Equal(Program.NoDisplayMessage, r.Errors.Trim());
        Assert.DoesNotContain("Exception", r.Output + r.Errors);
    }

    [Fact]
    public void Headless_runs_the_loop_without_a_window()
    {
        using var temp = new TempFolder();
        var r = ProgramRunner.Run(["--headless", "--demo", "--frames", "20", "--profile", temp.Path], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains("Quitting Ostravane 2", r.Output);
    }
}
