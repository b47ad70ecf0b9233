using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>
/// The session's callbacks. Every method has an empty default, so a component implements only what it
/// handles. Register with <see cref="NetSession.AddCallbackTarget"/>; <see cref="NetBehaviour"/>s receive
/// them while they are enabled. Callbacks run on the main thread, in the network-receive part of the
/// frame, except those a local action raises at once (own property changes, offline mode).
/// </summary>
public interface INetCallbacks
{
    /// <summary>Connected to the service in the chosen region and ready for room requests.</summary>
    void OnConnectedToMaster() { }
    /// <summary>No open room matched a random join; the usual answer is to create one.</summary>
    void OnJoinRandomFailed(RefusalCode code, string message) { }
    /// <summary>This client made the room it is now in (raised before <see cref="OnJoinedRoom"/>).</summary>
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    /// <summary>
    /// Room properties changed: only the changed keys (a null value is a removed key). The table is the
    /// session's and holds these changes for the length of the call: read it, or copy what is kept.
    /// </summary>
    void OnRoomPropertiesChanged(PropertyTable changed) { }
    /// <summary>A player's properties changed: only the changed keys, in a table valid for the length of the call.</summary>
    void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) { }
    void OnPlayerEntered(NetPlayer player) { }
    void OnPlayerLeft(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    /// <summary>Joining a room by name failed (no such room, full or closed).</summary>
    void OnJoinRoomFailed(RefusalCode code, string message) { }
    void OnCreateRoomFailed(RefusalCode code, string message) { }
    /// <summary>An established connection was lost; <see cref="OnDisconnected"/> follows.</summary>
    void OnConnectionLost(DisconnectCause cause) { }
    /// <summary>The session is over, whatever the reason; raised once per session.</summary>
    void OnDisconnected(DisconnectCause cause) { }
    /// <summary>The connection could not be made; <see cref="OnDisconnected"/> follows.</summary>
    void OnConnectFailed(DisconnectCause cause) { }
    /// <summary>The service is at its concurrent-user limit; <see cref="OnDisconnected"/> follows.</summary>
    void OnMaxUsersReached() { }
    /// <summary>A raised event arrived (or was raised here for all receivers).</summary>
    void OnEvent(NetEvent received) { }
}
