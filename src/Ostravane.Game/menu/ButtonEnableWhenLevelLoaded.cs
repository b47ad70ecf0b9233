using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Leaves a button open only to the master client while a map is loaded, and locked while none is. Only
/// the flag is set: the button draws it at its next look.
/// </summary>
public class ButtonEnableWhenLevelLoaded : Behaviour
{
    protected override void OnEnable()
    {
        var button = GetComponent<CustomButton>();
        if (button == null) return;
        int map = PhotonNetworkManager.instance?.map ?? 0;
        button.locked = Locked(map, GameObject.World.TryService<NetSession>()?.IsMasterClient ?? false);
    }

    public static bool Locked(int map, bool masterClient) => map == 0 || !masterClient;
}
