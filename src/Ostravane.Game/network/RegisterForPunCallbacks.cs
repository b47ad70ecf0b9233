using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Lets the session callbacks reach the components of its object that handle them, from the object's
/// first frame until it is destroyed, whether or not those components are enabled.
/// </summary>
public class RegisterForPunCallbacks : Behaviour
{
    readonly List<INetCallbacks> receivers = new();

    protected override void Start()
    {
        GameObject.GetComponents(receivers);
        var net = GameObject.World.Service<NetSession>();
        for (int i = 0; i < receivers.Count; i++) net.AddCallbackTarget(receivers[i]);
    }

    protected override void OnDestroy()
    {
        var net = GameObject.World.TryService<NetSession>();
        if (net != null)
            for (int i = 0; i < receivers.Count; i++) net.RemoveCallbackTarget(receivers[i]);
        receivers.Clear();
    }
}
