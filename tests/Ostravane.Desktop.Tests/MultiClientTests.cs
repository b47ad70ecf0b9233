using Ostravane.Desktop.Testing;
using Ostravane.Game;
using Ostravane.Server;

namespace Ostravane.Desktop.Tests;

/// <summary>
/// Several copies of the real program, each its own process with its own profile, meeting on a room
/// server on loopback: what each of them shows is read from its state file and its log.
/// </summary>
public class MultiClientTests
{
    /// <summary>Game seconds per real second: a 180 s match takes about seven.</summary>
    const int Clock = 25;
    /// <summary>Real seconds any one step of the scenario may take, start-up and a whole match included.</summary>
    const int StepTimeoutSeconds = 240;
    const string MatchLine = ScriptedClient.MatchLine;

    [Fact]
    public void Two_versus_clients_meet_count_down_from_10_and_play_until_the_181st_second_while_a_wave_client_stays_apart()
    {
        using var temp = new TempFolder();
        using var server = new RoomServer(new ServerOptions { Port = 0, Log = _ => { } });
        Assert.True(server.Start(), "the room server did not start");
        var clients = new List<ScriptedClient>();
        try
        {
            // All three start at the same moment: the two versus clients meet whichever of them searches
            // first, since a search that finds nothing makes the room in the same step on the server.
            var one = ScriptedClient.Start("first", Server(server), Clock, temp, clients);
            var wave = ScriptedClient.Start("wave", Server(server), Clock, temp, clients, TestLaunch.wave);
            var other = ScriptedClient.Start("second", Server(server), Clock, temp, clients);
            WaitFor(() => wave.State is { InRoom: true }, clients, "the wave client to make its room");

            WaitFor(() => one.State is { InRoom: true, Players.Length: 2 } && other.State is { InRoom: true, Players.Length: 2 }, clients, "the versus clients to list each other");
            Assert.True(one.State!.Master ^ other.State!.Master, "exactly one of the versus clients is master client");
            // From here on, "first" is the room's maker (its master client) and "second" the one who joined.
            var (first, second) = one.State!.Master ? (one, other) : (other, one);
            var a = first.State!;
            var b = second.State!;
            Assert.Equal(a.Room, b.Room);
            int[] actors = [a.Actor, b.Actor];
            Assert.Equal(actors.Order(), a.Players.Select(p => p.Actor));
            Assert.Equal(actors.Order(), b.Players.Select(p => p.Actor));

            WaitFor(() => first.Saw(MatchLine + "2 at 181") && second.Saw(MatchLine + "2 at 181"), clients, "the versus match to end");

            // The master client's count-down ran from 10 to 0 without a break, and the clock then ticked
            // every second of the match up to 180; the 181st second ended it. (The clock's first tick may
            // fall in the very frame the count-down started the match, so the run may be seen from 1.)
            Assert.Equal(Enumerable.Range(0, 11).Reverse(), first.CountDownBeforeTheMatch());
            var ticks = first.Match();
            int start = ticks.FindIndex(m => m.State == 1);
            Assert.True(start >= 0, "the match never started on the master client");
            var running = ticks.Skip(start).TakeWhile(m => m.State == 1).Select(m => m.Time).ToList();
            Assert.InRange(running[0], 0, 1);
            Assert.Equal(Enumerable.Range(running[0], 181 - running[0]), running);
            Assert.Equal((2, 181), ticks[start + running.Count]);
            // The other client counted from 10 as well (its last second or so may be cut short by the
            // master's start) and followed the same match; messages that arrive together show as one line.
            var counted = second.CountDownBeforeTheMatch();
            Assert.True(counted.Count >= 2 && counted[0] == 10, $"the joining client counted {string.Join(",", counted)}");
            Assert.Equal(Enumerable.Range(0, counted.Count).Select(i => 10 - i), counted);
            var seen = second.Match();
            Assert.Contains(seen, m => m.State == 1);
            Assert.InRange(seen.Where(m => m.State == 1).Max(m => m.Time), 170, 180);
            Assert.Contains((2, 181), seen);

            // The wave client asked for a room of the same size but another mode: it sat alone all along,
            // and the versus room never held more than the two.
            var w = wave.State!;
            Assert.True(w.InRoom, "the wave client is in no room");
            Assert.NotEqual(a.Room, w.Room);
            Assert.Single(w.Players);
            Assert.Equal("wave", w.GameMode);
            Assert.Equal([1], wave.PlayerCounts().Distinct());
            // The maker may have been alone for a moment before the other joined, or never: the two searched at once.
            var makerCounts = first.PlayerCounts().Distinct().ToList();
            Assert.Equal(2, makerCounts[^1]);
            Assert.All(makerCounts, n => Assert.InRange(n, 1, 2));
            Assert.Equal([2], second.PlayerCounts().Distinct());
            Assert.Empty(wave.CountDownBeforeTheMatch());
            Assert.DoesNotContain(wave.Lines(), l => l.StartsWith(MatchLine + "1", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    static string Server(RoomServer server) => $"127.0.0.1:{server.Port}";

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(25f, 13)]
    [InlineData(100f, 50)]
    public void A_faster_clock_feeds_the_whole_frame_in_steps_no_longer_than_an_ordinary_frame(float clock, int steps)
    {
        var options = new LaunchOptions();
        options.Test.Clock = clock;
        using var world = new Ostravane.Platform.World();
        world.Time.TimeScale = 0.5f;
        TestHooks.Step(world, options, 1f / 60f);
        // None of the frame's time is clipped away, and the game's own time scale still applies.
        Assert.Equal(clock / 60f, world.Time.UnscaledTime, 4);
        Assert.Equal(clock / 120f, world.Time.GameTime, 4);
        Assert.Equal(steps, world.Time.FrameCount);
    }

    [Theory]
    [InlineData("--test-launch", "deathmatch", "--test-launch needs versus, wave")]
    [InlineData("--test-launch", "1", "--test-launch needs versus, wave")]
    [InlineData("--test-clock", "0.5", "--test-clock needs a speed from 1 to 100")]
    [InlineData("--test-clock", "fast", "--test-clock needs a speed from 1 to 100")]
    [InlineData("--test-quit-after", "-3", "--test-quit-after needs seconds above 0")]
    [InlineData("--test-state", "--headless", "--test-state needs a file path")]
    public void The_test_switches_refuse_bad_values_with_a_plain_line(string option, string value, string message)
    {
        Assert.False(CommandLine.TryParse([option, value], out _, out var error));
        Assert.StartsWith(message, error);
        Assert.False(CommandLine.TryParse([option], out _, out error));
        Assert.StartsWith(message, error);
    }

    static void WaitFor(Func<bool> condition, List<ScriptedClient> clients, string what) =>
        ScriptedClient.WaitFor(condition, clients, what, StepTimeoutSeconds);
}
