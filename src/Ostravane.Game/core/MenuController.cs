using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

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

    /// <summary>How long after the latest death of a unit owned here the menu keeps showing play.</summary>
    public const float DeathScreenDelay = 2f;
    public const string QuitMessage = "Quitting Ostravane 2";

    public static MenuController? instance { get => S.instance; set => S.instance = value; }
    /// <summary>Uniform scale given to the shown canvas.</summary>
    public static float worldCanvasScale { get => S.worldCanvasScale; set => S.worldCanvasScale = value; }

    internal sealed class State
    {
        public MenuController? instance;
        public float worldCanvasScale = 0.1f;
    }

    static State S => WorldState<State>.Current;

    /// <summary>The sixteen panels, indexed by state 1..16 (index 0 unused).</summary>
    public readonly GameObject?[] panels = new GameObject?[17];
    /// <summary>The node that holds the players' avatar places; scaled down to hide the avatars.</summary>
    public Transform? AvatarPositions;
    public Vector3 avatarVisibleSize = new(0.1f, 0.1f, 0.1f);
    public Vector3 avatarInvisibleSize = new(0.001f, 0.001f, 0.001f);
    public MenuState menuState = MenuState.None;
    /// <summary>The local player's unit, found once it exists.</summary>
    public CharacterControl? characterControl;
    public Transform? currentTransform;
    public Canvas? currentCanvas;
    public event OnMenuChange? menuChanged;
    public bool showOptions;
    public bool showConfirmQuit;
    public bool showConfirmAppQuit;
    public bool showConfirmDrop;
    /// <summary>Entering the campaign shows the intro movie first.</summary>
    public bool showintroMovie = true;

    NetSession? session;
    // This world's values that the per-frame decision reads, kept at hand: a facade looks the world up on every read.
    SceneLoader.State loader = null!;
    IntroPause.State title = null!;
    PlayerControl.State local = null!;
    PhotonGameManager.State match = null!;
    Destructible.State deaths = null!;
    PhotonNetworkManager.State rooms = null!;
    CameraFollowPlayer.State rigs = null!;

    protected override void Awake()
    {
        var world = GameObject.World;
        loader = WorldState<SceneLoader.State>.In(world);
        title = WorldState<IntroPause.State>.In(world);
        local = WorldState<PlayerControl.State>.In(world);
        match = WorldState<PhotonGameManager.State>.In(world);
        deaths = WorldState<Destructible.State>.In(world);
        rooms = WorldState<PhotonNetworkManager.State>.In(world);
        rigs = WorldState<CameraFollowPlayer.State>.In(world);
        if (instance != null && instance != this && instance.Exists)
        {
            // The first controller stays for the whole run; a scene that brings its own copy loses it.
            GameObject.World.DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowOptions(bool show) => showOptions = show;
    public void ShowConfirmQuit(bool show) => showConfirmQuit = show;
    public void ShowConfirmAppQuit(bool show) => showConfirmAppQuit = show;
    public void ShowConfirmDropt(bool show) => showConfirmDrop = show;
    public void ShowCampaignIntro(bool show) => showintroMovie = show;

    /// <summary>
    /// Takes the followed unit out of play and asks the master client to score it, as a death would be.
    /// Bound to the drop-out button.
    /// </summary>
    public void DisablePlayer()
    {
        var unit = CameraFollowPlayer.playerCameraFollow?.characterControl;
        if (unit == null || !unit.Exists) return;
        if (unit.destructible != null) unit.destructible.alive = false;
        unit.GetComponent<NetView>()?.Rpc(Destructible.UpdateScoresString, CallTarget.MasterClient);
    }

    /// <summary>Ends the program. Bound to the quit confirmation; the host prints <see cref="QuitMessage"/> once its loop has stopped.</summary>
    public void QuitApplication() => GameObject.World.Quit();

    /// <summary>The per-frame decision; run by the follow camera at the end of its after-frame work.</summary>
    public void UpdateMenus()
    {
        UpdatePositionRotation();
        if (Decide(out var next)) UpdateVisibility(next);
    }

    /// <summary>The first rule of the priority list that applies; false when the state is to stay as it is.</summary>
    bool Decide(out MenuState next)
    {
        next = menuState;
        if (loader.loading) { next = MenuState.Loading; return true; }
        if (showOptions) { next = MenuState.Options; return true; }
        if (showConfirmQuit) { next = MenuState.ConfirmQuit; return true; }
        if (showConfirmAppQuit) { next = MenuState.ConfirmAppQuit; return true; }

        var net = session ??= GameObject.World.Service<NetSession>();
        if (net.IsConnecting) { next = MenuState.Connecting; return true; }
        if (!net.IsConnected)
        {
            // A failed session first says why, on the connecting panel, then the title comes.
            if (PhotonNetworkManager.instance?.notice is { Showing: true }) { next = MenuState.Connecting; return true; }
            next = title.intro ? MenuState.Intro : MenuState.Main;
            return true;
        }

        if (characterControl == null || !characterControl.Exists)
        {
            characterControl = null;
            var unit = local.LocalPlayerTransform;
            if (unit != null && unit.GameObject.Exists) characterControl = unit.GameObject.GetComponent<CharacterControl>();
            return false;
        }
        if (!net.InRoom) return false;

        if (match.Paused) { next = showConfirmDrop ? MenuState.ConfirmDrop : MenuState.Pause; return true; }
        var health = characterControl.destructible;
        if (health != null && health.alive) { next = MenuState.GamePlay; return true; }
        if (Time.UnscaledTime < deaths.lastDeadTime + DeathScreenDelay) { next = MenuState.GamePlay; return true; }

        var room = rooms.instance;
        int map = room != null ? room.map : 0;
        var mode = room != null ? room.gm : PhotonNetworkManager.GameMode.campaign;
        int matchState = match.gameStarted;
        if (matchState == 1 && map != 0)
        {
            // Campaign lives are the players' shared drop pods, kept on the master client.
            var holder = mode == PhotonNetworkManager.GameMode.campaign ? net.MasterClient : net.LocalPlayer;
            int lives = holder != null ? holder.GetLives() : 0;
            next = lives >= 1 ? MenuState.PlayerSelect : MenuState.EndGame;
            return true;
        }
        if (matchState == 0 && mode == PhotonNetworkManager.GameMode.campaign && map == 0 && net.IsMasterClient)
        {
            next = showintroMovie ? MenuState.CampaignIntro : MenuState.CampaignSelect;
            return true;
        }
        if (matchState == 0) { next = MenuState.StartGame; return true; }
        if (matchState == 2) { next = MenuState.EndGame; return true; }
        return false;
    }

    /// <summary>Switches to a state: the event, the avatars, the one panel on show. Nothing when it is the current state.</summary>
    public void UpdateVisibility(MenuState newMenuState)
    {
        if (newMenuState == menuState) return;
        menuState = newMenuState;
        menuChanged?.Invoke();
        GameObject.World.TryService<EventSystem>()?.SetSelectedGameObject(null);

        if (AvatarPositions != null)
            AvatarPositions.LocalScale = AvatarsShown(newMenuState) ? avatarVisibleSize : avatarInvisibleSize;

        int shown = (int)newMenuState;
        var panel = shown > 0 && shown < panels.Length ? panels[shown] : null;
        currentTransform = panel != null && panel.Exists ? panel.Transform : null;
        UpdatePositionRotation();

        for (int i = 1; i < panels.Length; i++)
        {
            var p = panels[i];
            if (p != null && p.Exists) p.SetActive(i == shown);
        }

        if (currentTransform != null)
        {
            var go = currentTransform.GameObject;
            currentCanvas = go.GetComponent<Canvas>() ?? go.GetComponentInChildren<Canvas>(includeInactive: true);
            if (currentCanvas != null) currentCanvas.Transform.LocalScale = new Vector3(worldCanvasScale);
            // Now that its buttons are up, the panel selects one, so keys and gamepads start on it.
            currentCanvas?.GetComponent<PanelFocus>()?.Focus();
        }
    }

    /// <summary>Brings the shown panel and the avatar places to the camera's menu anchor.</summary>
    public void UpdatePositionRotation()
    {
        if (currentTransform == null) return;
        var rig = rigs.playerCameraFollow;
        var anchor = rig?.UIPosition;
        if (anchor != null && anchor.Exists)
        {
            var position = anchor.Position;
            var rotation = anchor.Rotation;
            currentTransform.Position = position;
            currentTransform.Rotation = rotation;
            if (AvatarPositions != null)
            {
                AvatarPositions.Position = position;
                AvatarPositions.Rotation = rotation;
            }
        }
        if (currentCanvas != null) currentCanvas.EventCamera = rig?.playerCamera ?? Camera.Main;
    }

    bool AvatarsShown(MenuState state) => state switch
    {
        MenuState.GamePlay => PhotonNetworkManager.instance is not { gm: PhotonNetworkManager.GameMode.campaign },
        MenuState.Pause or MenuState.StartGame or MenuState.EndGame => true,
        _ => false,
    };
}
