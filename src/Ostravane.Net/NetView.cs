using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>
/// Makes its object one networked object across the room: an id shared by every client, an owner (a
/// player, or the room, which the master client runs), remote calls to its components, and a stream
/// its owner writes at every network tick. Views of objects placed in a scene get a fixed
/// <see cref="ViewId"/> below <see cref="ViewIds.ActorBlock"/> and belong to the room.
/// </summary>
public sealed class NetView : Behaviour
{
    int viewId;
    NetSession? session;
    readonly List<(Component Component, NetCallTable Table)> calls = new();
    readonly List<INetStreamed> observed = new();
    bool collected;

    /// <summary>The id every client knows this object by. Setting it by hand (a scene view, or an id from <see cref="NetSession.AllocateViewId"/> passed to the others) also sets the owner from the id.</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (value == viewId) return;
            session?.Unregister(this);
            viewId = value;
            OwnerActor = Math.Max(0, ViewIds.BlockOwner(value));
            if (session != null && viewId > 0) session.Register(this);
        }
    }

    /// <summary>The owning actor; 0 for a room view.</summary>
    public int OwnerActor { get; internal set; }
    public bool IsRoomView => OwnerActor == 0;
    /// <summary>Made by networked creation (so destroyed with the room or its owner).</summary>
    public bool IsCreated { get; internal set; }
    /// <summary>The template name it was created from, if created.</summary>
    public string? TemplateName { get; internal set; }
    /// <summary>Values passed to the creation.</summary>
    public object?[] CreationData { get; internal set; } = Array.Empty<object?>();
    /// <summary>The array this client read the values of its last received creation into, for the next (a pooled object's).</summary>
    internal object?[]? ReceivedData { get; set; }

    /// <summary>
    /// Makes room for the values of a creation this client receives later, when they will be this many (a
    /// pooled object's): reading them into it then makes no garbage, even the first time.
    /// </summary>
    public void ReserveReceivedValues(int count)
    {
        if (count > 0 && ReceivedData == null) ReceivedData = new object?[count];
    }
    /// <summary>The first view of the created object this view belongs to.</summary>
    internal int GroupHead { get; set; }
    internal int AnnouncedEpoch { get; set; } = -1;

    /// <summary>Whether this client runs the object: its owner, or the master client for a room view.</summary>
    public bool IsMine => session != null && session.Runs(OwnerActor);

    /// <summary>The player that runs it (the master client for a room view), if known.</summary>
    public NetPlayer? Owner => session?.PlayerByActor(OwnerActor == 0 ? session.MasterActor : OwnerActor);

    public NetSession? Session => session;

    protected override void Awake()
    {
        session = GameObject.World.Service<NetSession>();
        if (viewId > 0) session.Register(this);
    }

    protected override void OnDestroy()
    {
        session?.Unregister(this);
        session = null;
    }

    /// <summary>Calls a method on this object's components on the target clients. To <see cref="CallTarget.All"/> it runs here at once.</summary>
    public void Rpc(string method, CallTarget target, params object?[] args) => session?.Call(this, method, target, 0, false, new BoxedArgs(args));

    /// <summary>As <see cref="Rpc(string, CallTarget, object?[])"/>, and kept in the room for later joiners until the view is destroyed.</summary>
    public void RpcBuffered(string method, CallTarget target, params object?[] args) => session?.Call(this, method, target, 0, true, new BoxedArgs(args));

    /// <summary>Calls a method on one player's copy of this object.</summary>
    public void Rpc(string method, NetPlayer player, params object?[] args) => session?.Call(this, method, CallTarget.Player, player.ActorNumber, false, new BoxedArgs(args));

    // The same with up to five arguments written by their own types: no argument array, no boxing.
    public void Rpc<T1>(string method, CallTarget target, T1 a1) => session?.Call(this, method, target, 0, false, new CallArgs<T1>(a1));
    public void RpcBuffered<T1>(string method, CallTarget target, T1 a1) => session?.Call(this, method, target, 0, true, new CallArgs<T1>(a1));
    public void Rpc<T1>(string method, NetPlayer player, T1 a1) => session?.Call(this, method, CallTarget.Player, player.ActorNumber, false, new CallArgs<T1>(a1));

    public void Rpc<T1, T2>(string method, CallTarget target, T1 a1, T2 a2) => session?.Call(this, method, target, 0, false, new CallArgs<T1, T2>(a1, a2));
    public void RpcBuffered<T1, T2>(string method, CallTarget target, T1 a1, T2 a2) => session?.Call(this, method, target, 0, true, new CallArgs<T1, T2>(a1, a2));
    public void Rpc<T1, T2>(string method, NetPlayer player, T1 a1, T2 a2) => session?.Call(this, method, CallTarget.Player, player.ActorNumber, false, new CallArgs<T1, T2>(a1, a2));

    public void Rpc<T1, T2, T3>(string method, CallTarget target, T1 a1, T2 a2, T3 a3) => session?.Call(this, method, target, 0, false, new CallArgs<T1, T2, T3>(a1, a2, a3));
    public void RpcBuffered<T1, T2, T3>(string method, CallTarget target, T1 a1, T2 a2, T3 a3) => session?.Call(this, method, target, 0, true, new CallArgs<T1, T2, T3>(a1, a2, a3));
    public void Rpc<T1, T2, T3>(string method, NetPlayer player, T1 a1, T2 a2, T3 a3) => session?.Call(this, method, CallTarget.Player, player.ActorNumber, false, new CallArgs<T1, T2, T3>(a1, a2, a3));

    public void Rpc<T1, T2, T3, T4>(string method, CallTarget target, T1 a1, T2 a2, T3 a3, T4 a4) => session?.Call(this, method, target, 0, false, new CallArgs<T1, T2, T3, T4>(a1, a2, a3, a4));
    public void RpcBuffered<T1, T2, T3, T4>(string method, CallTarget target, T1 a1, T2 a2, T3 a3, T4 a4) => session?.Call(this, method, target, 0, true, new CallArgs<T1, T2, T3, T4>(a1, a2, a3, a4));
    public void Rpc<T1, T2, T3, T4>(string method, NetPlayer player, T1 a1, T2 a2, T3 a3, T4 a4) => session?.Call(this, method, CallTarget.Player, player.ActorNumber, false, new CallArgs<T1, T2, T3, T4>(a1, a2, a3, a4));

    public void Rpc<T1, T2, T3, T4, T5>(string method, CallTarget target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => session?.Call(this, method, target, 0, false, new CallArgs<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));
    public void RpcBuffered<T1, T2, T3, T4, T5>(string method, CallTarget target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => session?.Call(this, method, target, 0, true, new CallArgs<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));
    public void Rpc<T1, T2, T3, T4, T5>(string method, NetPlayer player, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => session?.Call(this, method, CallTarget.Player, player.ActorNumber, false, new CallArgs<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    /// <summary>Collects the call tables and stream observers again (after components were added later).</summary>
    public void Refresh()
    {
        collected = false;
        AnnouncedEpoch = -1;
    }

    internal List<INetStreamed> Observed { get { Collect(); return observed; } }

    internal List<(Component Component, NetCallTable Table)> Calls { get { Collect(); return calls; } }

    void Collect()
    {
        if (collected) return;
        collected = true;
        calls.Clear();
        observed.Clear();
        var components = new List<Component>();
        GameObject.GetComponents(components);
        foreach (var c in components)
        {
            if (c is INetCalls callable) calls.Add((c, NetCallTable.For(callable)));
            if (c is INetStreamed streamed) observed.Add(streamed);
        }
    }

    /// <summary>Runs a received call on every component that declares it. False when none does.</summary>
    internal bool Dispatch(string method, in NetCall call)
    {
        bool found = false;
        var list = Calls;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Table.TryGet(method, out var handler)) continue;
            found = true;
            try { handler(list[i].Component, call); }
            catch (Exception e)
            {
                if (GameObject.World.RethrowComponentErrors) throw;
                Log.Error($"remote call {method} on {GameObject.Name} failed: {e}");
            }
        }
        return found;
    }
}
