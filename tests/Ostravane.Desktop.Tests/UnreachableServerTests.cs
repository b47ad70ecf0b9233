/*
 * Checks what a headless client tells the player when its room server cannot be found or does not
 * answer. ScriptedClient starts the program, which keeps writing its state to a JSON file, and
 * WaitFor polls that file until the awaited menu and notice appear. The order matters: first the
 * reason on the connecting panel, then the title with the notice gone.
 */
using System.Diagnostics;

namespace Ostravane.Desktop.Tests;

/// <summary>The real program told to use a server that is not there.</summary>
public class UnreachableServerTests
{
    const int StepTimeoutSeconds = 240;

    [Theory]
    [InlineData("notahost.invalid:5055", "server notahost.invalid:5055 not found")]
    [InlineData(null, "no answer from the room server at 127.0.0.1:")]
    public void The_player_reads_why_on_the_connecting_panel_and_then_the_title_comes_back(string? server, string reason)
    {
        using var temp = new TempFolder();
        if (server == null)
        {
            // Nothing listens at this port.
            var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            server = "127.0.0.1:" + ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            probe.Dispose();
        }
        var clients = new List<ScriptedClient>();
        try
        {
            var client = ScriptedClient.Start("alone", server, clock: 1, temp, clients);
            var told = WaitFor(client, s => s.Notice.Length > 0, "the reason on show");
            Assert.Equal("Connecting", told.Menu);
            Assert.StartsWith(reason, told.Notice);
            Assert.False(told.InRoom);
            var back = WaitFor(client, s => s.Menu == "Intro" && s.Notice.Length == 0, "the title after the reason");
            Assert.Null(back.Room);
            Assert.Contains(client.Lines(), l => l.Contains("connection notice: " + reason, StringComparison.Ordinal));
        }
        finally
        {
            // Start lists the client before it returns, so a failed assertion still ends the
            // process here.
            foreach (var c in clients) c.Dispose();
        }
    }

    static RoomState WaitFor(ScriptedClient client, Func<RoomState, bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        RoomState? last = null;
        while (clock.Elapsed.TotalSeconds < StepTimeoutSeconds)
        {
            if (client.HasExited) Assert.Fail($"the program ended (exit code {client.ExitCode}) while waiting for {what}\n{ScriptedClient.Report([client])}");
            // State is null while the file is missing or half written; the last good state is kept
            // for the condition and the timeout message.
            last = client.State ?? last;
            if (last != null && condition(last)) return last;
            Thread.Sleep(20);
        }
        Assert.Fail($"timed out after {StepTimeoutSeconds} s waiting for {what}; last state {last}\n{ScriptedClient.Report([client])}");
        return last!;
    }
}
