/*
 * Checks that the static game values, such as those of GameSetup and PhotonGameManager, are read
 * from and written to the world current on the calling thread. Creating a world makes it current,
 * and MakeCurrent switches back to an earlier one. The tests cover two worlds on one thread, two
 * worlds on two threads, and a thread with no world.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

public class WorldStateTests
{
    [Fact]
    public void Each_world_starts_from_the_start_values_and_keeps_its_own()
    {
        using var first = new World();
        // Each value is moved off its start value, so that a leak into the second world would
        // show.
        GameSetup.coop = true;
        GameSetup.startingLives = 9;
        GameSetup.players.Add(new GameObject("unit").AddComponent<Destructible>());
        PhotonGameManager.time = 42;
        IntroPause.intro = false;
        LaunchSettings.Platform = GameSetup.Platform.Rift;

        using (var second = new World())
        {
            Assert.False(GameSetup.coop);
            Assert.Equal((2, 5, 70f), (GameSetup.playerPowerMultiplier, GameSetup.startingLives, GameSetup.aiSpawnRadius));
            Assert.Equal(new Vector4(0f, 0f, 1f, 1f), GameSetup.lightColor);
            Assert.Empty(GameSetup.players);
            Assert.Equal((0, 180f), (PhotonGameManager.time, PhotonGameManager.versusGameTime));
            Assert.True(IntroPause.intro);
            Assert.Equal(GameSetup.Platform.touch, LaunchSettings.Platform);
            Assert.Null(MenuController.instance);
            // Written in the second world to values that differ from the first's, which must still
            // read true and 42 afterwards.
            GameSetup.coop = false;
            PhotonGameManager.time = 7;
        }

        // The first world is made current explicitly before its values are read again.
        first.MakeCurrent();
        Assert.True(GameSetup.coop);
        Assert.Equal(9, GameSetup.startingLives);
        Assert.Single(GameSetup.players);
        Assert.Equal(42, PhotonGameManager.time);
        Assert.False(IntroPause.intro);
        Assert.Equal(GameSetup.Platform.Rift, LaunchSettings.Platform);
    }

    [Fact]
    public void Worlds_on_other_threads_do_not_see_this_one()
    {
        using var mine = new World();
        PhotonGameManager.gameStarted = PhotonGameManager.Running;
        int seenThere = -1;
        var other = new Thread(() =>
        {
            using var theirs = new World();
            for (int i = 0; i < 1000; i++) PhotonGameManager.time = i;
            seenThere = PhotonGameManager.gameStarted;
        });
        other.Start();
        // Waiting for the thread to end makes its result visible here and guarantees that its
        // writes to time are over.
        other.Join();
        Assert.Equal(PhotonGameManager.Waiting, seenThere);
        // The other thread left its own time at 999; this world's still reads 0.
        Assert.Equal((PhotonGameManager.Running, 0), (PhotonGameManager.gameStarted, PhotonGameManager.time));
    }

    [Fact]
    public void Without_a_world_the_class_wide_values_say_so()
    {
        Exception? failure = null;
        var bare = new Thread(() =>
        {
            // Caught inside the thread, since an unhandled exception there would end the whole
            // test process; the type is checked after the join.
            try { _ = GameSetup.coop; }
            catch (Exception e) { failure = e; }
        });
        bare.Start();
        bare.Join();
        var error = Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("no world is current", error.Message);
    }
}
