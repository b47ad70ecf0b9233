using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>A player in the current room, as this client knows it.</summary>
public sealed class NetPlayer
{
    readonly NetSession session;

    internal NetPlayer(NetSession session, int actorNumber, string nickName, bool isLocal)
    {
        this.session = session;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Number of the player in the room, from 1, never reused within a room.</summary>
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => session.InRoom && session.MasterActor == ActorNumber;

    /// <summary>This player's custom properties. Read only; change them with <see cref="SetCustomProperties"/>.</summary>
    public PropertyTable CustomProperties { get; internal set; } = new();

    /// <summary>
    /// Changes this player's properties (only the player itself or the master client may). The local copy
    /// changes at once and the setter's own properties-changed callback is raised; the others get theirs
    /// when the server relays the change. False when this client may not change them.
    /// </summary>
    public bool SetCustomProperties(PropertyTable changes) => session.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
