using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Locks a legs button by the game mode: all locked in wave, all open in versus; in campaign open once
/// unlocked (or in debug mode), and otherwise locked on the campaign stages and in the tutorial. Redraws it.
/// </summary>
public class CharacterButtonUnlock : Behaviour
{
    public CharacterSetup.Legs character;

    protected override void OnEnable()
    {
        var button = GetComponent<CustomButton>();
        var pnm = PhotonNetworkManager.instance;
        if (button == null || pnm == null) return;
        var progress = PlayerPrefSettings.instance;
        int c = (int)character;
        bool unlocked = progress != null && (uint)c < (uint)progress.charactersUnlocked.Length && progress.charactersUnlocked[c];
        if (Locked(pnm.gm, pnm.map, unlocked, GameSetup.debugMode) is bool locked) button.locked = locked;
        button.ActivationRoutine();
    }

    /// <summary>Whether the button is locked; null where the mode leaves it as it is.</summary>
    public static bool? Locked(PhotonNetworkManager.GameMode mode, int map, bool unlocked, bool debugMode) => mode switch
    {
        PhotonNetworkManager.GameMode.wave => true,
        PhotonNetworkManager.GameMode.versus => false,
        PhotonNetworkManager.GameMode.campaign => !(unlocked || debugMode) && (map <= 10 || map == PhotonMenuFunctions.TutorialMap),
        _ => null,
    };
}
