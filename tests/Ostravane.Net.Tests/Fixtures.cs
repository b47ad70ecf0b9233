using System.Collections.Concurrent;
using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;
using Ostravane.Server;

namespace Ostravane.Net.Tests;

/// <summary>What a client observed, in order: callbacks, creations, calls, events.</summary>
public static class Journal
{
    static readonly ConcurrentDictionary<World, List<string>> lines = new();

    public static List<string> Of(World w) => lines.GetOrAdd(w, _ => new List<string>());
    public static void Add(World w, string line) { lock (Of(w)) Of(w).Add(line); }
    public static void Forget(World w) => lines.TryRemove(w, out _);
}

/// <summary>A networked test component: two calls and an int in the stream.</summary>
public sealed class Probe : Behaviour, INetCalls, INetStreamed
{
    public const string NoteCall = "Note";
    public const string HitCall = "Hit";
    public int Value;
    public readonly List<int> Received = new();
    public readonly List<string> Notes = new();

    public void DeclareCalls(NetCallTable calls)
    {
        calls.Add<Probe>(NoteCall, static (p, c) => p.Note(c.Text(0), c.SenderActor));
        calls.Add<Probe>(HitCall, static (p, c) => p.Note("hit " + c.Int(0), c.SenderActor));
    }

    void Note(string text, int sender)
    {
        Notes.Add(text);
        Journal.Add(GameObject.World, $"call {GameObject.Name} {text}");
    }

    protected override void Awake()
    {
        var view = GetComponent<NetView>();
        if (view is { IsCreated: true }) Journal.Add(GameObject.World, $"created {GameObject.Name}");
    }

    public void OnStream(NetStream stream)
    {
        if (stream.IsWriting) stream.Write(Value);
        else { Value = stream.ReadInt(); Received.Add(Value); }
    }
}

public static class TestTemplates
{
    public const string Unit = "test-unit";
    public const string Crate = "test-crate";
    /// <summary>A template whose instances go back to the pool when destroyed over the network.</summary>
    public const string Token = "test-token";

    static TestTemplates()
    {
        Templates.Register(Unit, go => { go.AddComponent<NetView>(); go.AddComponent<Probe>(); });
        Templates.Register(Crate, go => { go.AddComponent<NetView>(); go.AddComponent<Probe>(); });
        Templates.Register(Token, go => { go.AddComponent<NetView>(); go.AddComponent<Probe>(); }, reuse: true);
    }

    public static void Ensure() { }
}

/// <summary>One game client: its own world and session, stepped by the test thread, recording its callbacks.</summary>
public sealed class TestClient : INetCallbacks, IDisposable
{
    readonly string folder;
    public World World { get; }
    public NetSession Session { get; }
    public List<string> Log => Journal.Of(World);
    public DisconnectCause? Disconnected { get; private set; }
    /// <summary>The session's clock: it stands still unless a test moves it, so no deadline passes by accident.</summary>
    public ManualNetClock Clock { get; } = new();

    public TestClient(string? address, string nick = "player")
    {
        TestTemplates.Ensure();
        folder = Path.Combine(Path.GetTempPath(), "ost-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        World = new World { RethrowComponentErrors = true };
        Session = World.Service<NetSession>();
        Session.ServerAddress = address;
        Session.Clock = Clock;
        Session.StartEmbeddedServerWhenAlone = false;
        Session.Preferences = new Preferences(Path.Combine(folder, "preferences.json"));
        Session.NickName = nick;
        Session.AddCallbackTarget(this);
    }

    public void Step()
    {
        World.MakeCurrent();
        World.Step(1f / 60f);
    }

    /// <summary>Runs an action as this client (its world current, so created objects land in it).</summary>
    public T Do<T>(Func<NetSession, T> action)
    {
        World.MakeCurrent();
        return action(Session);
    }

    public void Do(Action<NetSession> action)
    {
        World.MakeCurrent();
        action(Session);
    }

    public Probe? Find(string name) => World.Find(name)?.GetComponent<Probe>();

    public bool Saw(string line) { lock (Log) return Log.Contains(line); }

    /// <summary>What the session has told so far, one line (for a failure's message).</summary>
    public string Told() { lock (Log) return string.Join(", ", Log); }

    public List<string> Lines(string prefix)
    {
        lock (Log) return Log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    void Add(string line) => Journal.Add(World, line);

    void INetCallbacks.OnConnectedToMaster() => Add("connected");
    /// <summary>What the failed-join callback creates, as the game's session manager does; null creates nothing.</summary>
    public Func<RoomOptions>? CreateOnRandomFail { get; set; }

    void INetCallbacks.OnJoinRandomFailed(RefusalCode code, string message)
    {
        Add("random failed");
        if (CreateOnRandomFail != null) Session.CreateRoom("", CreateOnRandomFail());
    }
    void INetCallbacks.OnCreatedRoom() => Add("created room");
    void INetCallbacks.OnJoinedRoom() => Add("joined " + Session.Room!.Name);
    void INetCallbacks.OnLeftRoom() => Add("left room");
    void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed)
    {
        foreach (var pair in changed.OrderBy(p => p.Key, StringComparer.Ordinal)) Add($"room {pair.Key}={pair.Value}");
    }
    void INetCallbacks.OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed)
    {
        foreach (var pair in changed.OrderBy(p => p.Key, StringComparer.Ordinal)) Add($"player {player.ActorNumber} {pair.Key}={pair.Value}");
    }
    void INetCallbacks.OnPlayerEntered(NetPlayer player) => Add($"entered {player.ActorNumber}");
    void INetCallbacks.OnPlayerLeft(NetPlayer player) => Add($"left {player.ActorNumber}");
    void INetCallbacks.OnMasterClientSwitched(NetPlayer newMaster) => Add($"master {newMaster.ActorNumber}");
    void INetCallbacks.OnJoinRoomFailed(RefusalCode code, string message) => Add($"join failed {code}");
    void INetCallbacks.OnCreateRoomFailed(RefusalCode code, string message) => Add($"create failed {code}");
    void INetCallbacks.OnConnectionLost(DisconnectCause cause) => Add($"lost {cause}");
    void INetCallbacks.OnDisconnected(DisconnectCause cause) { Disconnected = cause; Add($"disconnected {cause}"); }
    void INetCallbacks.OnConnectFailed(DisconnectCause cause) => Add($"connect failed {cause}");
    void INetCallbacks.OnMaxUsersReached() => Add("max users");
    void INetCallbacks.OnEvent(NetEvent received) => Add($"event {received.Code} {received.Content} from {received.Sender}");

    public void Dispose()
    {
        World.MakeCurrent();
        Session.Shutdown();
        World.Dispose();
        Journal.Forget(World);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A room server on a free loopback port and the clients of one test.</summary>
public sealed class Cluster : IDisposable
{
    readonly List<TestClient> clients = new();
    public RoomServer Server { get; }
    public List<string> ServerLog { get; } = new();
    public string Address => $"127.0.0.1:{Server.Port}";

    public Cluster(Action<ServerOptions>? configure = null)
    {
        var options = new ServerOptions { Port = 0, Log = line => { lock (ServerLog) ServerLog.Add(line); } };
        configure?.Invoke(options);
        Server = new RoomServer(options);
        Assert.True(Server.Start());
        stepsServer = options.PassesByCaller;
    }

    readonly bool stepsServer;

    public TestClient Client(string nick = "player")
    {
        var c = new TestClient(Address, nick);
        clients.Add(c);
        return c;
    }

    /// <summary>A client connected and ready for room requests.</summary>
    public TestClient Connected(string nick = "player", string version = NetInfo.GameVersion)
    {
        var c = Client(nick);
        c.Do(s => s.ConnectToBestRegion(version));
        Assert.True(RunUntil(() => c.Session.IsConnectedAndReady), $"{nick} did not connect: {c.Told()}");
        return c;
    }

    /// <summary>Connects a client and makes it join a random room of the mode, or create one: the game's own path.</summary>
    public TestClient InRoom(string nick, int gm = 1, int size = 4, string version = NetInfo.GameVersion)
    {
        var c = Connected(nick, version);
        JoinOrCreate(c, gm, size);
        Assert.True(RunUntil(() => c.Session.InRoom), $"{nick} did not get into a room");
        return c;
    }

    /// <summary>The game's search: a random join of the mode that makes the room when none fits, and whose failed-join callback asks to create it.</summary>
    public void JoinOrCreate(TestClient c, int gm, int size)
    {
        c.CreateOnRandomFail = () => NewRoom(gm, size);
        c.Do(s => s.JoinRandomRoom(new PropertyTable { ["gm"] = gm }, size, NewRoom(gm, size)));
    }

    public static RoomOptions NewRoom(int gm, int size) => new()
    {
        MaxPlayers = size,
        CustomRoomProperties = new PropertyTable { ["gm"] = gm, ["map"] = 0 },
        LobbyKeys = new[] { "gm", "map" },
    };

    /// <summary>
    /// Steps every client until the condition holds; false after the time limit, which is generous so
    /// that a loaded machine does not fail a test that passes (it ends as soon as the condition holds).
    /// </summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 30000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < until)
        {
            if (condition()) return true;
            foreach (var c in clients.ToArray()) c.Step();
            if (stepsServer) Server.Pass(1);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps every client for a while (to show that something does not happen).</summary>
    public void RunFor(int ms) => RunUntil(() => false, ms);

    public bool ServerLogged(string part) { lock (ServerLog) return ServerLog.Any(l => l.Contains(part, StringComparison.Ordinal)); }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        Server.Dispose();
    }
}
