using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game.Tests;

/// <summary>
/// A world with what the menu reads: a session, the room settings of a session manager (left asleep, so
/// only its fields take part), the menu with one canvas per state, and the camera rig that runs the menu
/// every frame.
/// </summary>
sealed class MenuBench : IDisposable
{
    readonly GameScope scope;

    public MenuBench()
    {
        scope = new GameScope();
        Session = World.Service<NetSession>();
        Session.StartEmbeddedServerWhenAlone = false;
        Room = new GameObject("Session manager", active: false).AddComponent<PhotonNetworkManager>();
        PhotonNetworkManager.instance = Room;
        Menu = new GameObject("Menu").AddComponent<MenuController>();
        for (int i = 1; i < Menu.panels.Length; i++)
        {
            var panel = UiFactory.Canvas(((MenuController.MenuState)i).ToString(), new Vector2(160f, 90f), scale: 1f).GameObject;
            panel.Transform.SetParent(Menu.Transform, false);
            panel.SetActive(false);
            Menu.panels[i] = panel;
        }
        Menu.AvatarPositions = new GameObject("Avatar places").Transform;
        Rig = CameraFollowPlayer.CreateRig();
    }

    public World World => scope.World;
    public NetSession Session { get; }
    public PhotonNetworkManager Room { get; }
    public MenuController Menu { get; }
    public CameraFollowPlayer Rig { get; }
    public MenuController.MenuState State => Menu.menuState;

    /// <summary>The local player's unit as the room join leaves it: published, and dead until put into play.</summary>
    public Destructible AddLocalUnit(bool alive = false)
    {
        var go = new GameObject("Local_Player1", active: false);
        go.AddComponent<CharacterControl>();
        var health = go.AddComponent<Destructible>();
        go.SetActive(true);
        health.alive = alive;
        PlayerControl.LocalPlayerTransform = go.Transform;
        return health;
    }

    /// <summary>Connected through the offline stand-in, in a room of one where this client is master.</summary>
    public void EnterOfflineRoom()
    {
        Session.OfflineMode = true;
        Assert.True(Session.CreateRoom(null, new RoomOptions { MaxPlayers = 1 }));
    }

    public void SetLives(NetPlayer player, int lives) =>
        Assert.True(player.SetCustomProperties(new PropertyTable { [ScoreExtensions.PlayerLivesProp] = lives }));

    public MenuController.MenuState Frames(int count = 3)
    {
        scope.Frames(count);
        return Menu.menuState;
    }

    public void Dispose()
    {
        Session.Shutdown();
        scope.Dispose();
    }
}
