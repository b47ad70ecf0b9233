using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Decides every frame which one of the world-space menu panels is shown, from the connection, the
/// match and the local unit, plus the flags menu buttons set. <see cref="menuState"/> is the game-wide
/// answer to whether the player is in play. One per program; survives loads.
/// </summary>
public class MenuController : Behaviour
{
    public enum MenuState
    {
        None = 0,
        Intro = 1,
        Main = 2,
        Options = 3,
        CampaignSelect = 4,
        CampaignIntro = 5,
        PlayerSelect = 6,
        GamePlay = 7,
        Pause = 8,
        StartGame = 9,
        EndGame = 10,
        Loading = 11,
        Scores = 12,
        Connecting = 13,
        ConfirmQuit = 14,
        ConfirmDrop = 15,
        ConfirmAppQuit = 16,
    }

    public delegate void OnMenuChange();

    public static MenuController? instance;
    /// <summary>Uniform scale given to the shown canvas.</summary>
    public static float worldCanvasScale = 0.1f;

    /// <summary>The sixteen panels, indexed by state 1..16 (index 0 unused).</summary>
    public readonly GameObject?[] panels = new GameObject?[17];
    /// <summary>The node that holds the players' avatar places; scaled down to hide the avatars.</summary>
    public Transform? AvatarPositions;
    public Vector3 avatarVisibleSize = new(0.1f, 0.1f, 0.1f);
    public Vector3 avatarInvisibleSize = new(0.001f, 0.001f, 0.001f);
    public MenuState menuState = MenuState.None;
    public CharacterControl? characterControl;
    public Transform? currentTransform;
    public Canvas? currentCanvas;
    public event OnMenuChange? menuChanged;
    public bool showOptions;
    public bool showConfirmQuit;
    public bool showConfirmAppQuit;
    public bool showConfirmDrop;
    public bool showintroMovie = true;

    public void ShowOptions(bool show) { }
    public void ShowConfirmQuit(bool show) { }
    public void ShowConfirmAppQuit(bool show) { }
    public void ShowConfirmDropt(bool show) { }
    public void ShowCampaignIntro(bool show) { }
    public void DisablePlayer() { }
    public void QuitApplication() { }
    public void UpdateMenus() { }
    public void UpdateVisibility(MenuState newMenuState)
    {
        if (newMenuState == menuState) return;
        menuState = newMenuState;
        menuChanged?.Invoke();
    }
}
