using Ostravane.Platform;
using Ostravane.Protocol;
using Phase = Ostravane.Net.NetConnectionState;

namespace Ostravane.Net;

// The session's side of its connection: starting and ending it, the frame's receive step, and what the
// connection reports turned into callbacks.
public sealed partial class NetSession : IConnectionEvents
{
    readonly List<Action> deferred = new();
    bool offlineDisconnecting;
    double lastPumpSeconds = double.NaN;

    static readonly object embeddedGate = new();
    static IDisposable? embedded;

    /// <summary>
    /// How this program starts a room server inside itself on a port, when nothing is configured and
    /// nothing answers locally; the result is stopped by disposing it, null when it could not start.
    /// The program sets it: the client library itself carries no server.
    /// </summary>
    public static Func<int, IDisposable?>? EmbeddedServerStarter { get; set; }

    /// <summary>The server this process started because none was configured or answering, if any.</summary>
    public static IDisposable? EmbeddedServer { get { lock (embeddedGate) return embedded; } }

    public static void StopEmbeddedServer()
    {
        lock (embeddedGate)
        {
            embedded?.Dispose();
            embedded = null;
        }
    }

    internal static void StartEmbedded(int port)
    {
        lock (embeddedGate)
        {
            if (embedded != null || EmbeddedServerStarter == null) return;
            embedded = EmbeddedServerStarter(port);
            if (embedded != null)
                Log.Info($"no room server answered on port {port}; started one in this process, so other players on this machine or network can join it");
        }
    }

    /// <summary>
    /// Connects under a game version (clients of other versions never meet) to the best region: the
    /// remembered one, or else the one that answers a ping fastest, which is then remembered. Callbacks
    /// report the outcome. False when the request cannot start (offline, already connected).
    /// </summary>
    public bool ConnectToBestRegion(string gameVersion)
    {
        if (offline) { Log.Warning("offline mode is on: no server connection is made"); return false; }
        if (phase != Phase.Disconnected) { Log.Warning("already connected or connecting"); return false; }
        if (!connection.Start(ServerAddress, gameVersion))
        {
            Defer(static (t, c) => t.OnConnectFailed(c), DisconnectCause.ServerUnreachable);
            Defer(static (t, c) => t.OnDisconnected(c), DisconnectCause.ServerUnreachable);
        }
        return true;
    }

    /// <summary>Ends the session. The connection reports closed (and <see cref="INetCallbacks.OnDisconnected"/> runs) in a later frame.</summary>
    public void Disconnect()
    {
        if (offline)
        {
            if (!offlineConnected || offlineDisconnecting) return;
            if (InRoom) { ClearRoom(); Defer(static (t, _) => t.OnLeftRoom(), 0); }
            offlineDisconnecting = true;
            return;
        }
        if (connection.Disconnect(out bool wasOpen))
        {
            if (InRoom) { ClearRoom(); Defer(static (t, _) => t.OnLeftRoom(), 0); }
            return;
        }
        if (wasOpen) Defer(static (t, c) => t.OnDisconnected(c), DisconnectCause.Requested);
    }

    /// <summary>Stops the transport at once, without callbacks (program exit, test clean-up).</summary>
    public void Shutdown()
    {
        if (InRoom) ClearRoom();
        connection.Shutdown();
        offlineConnected = false;
        deferred.Clear();
    }

    /// <summary>Drops the connection without telling the server, as a crashed client would (tests).</summary>
    internal void Vanish()
    {
        connection.Vanish();
        Room = null;
        players.Clear();
    }

    /// <summary>Sends a hand-made message over this client's connection (tests of the server's checks).</summary>
    internal bool SendRaw(ReadOnlySpan<byte> message, bool reliable = true)
    {
        if (!connection.SendUnchecked(message, reliable)) return false;
        connection.Flush();
        return true;
    }

    void Defer<T>(Action<INetCallbacks, T> call, T arg) => deferred.Add(() => Raise(call, arg));

    void RunDeferred()
    {
        if (deferred.Count == 0) return;
        var list = deferred.ToArray();
        deferred.Clear();
        foreach (var a in list) a();
    }

    bool SendReliable() => connection.Send(writer.Span, reliable: true);

    void SendStream(ReadOnlySpan<byte> packet) => connection.Send(packet, reliable: false);

    int StreamPacketBudget() => connection.StreamPacketBudget;

    void FlushTransport() => connection.Flush();

    // ---- the frame ----

    void Receive()
    {
        double now = Clock.Now;
        double gap = double.IsNaN(lastPumpSeconds) ? 0 : now - lastPumpSeconds;
        lastPumpSeconds = now;
        if (!offline && phase == Phase.Connected && gap > BackgroundTimeout)
        {
            Log.Warning($"the frame loop stood still for {gap:0.0} s, longer than the background time-out; closing the connection");
            connection.Drop();
            if (InRoom) { ClearRoom(); Raise(static (t, _) => t.OnLeftRoom(), 0); }
            Raise(static (t, c) => t.OnConnectionLost(c), DisconnectCause.BackgroundTimeout);
            Raise(static (t, c) => t.OnDisconnected(c), DisconnectCause.BackgroundTimeout);
        }
        RunDeferred();
        if (offline)
        {
            if (offlineDisconnecting)
            {
                offlineDisconnecting = false;
                offlineConnected = false;
                Raise(static (t, c) => t.OnDisconnected(c), DisconnectCause.Requested);
            }
            return;
        }
        connection.Poll();
    }

    // ---- what the connection reports ----

    void IConnectionEvents.OnWelcome(in WelcomeMessage welcome)
    {
        CountOfPlayers = welcome.Players;
        CountOfRooms = welcome.Rooms;
        Raise(static (t, _) => t.OnConnectedToMaster(), 0);
    }

    void IConnectionEvents.OnServerMessage(OpCode op, WireReader reader, byte[] raw) => HandleMessage(op, reader, raw);

    void IConnectionEvents.OnConnectionFailed(DisconnectCause cause, bool established)
    {
        if (InRoom) { ClearRoom(); Raise(static (t, _) => t.OnLeftRoom(), 0); }
        if (cause == DisconnectCause.MaxUsersReached) Raise(static (t, _) => t.OnMaxUsersReached(), 0);
        else if (established) Raise(static (t, c) => t.OnConnectionLost(c), cause);
        else Raise(static (t, c) => t.OnConnectFailed(c), cause);
        Raise(static (t, c) => t.OnDisconnected(c), cause);
    }

    void IConnectionEvents.OnDisconnectDone() => Raise(static (t, c) => t.OnDisconnected(c), DisconnectCause.Requested);
}
