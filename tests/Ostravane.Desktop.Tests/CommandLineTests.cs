/*
 * Checks the parser behind the program's command line by calling CommandLine.TryParse directly,
 * without starting the program. One test feeds it bad lines and looks for the reason in the error
 * text; the other reads a full line back option by option, then an empty one for the defaults.
 */
namespace Ostravane.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each line is split at single spaces before parsing, so no value here can contain a space.
    /// The reason need only occur somewhere in the error. The 100x100 row is well formed, so it is
    /// the size itself that must be refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--platform psvr", "--platform")]
    [InlineData("--platform 2", "--platform")]
    [InlineData("--size 1280", "--size")]
    [InlineData("--size 100x100", "--size")]
    [InlineData("--screenshot 10", "file path")]
    [InlineData("--screenshot x out.png", "frame count")]
    [InlineData("--log-level loud", "--log-level")]
    [InlineData("--profile ../escape", "plain name")]
    [InlineData("--server bad;host", "--server")]
    [InlineData("--headless --screenshot 3 a.png", "needs a window")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string reason)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The capital X in 1600X900 checks that the size separator may be in either case, and
        // --fps 0 that zero is accepted and kept as 0.
        var line = "--platform rift --profile p2 --server 10.0.0.5:5055 --size 1600X900 --fullscreen --screenshot 30 shot.png --log-level warning --demo --fps 0 --no-vsync";
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out var error), error);
        Assert.Equal(Game.GameSetup.Platform.Rift, o.Platform);
        Assert.Equal("p2", o.Profile);
        Assert.Equal("10.0.0.5:5055", o.Server);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.True(o.Fullscreen && o.Demo && !o.VSync);
        Assert.Equal((30, "shot.png"), (o.ScreenshotFrame, o.ScreenshotPath));
        Assert.Equal(Platform.LogLevel.Warning, o.LogLevel);
        Assert.Equal(0, o.FrameCap);

        Assert.True(CommandLine.TryParse([], out var defaults, out _));
        Assert.Equal(Game.GameSetup.Platform.touch, defaults.Platform);
        Assert.Null(defaults.Width);
        Assert.False(defaults.Headless);
    }
}
