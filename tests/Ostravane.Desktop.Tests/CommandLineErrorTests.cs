/*
 * Checks the command-line parser by calling CommandLine.TryParse directly, so no window or process
 * is started. Rejected lines must return false with a message that holds the expected fragment;
 * accepted ones must return true and fill in the options. Each parse stands alone, so the cases
 * can run in any order.
 */
namespace Ostravane.Desktop.Tests;

/// <summary>A wrong command line gets one line that names what is wrong, not a generic hint.</summary>
public class CommandLineErrorTests
{
    /// <summary>
    /// An option name is not taken as a missing value: "--server --headless" must give the same
    /// complaint as a bare "--server". "-1" after --test-range, however, is read as the value and
    /// quoted back.
    /// </summary>
    [Theory]
    [InlineData("--server :5055", "no host name before the port")]
    [InlineData("--server host:99999", "port 99999 is out of range (1 to 65535)")]
    [InlineData("--server host:0", "port 0 is out of range")]
    [InlineData("--server host:123456789012", "is out of range")]
    [InlineData("--server host:http", "port \"http\" is not a number")]
    [InlineData("--server host:", "no port after the colon")]
    [InlineData("--server ::1", "IPv6 address in brackets")]
    [InlineData("--server [::1", "not closed")]
    [InlineData("--server [::1]", "needs its port after the ]")]
    [InlineData("--server bad;host", "host \"bad;host\" may hold only")]
    [InlineData("--server", "--server needs an address")]
    [InlineData("--server --headless", "--server needs an address")]
    [InlineData("--profile --headless", "--profile needs")]
    [InlineData("--size", "(got nothing)")]
    [InlineData("--warp-speed", "unknown option \"--warp-speed\"; --help lists the options")]
    [InlineData("-x", "unknown option \"-x\"")]
    [InlineData("headless", "unexpected \"headless\": options start with --")]
    [InlineData("--test-range 0", "--test-range needs a number of bots from 1 to 4 (got \"0\")")]
    [InlineData("--test-range 5", "from 1 to 4 (got \"5\")")]
    [InlineData("--test-range -1", "(got \"-1\")")]
    [InlineData("--test-map 19", "--test-map needs an arena map from 11 to 18 (got \"19\")")]
    [InlineData("--test-map", "(got nothing)")]
    [InlineData("--test-gamepad yes", "--test-gamepad needs keypad (got \"yes\")")]
    public void Each_mistake_is_named(string line, string message)
    {
        // Splitting on each space turns "--server host:0" into two arguments, so no case here can
        // hold a value with a space in it.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Ports 1 and 65535 are the two ends of the accepted range. A plain host may leave its port
    /// out.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("rooms.example.org:5055")]
    [InlineData("10.0.0.5:1")]
    [InlineData("host:65535")]
    [InlineData("[::1]:5055")]
    public void Good_addresses_pass(string address)
    {
        Assert.True(CommandLine.TryParse(["--server", address], out var options, out var error), error);
        // The address is kept as typed: "localhost" gains no port and "[::1]:5055" keeps its
        // brackets.
        Assert.Equal(address, options.Server);
    }

    [Fact]
    public void A_timed_launch_times_the_match_instead_of_the_demo_and_deploys_by_itself()
    {
        Assert.True(CommandLine.TryParse(["--bench-frames", "60", "--test-launch", "tutorial", "--test-map", "11", "--test-range", "3", "--test-gamepad", "keypad"], out var timed, out var error), error);
        Assert.False(timed.Demo);
        Assert.True(timed.Test.DeployBySelf);
        Assert.Equal(11, timed.Test.Map);
        Assert.Equal(3, timed.Test.Range);
        Assert.True(timed.Test.KeypadGamepad);
        Assert.True(timed.Test.Active);

        // The same --bench-frames value without the test switches gives the demo.
        Assert.True(CommandLine.TryParse(["--bench-frames", "60"], out var demo, out error), error);
        Assert.True(demo.Demo);
        Assert.False(demo.Test.DeployBySelf);
    }
}
