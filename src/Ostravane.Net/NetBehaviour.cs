using Ostravane.Platform;

namespace Ostravane.Net;

/// <summary>
/// A behaviour of a networked object: it finds its object's view and receives the session callbacks
/// while it is enabled. Subclasses that override OnEnable or OnDisable call the base method.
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
}
