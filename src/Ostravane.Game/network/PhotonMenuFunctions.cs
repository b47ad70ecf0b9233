using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The main menu's mode launches and the in-match next-game, exit and pause buttons: each choice
/// becomes the session manager's request fields and a connect, a map change or a disconnect.
/// </summary>
public class PhotonMenuFunctions : Behaviour
{
    public static PhotonMenuFunctions? instance;

    /// <summary>The session manager on the same object.</summary>
    public PhotonNetworkManager? pnm;

    public void TutorialGame() { }
    public void SinglePlayerGame() { }
    public void OnlineCoOp() { }
    public void LocalCoOp() { }
    public void OnlineVersus() { }
    public void OnlineWave() { }
    public void NextGame() { }
    public void ChangeMap(int map) { }
    public void ExitGame() { }
    public void PauseUI(bool state) { }
}
