using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Keeps its object across the scene loads of one room stay; leaving the room removes it.</summary>
public class DontDestroyOnLoadInRoom : Behaviour, INetCallbacks
{
    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        // Listens while inactive too: a hidden object must still go with the room.
        GameObject.World.Service<NetSession>().AddCallbackTarget(this);
    }

    // A pooled instance comes back from a shelf in some scene: each new life is kept over loads again.
    protected override void OnEnable() => GameObject.DontDestroyOnLoad();

    protected override void OnDestroy() => GameObject.World.TryService<NetSession>()?.RemoveCallbackTarget(this);

    void INetCallbacks.OnLeftRoom() => Destroy(GameObject);
}
