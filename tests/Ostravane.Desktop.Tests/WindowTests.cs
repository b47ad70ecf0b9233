/*
 * Runs the program with a real window, has it save a screenshot and counts pixels in the PNG.
 * Known colours, matched through Near, show that parts of the scene were drawn, and their average
 * position shows which side they are on. The picture's size also serves to prove that the profile
 * keeps the window size between two runs.
 */
namespace Ostravane.Desktop.Tests;

/// <summary>The real window under the X display: what the player sees, checked in screenshots.</summary>
public class WindowTests
{
    /// <summary>
    /// DisplayFact lets a test run without DISPLAY when CI is set; this turns that case into a
    /// failure that names the cause.
    /// </summary>
    static void NeedDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "CI is set but there is no X display: tools/test.sh starts Xvfb when it is installed");

    [DisplayFact]
    public void The_demo_screenshot_shows_the_scene_and_the_panels_known_colours()
    {
        NeedDisplay();
        using var temp = new TempFolder();
        var shot = temp.File("demo.png");
        var r = ProgramRunner.Run(["--demo", "--profile", temp.File("profile"), "--size", "1280x720", "--screenshot", "40", shot]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Errors}");
        // Without a sound card the game says so once and the sound libraries keep quiet.
        Assert.DoesNotContain("ALSA lib", r.Errors);
        var picture = PngReader.Read(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        var colours = new HashSet<int>();
        // The x sums divided by their counts give the mean column of the frame and of the board.
        // The counts are asserted above 2000 before the division, so it cannot divide by zero.
        long frameX = 0, frameCount = 0, boardX = 0, boardCount = 0, rim = 0;
        for (int y = 0; y < picture.Height; y++)
        for (int x = 0; x < picture.Width; x++)
        {
            var (r8, g8, b8) = picture.At(x, y);
            // Packs the three bytes into one int, so the set counts distinct colours; a blank
            // picture would give very few.
            colours.Add((r8 << 16) | (g8 << 8) | b8);
            if (Near(r8, g8, b8, 255, 199, 0)) { frameX += x; frameCount++; }
            if (Near(r8, g8, b8, 120, 20, 140)) { boardX += x; boardCount++; }
            if (Near(r8, g8, b8, 40, 132, 213)) rim++;
        }
        Assert.True(colours.Count > 500, $"the picture looks blank: {colours.Count} colours");
        Assert.True(frameCount > 2000, $"the monitor's amber frame is missing ({frameCount} pixels)");
        Assert.True(boardCount > 2000, $"the text panel's board is missing ({boardCount} pixels)");
        Assert.True(rim > 2000, $"the hologram rim is missing ({rim} pixels)");
        // The board stands on the left of the table and the monitor on the right: a mirrored view swaps them.
        Assert.True(boardX / boardCount < picture.Width / 2 && frameX / frameCount > picture.Width / 2, "the picture is mirrored");
    }

    [DisplayFact]
    public void The_window_size_is_remembered_in_the_profile()
    {
        NeedDisplay();
        using var temp = new TempFolder();
        var profile = temp.File("profile");
        var first = ProgramRunner.Run(["--demo", "--profile", profile, "--size", "960x540", "--frames", "3"]);
        Assert.True(first.ExitCode == 0, first.Errors);
        var shot = temp.File("second.png");
        // No --size this time: 960x540 can only come from the profile the first run left behind.
        var second = ProgramRunner.Run(["--demo", "--profile", profile, "--screenshot", "2", shot]);
        Assert.True(second.ExitCode == 0, second.Errors);
        var picture = PngReader.Read(shot);
        Assert.Equal((960, 540), (picture.Width, picture.Height));
    }

    /// <summary>
    /// Allows 3 steps per channel: for an expected 199, 196 to 202 pass and 203 does not.
    /// </summary>
    static bool Near(int r, int g, int b, int er, int eg, int eb) =>
        Math.Abs(r - er) <= 3 && Math.Abs(g - eg) <= 3 && Math.Abs(b - eb) <= 3;
}
