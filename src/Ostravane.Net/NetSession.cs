using System.Numerics;
using Ostravane.Platform;
using Ostravane.Protocol;
using Phase = Ostravane.Net.NetConnectionState;

namespace Ostravane.Net;

/// <summary>
/// The client side of a network session, one per world: connection to the best region, rooms and their
/// properties, remote calls, networked views, creation, events and the offline stand-in. Messages are
/// taken in during the frame's network-receive phase and streams go out in its network-send phase at
/// the network tick (<see cref="SendRate"/> per second).
/// </summary>
public sealed partial class NetSession : IWorldService
{
    /// <summary>The preference that remembers the chosen region; empty means measure again.</summary>
    public const string BestRegionPreference = "PUNCloudBestRegion";
    /// <summary>The port the server listens on unless configured otherwise.</summary>
    public const int DefaultPort = 5055;
    /// <summary>Environment variable naming the server as host:port.</summary>
    public const string ServerVariable = "OSTRAVANE_SERVER";

    World world = null!;
    readonly NetConnection connection;
    Phase phase => connection.State;
    bool offline;
    readonly List<INetCallbacks> targets = new();
    // The targets as the round began; its array is refilled in place when no round is running, so that
    // receivers coming and going with the units cost no garbage.
    INetCallbacks[] targetSnapshot = Array.Empty<INetCallbacks>();
    int targetSnapshotCount;
    int raising;
    bool targetsChanged;
    readonly Dictionary<int, NetView> views = new();
    readonly List<NetPlayer> players = new();
    readonly WireWriter writer = new(1024);
    readonly WireWriter streamPacket = new(1400);
    readonly NetStream stream = new();
    readonly List<GameObject> destroyScratch = new();
    NetPlayer localPlayer;
    int nextViewNumber = 1;
    int roomEpoch;
    double streamClock;
    public NetSession()
    {
        localPlayer = new NetPlayer(this, 0, "", isLocal: true);
        connection = new NetConnection(this) { NickName = () => localPlayer.NickName, Preferences = () => Preferences };
    }

    public void Attach(World w)
    {
        world = w;
        w.AddSystem(FramePhase.NetworkReceive, Receive);
        w.AddSystem(FramePhase.NetworkSend, Send);
    }

    /// <summary>The session of the current world.</summary>
    public static NetSession Current => (World.Current ?? throw new InvalidOperationException("no world")).Service<NetSession>();

    // ---- settings ----

    /// <summary>The server (name server) as "host:port". Null: the OSTRAVANE_SERVER variable, else this machine on the default port.</summary>
    public string? ServerAddress { get; set; } = Environment.GetEnvironmentVariable(ServerVariable);
    /// <summary>Stream ticks per second.</summary>
    public float SendRate { get; set; } = 10f;
    /// <summary>Seconds the connection survives without the frame loop running (a paused program); then it is closed.</summary>
    public float BackgroundTimeout { get; set; } = 60f;
    /// <summary>Milliseconds without word from the server after which the connection counts as lost.</summary>
    public int TimeoutMs { get => connection.TimeoutMs; set => connection.TimeoutMs = value; }
    /// <summary>What the session's deadlines, resends, pings and pause detection run on; tests step a <see cref="ManualNetClock"/>.</summary>
    public INetClock Clock
    {
        get => connection.Clock;
        set
        {
            connection.Clock = value ?? throw new ArgumentNullException(nameof(value));
            lastPumpSeconds = double.NaN;
        }
    }
    /// <summary>Where the best region is remembered. Defaults to the profile's preferences.</summary>
    public Preferences Preferences { get => preferences ?? Preferences.Shared; set => preferences = value; }
    Preferences? preferences;
    /// <summary>Start a server in this process when none is configured and none answers locally.</summary>
    public bool StartEmbeddedServerWhenAlone { get => connection.StartEmbeddedServerWhenAlone; set => connection.StartEmbeddedServerWhenAlone = value; }

    // ---- state ----

    /// <summary>Connected to the service (or in offline mode). Stays true while a requested disconnect completes.</summary>
    public bool IsConnected => offline ? offlineConnected : phase is Phase.Connected or Phase.Disconnecting;
    /// <summary>A connection to the service is being made (region lookup, ping, handshake); never in offline mode.</summary>
    public bool IsConnecting => !offline && phase is Phase.AskingRegions or Phase.Measuring or Phase.Connecting or Phase.Introducing;
    /// <summary>Connected and able to make room requests.</summary>
    public bool IsConnectedAndReady => offline ? offlineConnected : phase == Phase.Connected;
    public bool InRoom => Room != null;
    public NetRoom? Room { get; private set; }
    public NetPlayer LocalPlayer => localPlayer;
    public int LocalActor => localPlayer.ActorNumber;
    public int MasterActor { get; private set; }
    public bool IsMasterClient => InRoom && MasterActor == LocalActor;
    public NetPlayer? MasterClient => PlayerByActor(MasterActor);
    /// <summary>The players in the room, by actor number.</summary>
    public IReadOnlyList<NetPlayer> PlayerList => players;
    /// <summary>Players connected to the whole service, as the server last reported.</summary>
    public int CountOfPlayers { get; private set; }
    public int CountOfRooms { get; private set; }
    public string GameVersion => connection.GameVersion;
    /// <summary>The region connected to.</summary>
    public string Region => connection.Region;
    /// <summary>Bytes and messages sent and received on the wire, by kind, headers included; for measuring.</summary>
    public NetTraffic Traffic => connection.Traffic;
    /// <summary>Where the connection is on its way to the service and back.</summary>
    public NetConnectionState ConnectionState => connection.State;

    public string NickName
    {
        get => localPlayer.NickName;
        set
        {
            value ??= "";
            if (value == localPlayer.NickName) return;
            localPlayer.NickName = value;
            if (!offline && phase == Phase.Connected)
            {
                new SetNickNameMessage { NickName = value }.Write(writer);
                SendReliable();
            }
        }
    }

    public NetPlayer? PlayerByActor(int actor)
    {
        for (int i = 0; i < players.Count; i++) if (players[i].ActorNumber == actor) return players[i];
        return null;
    }

    internal bool Runs(int ownerActor)
    {
        if (!InRoom) return offline || ownerActor == 0 || ownerActor == LocalActor;
        return ownerActor == 0 ? IsMasterClient : ownerActor == LocalActor;
    }

    // ---- callbacks ----

    public void AddCallbackTarget(INetCallbacks target)
    {
        if (targets.Contains(target)) return;
        targets.Add(target);
        targetsChanged = true;
    }

    public void RemoveCallbackTarget(INetCallbacks target)
    {
        if (targets.Remove(target)) targetsChanged = true;
    }

    /// <summary>Calls every registered target; a target added or removed during the round takes effect next round.</summary>
    void Raise<TArg>(Action<INetCallbacks, TArg> call, TArg arg)
    {
        if (targetsChanged)
        {
            int n = targets.Count;
            // A round in progress still reads the old array: a nested round that sees a change takes a new one.
            if (raising > 0 || targetSnapshot.Length < n) targetSnapshot = new INetCallbacks[Math.Max(n, Math.Max(8, targetSnapshot.Length * 2))];
            targets.CopyTo(targetSnapshot);
            Array.Clear(targetSnapshot, n, targetSnapshot.Length - n);
            targetSnapshotCount = n;
            targetsChanged = false;
        }
        var snapshot = targetSnapshot;
        int count = targetSnapshotCount;
        raising++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { call(snapshot[i], arg); }
                catch (Exception e)
                {
                    if (world.RethrowComponentErrors) throw;
                    Log.Error($"network callback failed in {snapshot[i]}: {e}");
                }
            }
        }
        finally { raising--; }
    }

    // ---- offline mode ----

    bool offlineConnected;

    /// <summary>
    /// The in-process stand-in for the service, for one client: setting it reports connected at once,
    /// room requests make a local room with this client as master, calls and properties loop back.
    /// </summary>
    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (value == offline) return;
            if (value && phase != Phase.Disconnected)
            {
                Log.Error("offline mode cannot be switched on while connected to a server");
                return;
            }
            if (!value)
            {
                if (InRoom) ClearRoom();
                offline = false;
                offlineConnected = false;
                return;
            }
            offline = true;
            offlineConnected = true;
            CountOfPlayers = 1;
            Raise(static (t, _) => t.OnConnectedToMaster(), 0);
        }
    }

    // ---- rooms ----

    enum RoomClaim { None, Offered, Taken }
    RoomClaim roomMadeForRandomJoin;

    /// <summary>Joins a random open room whose lobby-visible properties match <paramref name="expected"/> and whose size is <paramref name="maxPlayers"/> (0: any).</summary>
    public bool JoinRandomRoom(PropertyTable? expected, int maxPlayers) => JoinRandomRoom(expected, maxPlayers, createIfNone: null);

    /// <summary>
    /// Joins a random open room as <see cref="JoinRandomRoom(PropertyTable?, int)"/>; when none fits and
    /// <paramref name="createIfNone"/> is given, the server makes one with those settings in the same
    /// step, so that clients searching at the same moment meet in one room instead of each making its
    /// own. The callbacks still tell it as a failed random join (whose receiver then calls
    /// <see cref="CreateRoom"/>, which is answered with that room), the room created and the room joined.
    /// </summary>
    public bool JoinRandomRoom(PropertyTable? expected, int maxPlayers, RoomOptions? createIfNone)
    {
        if (!ReadyForRoomRequest("join a random room")) return false;
        if (offline)
        {
            var props = new PropertyTable();
            if (createIfNone != null) props.Merge(createIfNone.CustomRoomProperties);
            if (expected != null) props.Merge(expected);
            MakeOfflineRoom("offline room", maxPlayers, props, createIfNone?.LobbyKeys ?? Array.Empty<string>());
            return true;
        }
        try
        {
            new JoinRandomMessage
            {
                Expected = expected,
                MaxPlayers = (byte)Math.Clamp(maxPlayers, 0, 255),
                PlayerProperties = localPlayer.CustomProperties,
                CreateIfNone = createIfNone != null,
                CreateMaxPlayers = (byte)Math.Clamp(createIfNone?.MaxPlayers ?? 0, 0, WireLimits.MaxPlayersPerRoom),
                CreateProperties = createIfNone?.CustomRoomProperties,
                CreateLobbyKeys = createIfNone?.LobbyKeys,
            }.Write(writer);
        }
        catch (ProtocolException e)
        {
            Log.Error($"random join not sent: {e.Message}");
            return false;
        }
        return SendReliable();
    }

    public bool JoinRoom(string name)
    {
        if (!ReadyForRoomRequest("join a room")) return false;
        if (offline)
        {
            MakeOfflineRoom(name, 1, new PropertyTable(), Array.Empty<string>());
            return true;
        }
        new JoinByNameMessage { Name = name, PlayerProperties = localPlayer.CustomProperties }.Write(writer);
        return SendReliable();
    }

    /// <summary>Makes a room and joins it; an empty name lets the server name it.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (roomMadeForRandomJoin != RoomClaim.None)
        {
            // Asked from the failed random join's callback: the server has made this room already
            // (a second receiver asking as well gets the same room).
            roomMadeForRandomJoin = RoomClaim.Taken;
            return true;
        }
        if (!ReadyForRoomRequest("create a room")) return false;
        if (offline)
        {
            MakeOfflineRoom(string.IsNullOrEmpty(name) ? "offline room" : name, options.MaxPlayers, new PropertyTable(options.CustomRoomProperties), options.LobbyKeys);
            return true;
        }
        try
        {
            new CreateRoomMessage
            {
                Name = name ?? "",
                MaxPlayers = (byte)Math.Clamp(options.MaxPlayers, 0, WireLimits.MaxPlayersPerRoom),
                Properties = options.CustomRoomProperties,
                LobbyKeys = options.LobbyKeys,
                PlayerProperties = localPlayer.CustomProperties,
            }.Write(writer);
        }
        catch (ProtocolException e)
        {
            Log.Error($"room not created: {e.Message}");
            return false;
        }
        return SendReliable();
    }

    bool ReadyForRoomRequest(string what)
    {
        if (!IsConnectedAndReady) { Log.Warning($"cannot {what}: not connected"); return false; }
        if (InRoom) { Log.Warning($"cannot {what}: already in room {Room!.Name}"); return false; }
        return true;
    }

    void MakeOfflineRoom(string name, int maxPlayers, PropertyTable props, string[] lobbyKeys)
    {
        var room = new NetRoom(this, name, maxPlayers <= 0 ? 1 : maxPlayers) { LobbyKeys = lobbyKeys };
        room.CustomProperties.Merge(props);
        EnterRoom(room, actor: 1, master: 1);
        Raise(static (t, _) => t.OnCreatedRoom(), 0);
        Raise(static (t, _) => t.OnJoinedRoom(), 0);
    }

    void EnterRoom(NetRoom room, int actor, int master)
    {
        Room = room;
        roomEpoch++;
        ForgetCallNames();
        localPlayer.ActorNumber = actor;
        MasterActor = master;
        players.Clear();
        players.Add(localPlayer);
        nextViewNumber = 1;
        // Scene views present before the join belong to this room now.
        foreach (var v in views.Values) v.AnnouncedEpoch = -1;
    }

    /// <summary>Leaves the room: this client's copies of networked objects are destroyed; OnLeftRoom follows in the next frame.</summary>
    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        if (!offline && phase == Phase.Connected)
        {
            new LeaveRoomMessage().Write(writer);
            SendReliable();
        }
        ClearRoom();
        Defer(static (t, _) => t.OnLeftRoom(), 0);
        return true;
    }

    void ClearRoom()
    {
        destroyScratch.Clear();
        foreach (var v in views.Values)
            if (v.IsCreated && v.GroupHead == v.ViewId && v.Exists) destroyScratch.Add(v.GameObject);
        foreach (var go in destroyScratch) DestroyLocal(go);
        destroyScratch.Clear();
        Room = null;
        players.Clear();
        ForgetCallNames();
        MasterActor = 0;
        localPlayer.ActorNumber = 0;
    }

    readonly List<NetView> unregisterScratch = new();

    void DestroyLocal(GameObject go)
    {
        // Unregister now, so that nothing reaches the object before the end of the frame removes it.
        var list = unregisterScratch;
        list.Clear();
        go.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++) Unregister(list[i]);
        list.Clear();
        // A template whose instances are reused goes back to the pool, built for its next creation.
        if (go.GetComponent<NetView>() is { TemplateName: { } template } && Templates.IsReused(template)) world.Service<ObjectPool>().Return(go);
        else world.Destroy(go);
    }

    /// <summary>An inactive instance of a created template: from the pool when its instances are reused.</summary>
    GameObject? BuildCreated(string template, Vector3 position, Quaternion rotation) =>
        Templates.IsReused(template)
            ? world.Service<ObjectPool>().Take(template, position, rotation, parent: null, active: false)
            : Templates.Instantiate(template, position, rotation, parent: null, active: false);

    // The view ids of a creation made or received, one array per count of views: each is used up
    // (written out, or handed to the views) before the next creation.
    readonly int[]?[] idsByCount = new int[]?[WireLimits.MaxViewsPerCreation + 1];

    int[] IdsFor(int count) => count < idsByCount.Length ? idsByCount[count] ??= new int[count] : new int[count];

    // ---- properties ----

    internal bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom) { Log.Warning("room properties can only be set in a room"); return false; }
        if (!IsMasterClient) { Log.Warning("only the master client sets room properties"); return false; }
        if (!CheckValues(changes, "room properties")) return false;
        var copy = TakeChanges(changes);
        try
        {
            Room!.CustomProperties.Merge(copy);
            if (!offline)
            {
                new SetRoomPropertiesMessage { Properties = copy }.Write(writer);
                SendReliable();
            }
            Raise(static (t, c) => t.OnRoomPropertiesChanged(c), copy);
        }
        finally { ReleaseChanges(); }
        return true;
    }

    internal bool SetPlayerProperties(NetPlayer player, PropertyTable changes)
    {
        if (!CheckValues(changes, "player properties")) return false;
        if (!InRoom)
        {
            // Before joining, the local player's properties travel with the join request.
            if (!player.IsLocal) return false;
            player.CustomProperties.Merge(changes);
            return true;
        }
        if (!player.IsLocal && !IsMasterClient) { Log.Warning($"only {player} or the master client sets {player}'s properties"); return false; }
        var copy = TakeChanges(changes);
        try
        {
            player.CustomProperties.Merge(copy);
            if (!offline)
            {
                new SetPlayerPropertiesMessage { Target = player.ActorNumber, Properties = copy }.Write(writer);
                SendReliable();
            }
            Raise(static (t, a) => t.OnPlayerPropertiesChanged(a.Player, a.Changes), (Player: player, Changes: copy));
        }
        finally { ReleaseChanges(); }
        return true;
    }

    // Per nesting depth (a properties callback may set properties in turn), the table that the setter's
    // own callbacks are handed: a copy, so that neither the caller reusing its table nor a callback
    // changing what it was handed can change what the next callback sees. Reused, so that publishing
    // the match clock every second costs no garbage; it is valid for the length of the callbacks.
    readonly List<PropertyTable> changeScratch = new();
    int changeDepth;

    PropertyTable TakeChanges(PropertyTable changes)
    {
        if (changeDepth == changeScratch.Count) changeScratch.Add(new PropertyTable());
        var copy = changeScratch[changeDepth++];
        copy.Clear();
        foreach (var pair in changes) copy[pair.Key] = pair.Value;
        return copy;
    }

    void ReleaseChanges() => changeScratch[--changeDepth].Clear();

    static bool CheckValues(PropertyTable changes, string what)
    {
        foreach (var pair in changes)
        {
            if (!WireValue.IsSupported(pair.Value))
            {
                Log.Error($"{what} not set: {pair.Key} holds a {pair.Value!.GetType().Name}, which cannot be sent");
                return false;
            }
        }
        return true;
    }

    // ---- views and creation ----

    /// <summary>A fresh view id from this client's block, to hand to others (e.g. in an event) and set on a view by hand.</summary>
    public int AllocateViewId()
    {
        int actor = Math.Max(1, LocalActor);
        while (true)
        {
            int id = actor * ViewIds.ActorBlock + nextViewNumber;
            nextViewNumber = nextViewNumber % (ViewIds.ActorBlock - 1) + 1;
            if (!views.ContainsKey(id)) return id;
        }
    }

    internal void Register(NetView view)
    {
        if (views.TryGetValue(view.ViewId, out var other) && other != view)
            Log.Warning($"view id {view.ViewId} of {view.GameObject.Name} is already used by {other.GameObject.Name}; the newer one takes it");
        views[view.ViewId] = view;
        view.AnnouncedEpoch = -1;
    }

    internal void Unregister(NetView view)
    {
        if (views.TryGetValue(view.ViewId, out var v) && v == view) views.Remove(view.ViewId);
    }

    public NetView? FindView(int viewId) => views.TryGetValue(viewId, out var v) ? v : null;

    /// <summary>Creates a template on every client of the room, owned by this client. Later joiners get it too.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, object?[]? data = null) =>
        Create(template, position, rotation, data, roomOwned: false);

    /// <summary>Creates a template on every client, owned by the room and run by whoever is master client (master client only).</summary>
    public GameObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, object?[]? data = null) =>
        Create(template, position, rotation, data, roomOwned: true);

    GameObject? Create(string template, Vector3 position, Quaternion rotation, object?[]? data, bool roomOwned)
    {
        if (!InRoom) { Log.Error($"{template} not created: not in a room"); return null; }
        if (roomOwned && !IsMasterClient) { Log.Error($"{template} not created: only the master client creates room objects"); return null; }
        data ??= Array.Empty<object?>();
        foreach (var d in data)
            if (!WireValue.IsSupported(d)) { Log.Error($"{template} not created: its data holds a {d!.GetType().Name}"); return null; }
        var go = BuildCreated(template, position, rotation);
        if (go == null) return null;
        var list = createdScratch;
        list.Clear();
        go.GetComponentsInChildren(list, includeInactive: true);
        if (list.Count == 0)
        {
            Log.Error($"{template} not created: the template has no NetView");
            world.DestroyImmediate(go);
            return null;
        }
        var ids = IdsFor(list.Count);
        for (int i = 0; i < ids.Length; i++) ids[i] = AllocateViewId();
        int owner = roomOwned ? 0 : LocalActor;
        SetUpCreated(list, ids, owner, template, data);
        list.Clear();
        if (!offline)
        {
            new CreateMessage { Template = template, RoomOwned = roomOwned, ViewIds = ids, Position = position, Rotation = rotation, Data = data }.Write(writer);
            SendReliable();
        }
        go.SetActive(true);
        return go;
    }

    static void SetUpCreated(List<NetView> list, int[] ids, int owner, string template, object?[] data)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            v.ViewId = ids[i];
            v.OwnerActor = owner;
            v.IsCreated = true;
            v.TemplateName = template;
            v.CreationData = data;
            v.GroupHead = ids[0];
            // A pooled instance comes back under new ids: its calls are announced for them again.
            v.AnnouncedEpoch = -1;
        }
    }

    /// <summary>Destroys a networked object on every client (its owner, or the master client, may).</summary>
    public bool Destroy(GameObject go)
    {
        var view = go.GetComponent<NetView>();
        if (view == null || view.ViewId == 0) { Log.Warning($"{go.Name} has no networked view; destroyed here only"); world.Destroy(go); return false; }
        if (InRoom && !view.IsMine && !IsMasterClient) { Log.Warning($"{go.Name} is not this client's to destroy"); return false; }
        if (!offline && InRoom && phase == Phase.Connected)
        {
            new DestroyViewMessage { ViewId = view.IsCreated ? view.GroupHead : view.ViewId }.Write(writer);
            SendReliable();
        }
        DestroyLocal(go);
        return true;
    }

    // ---- remote calls ----

    /// <summary>Per nesting depth (a call run here may make another), the buffer a call is written into and read back from.</summary>
    sealed class CallScratch
    {
        public readonly WireWriter Writer = new(256);
        public readonly CallArguments Args = new();
    }

    readonly List<CallScratch> callScratch = new();
    int callDepth;
    // The room's numbers for call names, as the server gave them out.
    readonly List<string?> callNames = new();
    readonly Dictionary<string, int> callIds = new(StringComparer.Ordinal);

    CallScratch TakeScratch()
    {
        if (callDepth == callScratch.Count) callScratch.Add(new CallScratch());
        return callScratch[callDepth++];
    }

    internal void Call<TArgs>(NetView view, string method, CallTarget target, int targetActor, bool buffered, in TArgs args) where TArgs : struct, ICallArgs
    {
        if (view.ViewId == 0) { Log.Error($"call {method} on {view.GameObject.Name}: the view has no id"); return; }
        bool runHere = target switch
        {
            CallTarget.All => true,
            CallTarget.Others => false,
            CallTarget.MasterClient => !InRoom || IsMasterClient,
            _ => targetActor == LocalActor,
        };
        bool sendOut = InRoom && !offline && target switch
        {
            CallTarget.MasterClient => !IsMasterClient,
            CallTarget.Player => targetActor != LocalActor,
            _ => true,
        };
        var scratch = TakeScratch();
        try
        {
            var w = scratch.Writer;
            int methodId = callIds.TryGetValue(method, out int id) ? id : 0;
            int argsAt;
            try
            {
                new CallMessage
                {
                    ViewId = view.ViewId,
                    MethodId = methodId,
                    Method = methodId == 0 ? method : null,
                    Target = target == CallTarget.All ? CallTarget.Others : target,
                    TargetActor = targetActor,
                    Buffered = buffered,
                }.WriteHead(w);
                argsAt = w.Length;
                args.Write(w);
            }
            catch (ProtocolException e)
            {
                // What the wire cannot carry can still run here, as it was given.
                if (sendOut) Log.Error($"call {method} not sent: {e.Message}");
                if (runHere) RunHere(view, method, new NetCall(args.ToArray(), localPlayer, LocalActor));
                return;
            }
            if (sendOut)
            {
                if (phase != Phase.Connected) Log.Warning($"call {method} not sent: not connected");
                else
                {
                    Announce(view);
                    connection.Send(w.Span, reliable: true);
                }
            }
            if (runHere)
            {
                scratch.Args.Bind(w.Buffer, argsAt, w.Length - argsAt);
                RunHere(view, method, new NetCall(scratch.Args, localPlayer, LocalActor));
            }
        }
        finally { callDepth--; }
    }

    void RunHere(NetView view, string method, in NetCall call)
    {
        if (!view.Dispatch(method, call)) Log.Warning($"{view.GameObject.Name} has no remote call named {method}");
    }

    void OnCallReceived()
    {
        var m = CallReceivedMessage.Read(reader, decodeArgs: false);
        string? method = m.MethodId <= callNames.Count ? callNames[m.MethodId - 1] : null;
        if (method == null) { Log.Warning($"dropped a call numbered {m.MethodId}, which names nothing here"); return; }
        var view = FindView(m.ViewId);
        if (view == null) { Log.Debug($"call {method} for view {m.ViewId}, which is not here"); return; }
        if (!System.Runtime.InteropServices.MemoryMarshal.TryGetArray(m.RawArgs, out var bytes)) return;
        var scratch = TakeScratch();
        try
        {
            scratch.Args.Bind(bytes.Array!, bytes.Offset, bytes.Count);
            if (!view.Dispatch(method, new NetCall(scratch.Args, PlayerByActor(m.Sender), m.Sender)))
                Log.Warning($"{view.GameObject.Name} has no remote call named {method}");
        }
        finally { callDepth--; }
    }

    void OnCallNames()
    {
        var m = CallNamesMessage.Read(reader);
        for (int i = 0; i < m.Names.Count; i++)
        {
            int id = m.FirstId + i;
            while (callNames.Count < id) callNames.Add(null);
            string name = m.Names[i];
            // A number the room freed may come back meaning another name: the old name loses it and
            // goes by name again until the room numbers it anew.
            if (callNames[id - 1] is { } old && old != name && callIds.TryGetValue(old, out int oldId) && oldId == id)
                callIds.Remove(old);
            if (callIds.TryGetValue(name, out int had) && had != id && had <= callNames.Count && callNames[had - 1] == name)
                callNames[had - 1] = null;
            callNames[id - 1] = name;
            callIds[name] = id;
        }
    }

    /// <summary>The room's number for a call name, 0 while this client has not heard it (tests).</summary>
    internal int CallNumber(string name) => callIds.TryGetValue(name, out int id) ? id : 0;

    void ForgetCallNames()
    {
        callNames.Clear();
        callIds.Clear();
    }

    /// <summary>Tells the server which call names this view accepts, once per view and room.</summary>
    void Announce(NetView view)
    {
        if (view.AnnouncedEpoch == roomEpoch || offline || !InRoom || phase != Phase.Connected || view.ViewId == 0) return;
        view.AnnouncedEpoch = roomEpoch;
        var calls = view.Calls;
        if (calls.Count == 0) return;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, table) in calls) foreach (var n in table.Names) names.Add(n);
        new AcceptCallsMessage { ViewId = view.ViewId, Names = names }.Write(writer);
        SendReliable();
    }

    // ---- events ----

    /// <summary>Raises an event in the room. With <paramref name="cache"/> it stays in the room for later joiners (until the sender leaves).</summary>
    public bool RaiseEvent(byte code, object? content, EventReceivers receivers = EventReceivers.Others, bool cache = false)
    {
        if (!InRoom) { Log.Warning($"event {code} not raised: not in a room"); return false; }
        if (!WireValue.IsSupported(content)) { Log.Error($"event {code} not raised: its content cannot be sent"); return false; }
        bool here = receivers == EventReceivers.All || (receivers == EventReceivers.MasterClient && IsMasterClient);
        bool send = !offline && !(receivers == EventReceivers.MasterClient && IsMasterClient);
        if (send)
        {
            new RaiseEventMessage
            {
                Code = code,
                Receivers = receivers == EventReceivers.All ? EventReceivers.Others : receivers,
                Cache = cache,
                Content = content,
            }.Write(writer);
            if (!SendReliable()) return false;
        }
        if (here) Raise(static (t, e) => t.OnEvent(e), new NetEvent(code, content, LocalActor));
        return true;
    }

    // ---- leaderboards ----

    /// <summary>Sends a score to a board and does not wait; without a connection the score is dropped with a log line.</summary>
    public void SubmitScore(string board, string playerName, int score)
    {
        if (offline || phase != Phase.Connected)
        {
            Log.Info($"score {score} for board {board} dropped: not connected to a server");
            return;
        }
        try
        {
            new SubmitScoreMessage { Board = board, PlayerName = playerName, Score = score }.Write(writer);
            SendReliable();
        }
        catch (ProtocolException e) { Log.Info($"score for board {board} dropped: {e.Message}"); }
    }

    // ---- the frame ----

    void Send()
    {
        if (offline || phase != Phase.Connected || !InRoom) { FlushTransport(); return; }
        foreach (var v in views.Values) if (v.AnnouncedEpoch != roomEpoch) Announce(v);
        streamClock += world.Time.UnscaledDeltaTime;
        float interval = SendRate > 0 ? 1f / SendRate : float.MaxValue;
        if (streamClock >= interval)
        {
            streamClock = streamClock >= 2 * interval ? 0 : streamClock - interval;
            WriteStreams();
        }
        FlushTransport();
    }

    void WriteStreams()
    {
        // Room for the sender number the server puts in front when it relays the packet.
        int budget = StreamPacketBudget() - 8;
        int count = 0;
        BeginStreamPacket();
        foreach (var v in views.Values)
        {
            if (!v.IsMine || !v.IsActiveAndEnabled) continue;
            var observed = v.Observed;
            if (observed.Count == 0) continue;
            stream.BeginWrite();
            for (int i = 0; i < observed.Count; i++)
            {
                try { observed[i].OnStream(stream); }
                catch (Exception e)
                {
                    if (world.RethrowComponentErrors) throw;
                    Log.Error($"stream of {v.GameObject.Name} failed: {e.Message}");
                }
            }
            if (stream.Length == 0) continue;
            if (stream.Length > budget - StreamMessage.HeaderBytes - StreamMessage.EntryOverhead)
            {
                // Too big for one datagram: send this view on its own, reliably, so it may be split.
                StreamMessage.Begin(writer);
                StreamMessage.Add(writer, v.ViewId, stream.Written);
                StreamMessage.Finish(writer, 1);
                SendReliable();
                continue;
            }
            if (streamPacket.Length + stream.Length + StreamMessage.EntryOverhead > budget)
            {
                SendStreamPacket(count);
                BeginStreamPacket();
                count = 0;
            }
            StreamMessage.Add(streamPacket, v.ViewId, stream.Written);
            count++;
        }
        if (count > 0) SendStreamPacket(count);
    }

    void BeginStreamPacket() => StreamMessage.Begin(streamPacket);

    void SendStreamPacket(int count)
    {
        StreamMessage.Finish(streamPacket, count);
        SendStream(streamPacket.Span);
    }
}
