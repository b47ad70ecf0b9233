using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Shows its object only in the game modes it is meant for, and optionally only to the master client.
/// Decides when the object becomes active and whenever its parent does (through the parent's
/// <see cref="OnEnableDelegate"/>), so a hidden object can come back when its panel is shown again.
/// </summary>
public class EnableFromMode : Behaviour
{
    /// <summary>Single player and local co-op (an offline room).</summary>
    public bool EnableInCampaignMode;
    /// <summary>Online co-op.</summary>
    public bool EnableInCoOpMode;
    public bool EnableInVersusMode;
    public bool EnableInWaveMode;
    public bool masterOnly;

    OnEnableDelegate? parentNotifier;
    Action? evaluate;

    protected override void Awake()
    {
        var parent = Transform.Parent;
        parentNotifier = parent?.GameObject.GetComponent<OnEnableDelegate>();
        if (parentNotifier == null)
        {
            Log.Warning($"{GameObject.Name}: EnableFromMode needs an OnEnableDelegate on its parent to be shown again");
            return;
        }
        evaluate = Evaluate;
        parentNotifier.onEnableDelegate += evaluate;
    }

    protected override void OnEnable() => Evaluate();

    protected override void OnDestroy()
    {
        if (parentNotifier != null && evaluate != null) parentNotifier.onEnableDelegate -= evaluate;
    }

    void Evaluate()
    {
        if (!Exists) return;
        var room = PhotonNetworkManager.instance;
        if (room == null) return;
        var net = GameObject.World.Service<NetSession>();
        bool forMe = !masterOnly || net.IsMasterClient;
        bool show;
        switch (room.gm)
        {
            case PhotonNetworkManager.GameMode.versus: show = EnableInVersusMode && forMe; break;
            case PhotonNetworkManager.GameMode.wave: show = EnableInWaveMode && forMe; break;
            case PhotonNetworkManager.GameMode.campaign:
                // Offline there is nobody else to be master over.
                show = net.OfflineMode ? EnableInCampaignMode : EnableInCoOpMode && forMe;
                break;
            default: return;
        }
        GameObject.SetActive(show);
    }
}
