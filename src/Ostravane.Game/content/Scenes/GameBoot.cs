using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The game's start: registers the scenes and the unit template, brings up the objects that live for
/// the whole run (platform pick, update loop, progress, sound, session with its menu functions, scene
/// loader and match manager, the menus with their panels), and loads scene 0.
/// </summary>
public static class GameBoot
{
    public const string RunObjectsName = "Game";

    /// <summary>Starts the game in <paramref name="world"/>; <paramref name="server"/> is the room server to use (host[:port]), or null for the default.</summary>
    public static void Start(World world, string? server = null)
    {
        if (!string.IsNullOrEmpty(server)) world.Service<NetSession>().ServerAddress = server;
        GameScenes.Register(world);
        world.Scenes.LoadNow(GameScenes.MenuScene);
    }

    /// <summary>
    /// Shows one menu panel on the first-start scene and holds it there: for looking at panels the flow
    /// shows only for a moment (loading) or never (scores). The rig is stopped, and with it the menu's
    /// per-frame decision, which would take the panel away at once.
    /// </summary>
    public static void ShowPanel(World world, MenuController.MenuState state)
    {
        GameScenes.Register(world);
        world.Scenes.LoadNow(GameScenes.FirstStartScene);
        var menu = MenuController.instance;
        var rig = CameraFollowPlayer.playerCameraFollow;
        if (menu == null || rig == null) return;
        menu.UpdateVisibility(state);
        rig.Enabled = false;
    }

    /// <summary>Creates the run's lasting objects, unless an earlier scene already did.</summary>
    public static void EnsureRunObjects(World world)
    {
        if (MenuController.instance != null && MenuController.instance.Exists) return;
        PlayerUnitTemplate.Register();
        PlayInput.Install(world);

        var setup = new GameObject("DebugGameSetup", active: false);
        setup.DontDestroyOnLoad();
        setup.AddComponent<DebugGameSetup>();
        setup.SetActive(true);

        var loop = new GameObject("ManagedUpdate");
        loop.DontDestroyOnLoad();
        loop.AddComponent<ManagedUpdate>();

        var progress = new GameObject("PlayerPrefSettings");
        progress.DontDestroyOnLoad();
        progress.AddComponent<PlayerPrefSettings>();

        GameSounds.CreateAudioRig(world);

        var network = new GameObject("PhotonNetworkManager", active: false);
        network.AddComponent<PhotonNetworkManager>();
        network.AddComponent<PhotonMenuFunctions>();
        network.AddComponent<SceneLoader>();
        network.AddComponent<PhotonGameManager>();
        network.AddComponent<OnJoinedInstantiatePlayers>();
        network.SetActive(true);

        var menus = new GameObject("MenuController", active: false);
        var menu = menus.AddComponent<MenuController>();
        var avatars = new GameObject("AvatarPositions");
        avatars.Transform.SetParent(menus.Transform, false);
        avatars.Transform.LocalScale = menu.avatarInvisibleSize;
        menu.AvatarPositions = avatars.Transform;
        MenuPanels.Build(menu, MenuPanels.FitScale(60f, GameScenes.MenuDistance));
        menus.SetActive(true);
    }
}
