using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Locks a weapon top button by the game mode: all locked in wave, all open in versus, in campaign open once unlocked (or in debug mode). Redraws it.</summary>
public class WeaponsButtonUnlock : Behaviour
{
    public CharacterSetup.Tops weapon;

    protected override void OnEnable()
    {
        var button = GetComponent<CustomButton>();
        var pnm = PhotonNetworkManager.instance;
        if (button == null || pnm == null) return;
        var progress = PlayerPrefSettings.instance;
        int w = (int)weapon;
        bool unlocked = progress != null && (uint)w < (uint)progress.weaponsUnlocked.Length && progress.weaponsUnlocked[w];
        if (Locked(pnm.gm, unlocked, GameSetup.debugMode) is bool locked) button.locked = locked;
        button.ActivationRoutine();
    }

    /// <summary>Whether the button is locked; null where the mode leaves it as it is.</summary>
    public static bool? Locked(PhotonNetworkManager.GameMode mode, bool unlocked, bool debugMode) => mode switch
    {
        PhotonNetworkManager.GameMode.wave => true,
        PhotonNetworkManager.GameMode.versus => false,
        PhotonNetworkManager.GameMode.campaign => !(unlocked || debugMode),
        _ => null,
    };
}
