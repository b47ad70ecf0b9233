using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>
/// A behaviour of a networked object: it finds its object's view and receives the session callbacks
/// while it is enabled: override the ones it handles. Subclasses that override OnEnable or OnDisable
/// call the base method.
/// </summary>
public abstract class NetBehaviour : Behaviour, INetCallbacks
{
    NetView? view;

    /// <summary>The view of this object (or of the nearest parent with one).</summary>
    public NetView? View => view ??= GetComponentInParent<NetView>(includeInactive: true);

    /// <summary>Whether this client runs the object.</summary>
    public bool IsMine => View?.IsMine ?? false;

    public NetSession Session => GameObject.World.Service<NetSession>();

    protected override void OnEnable() => Session.AddCallbackTarget(this);

    protected override void OnDisable() => Session.RemoveCallbackTarget(this);

    public virtual void OnConnectedToMaster() { }
    public virtual void OnJoinRandomFailed(RefusalCode code, string message) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnLeftRoom() { }
    public virtual void OnRoomPropertiesChanged(PropertyTable changed) { }
    public virtual void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) { }
    public virtual void OnPlayerEntered(NetPlayer player) { }
    public virtual void OnPlayerLeft(NetPlayer player) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }
    public virtual void OnJoinRoomFailed(RefusalCode code, string message) { }
    public virtual void OnCreateRoomFailed(RefusalCode code, string message) { }
    public virtual void OnConnectionLost(DisconnectCause cause) { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnConnectFailed(DisconnectCause cause) { }
    public virtual void OnMaxUsersReached() { }
    public virtual void OnEvent(NetEvent received) { }
}
