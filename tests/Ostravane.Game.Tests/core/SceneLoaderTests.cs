/*
 * Checks that SceneLoader brings the shown scene in line with the room manager's map. The
 * constructor registers scenes 0 to 21, shows scene 0 and publishes the manager through the static
 * PhotonNetworkManager.instance. A test then sets room.map, triggers a load by RefreshScene or
 * through a NetSession, and steps frames until the new scene is up. Dispose clears the statics the
 * tests touched.
 */
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

public class SceneLoaderTests : IDisposable
{
    readonly GameScope scope = new();
    readonly PhotonNetworkManager room;
    readonly SceneLoader loader;

    public SceneLoaderTests()
    {
        for (int i = 0; i <= 21; i++) scope.World.Scenes.Register(i, "scene " + i, _ => new GameObject("ground"));
        scope.World.Scenes.LoadNow(0);
        // Kept through scene loads because the tests go on setting its map after scene 0 has been
        // replaced.
        room = new GameObject("Session manager", active: false).AddComponent<PhotonNetworkManager>();
        room.GameObject.DontDestroyOnLoad();
        PhotonNetworkManager.instance = room;
        var keeper = new GameObject("Loader");
        keeper.DontDestroyOnLoad();
        loader = keeper.AddComponent<SceneLoader>();
    }

    [Fact]
    public void A_load_holds_the_loading_flag_and_the_pause_off_on_every_frame_until_the_map_shows()
    {
        room.map = 5;
        loader.RefreshScene();
        var loadingFrames = 0;
        while (scope.World.Scenes.IsLoading || SceneLoader.loading)
        {
            // Set again before each frame, so a false afterwards shows that the loader cleared it
            // during that very frame.
            PhotonGameManager.Paused = true;
            scope.Frames(1);
            if (SceneLoader.loading)
            {
                loadingFrames++;
                Assert.False(PhotonGameManager.Paused);
            }
            // A loading flag that never falls fails here on its tenth frame instead of looping on.
            Assert.True(loadingFrames < 10);
        }
        Assert.True(loadingFrames >= 2);
        Assert.Equal(5, scope.World.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Refreshing_during_a_load_or_on_the_shown_map_does_nothing()
    {
        loader.RefreshScene();
        Assert.False(scope.World.Scenes.IsLoading);
        Assert.False(SceneLoader.loading);

        room.map = 5;
        loader.RefreshScene();
        // Scene 5 is still loading, so this second request is dropped, not queued: five frames
        // later 5 is shown, not 7.
        room.map = 7;
        loader.RefreshScene();
        scope.Frames(5);
        Assert.Equal(5, scope.World.Scenes.ActiveSceneIndex);
        Assert.False(SceneLoader.loading);

        // The later map is picked up by the next refresh after the load.
        loader.RefreshScene();
        scope.Frames(5);
        Assert.Equal(7, scope.World.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_load_finishes_even_when_the_loader_belongs_to_the_scene_it_replaces()
    {
        // Without DontDestroyOnLoad this loader goes with scene 0, halfway through its own load;
        // the static loading flag must still fall.
        var inScene = new GameObject("Scene loader").AddComponent<SceneLoader>();
        room.map = 3;
        inScene.RefreshScene();
        scope.Frames(5);
        Assert.False(inScene.Exists);
        Assert.Equal(3, scope.World.Scenes.ActiveSceneIndex);
        Assert.False(SceneLoader.loading);
    }

    [Fact]
    public void Joining_shows_the_rooms_map_and_the_disconnect_brings_back_the_menu_scene()
    {
        var session = scope.World.Service<NetSession>();
        session.OfflineMode = true;
        room.map = 19;
        Assert.True(session.CreateRoom(null, new RoomOptions { MaxPlayers = 1 }));
        // No RefreshScene call here: joining the room has to start the load by itself.
        scope.Frames(4);
        Assert.Equal(19, scope.World.Scenes.ActiveSceneIndex);

        room.map = 0;
        session.Disconnect();
        scope.Frames(6);
        Assert.Equal(0, scope.World.Scenes.ActiveSceneIndex);
        Assert.False(SceneLoader.loading);
    }

    public void Dispose()
    {
        PhotonNetworkManager.instance = null;
        PhotonGameManager.Paused = false;
        // The session is reached through the world, so it is shut down before the scope is
        // disposed.
        scope.World.Service<NetSession>().Shutdown();
        scope.Dispose();
    }
}
