using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using State = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game.Tests;

/// <summary>The end of an online versus match as both players live it, on a real loopback server.</summary>
public sealed class MatchEndTests
{
    [Fact]
    public void At_the_end_of_a_versus_match_both_units_leave_both_menus_show_the_end_screen_and_the_next_map_loads_for_both()
    {
        using var scope = new GameScope();
        // A clock thirty times as fast sends thirty times the messages a second: let the server take them.
        using var cluster = new GameCluster(o => { o.MessagesPerSecond = 20000; o.MessageBurst = 40000; });
        var a = cluster.Client("a");
        var b = cluster.Client("b");
        var clients = new[] { a, b };
        foreach (var c in clients)
        {
            c.AddCountDown();
            c.AddMenu();
            c.AddSceneLoader();
        }
        a.Do(() => a.Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => a.Session.InRoom), "a has no room");
        b.Do(() => b.Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => clients.All(c => c.Session.InRoom && c.Session.Room!.PlayerCount == 2 && !c.World.Scenes.IsLoading)),
            "not both in the room");
        int firstMap = a.Manager.map;
        foreach (var c in clients) c.World.Time.TimeScale = 30f;
        // Every menu change is kept: the end screen must come once, not flash up and give way to play again.
        var shown = new[] { new List<State>(), new List<State>() };
        for (int i = 0; i < 2; i++)
        {
            var c = clients[i];
            var list = shown[i];
            c.Do(() => c.MenuPanels!.menuChanged += () => list.Add(c.MenuState));
        }

        // Each player puts a scripted unit on the field as soon as its match runs; it drives and fires to the end.
        var units = new CharacterControl?[2];
        var played = new bool[2];
        Assert.True(cluster.RunUntil(() =>
        {
            for (int i = 0; i < 2; i++)
            {
                var c = clients[i];
                c.Do(() =>
                {
                    if (units[i] == null && PhotonGameManager.gameStarted == PhotonGameManager.Running)
                    {
                        c.World.Service<Navigation>().Build(new NavStage().AddGround(-200f, -200f, 200f, 200f));
                        var unit = PlayerControl.LocalPlayerTransform!.GetComponent<CharacterControl>()!;
                        var script = unit.GameObject.AddComponent<ScriptedControl>();
                        script.script = [ScriptedControl.Fire(2f, Vector3.UnitX) with { Move = Vector3.UnitZ }, ScriptedControl.Fire(2f, -Vector3.UnitX) with { Move = -Vector3.UnitZ }];
                        script.loop = true;
                        unit.EnableCharacter(CharacterSetup.Legs.Tank_Med, CharacterSetup.Tops.VulcanCQC, new Vector3(i * 20f - 10f, 0f, 0f), Quaternion.Identity);
                        units[i] = unit;
                    }
                    if (c.MenuState == State.GamePlay && units[i]?.characterSetup?.iCharacterBase != null) played[i] = true;
                });
            }
            return clients.All(c => c.Do(() => PhotonGameManager.gameStarted) == PhotonGameManager.Ended);
        }, timeoutMs: 60000), string.Join("; ", clients.Select(c => c.Do(() => $"{c.Name}: state {PhotonGameManager.gameStarted} t {PhotonGameManager.time} map {c.Manager.map} scene {c.World.Scenes.ActiveSceneIndex} loading {SceneLoader.loading} count {c.CountDownText} menu {c.MenuState}"))));
        Assert.True(played.All(p => p), "a unit was never on the field with the play screen up");

        Assert.True(cluster.RunUntil(() => clients.All(c => c.MenuState == State.EndGame)
            && units.All(u => u!.characterSetup!.iCharacterBase == null), timeoutMs: 30000),
            $"menus: a {a.MenuState}, b {b.MenuState}");
        for (int i = 0; i < 2; i++)
        {
            int end = shown[i].IndexOf(State.EndGame);
            Assert.True(end >= 0 && shown[i].IndexOf(State.GamePlay, end) < 0, $"{clients[i].Name} showed {string.Join(", ", shown[i])}");
        }
        for (int i = 0; i < 2; i++)
        {
            var unit = units[i]!;
            clients[i].Do(() =>
            {
                Assert.False(unit.destructible!.alive);
                // Healthy units leave by drop pod: legs and top let go, the collider is off.
                Assert.True(unit.destructible.health > 0);
                Assert.True(unit.characterSetup!.iCharacterBase == null, $"legs still on: pod {unit.dropPod?.ActiveSelf}, enabled {unit.Enabled} active {unit.GameObject.ActiveInHierarchy} scale {unit.GameObject.World.Time.TimeScale}");
                Assert.False(unit.thisCollider!.Enabled);
            });
        }

        // The end screen counts down on both; the master client moves the room on and both load its next map.
        Assert.True(cluster.RunUntil(() => clients.All(c => c.Manager.map != firstMap && !c.World.Scenes.IsLoading
            && c.Do(() => PhotonGameManager.gameStarted) == PhotonGameManager.Waiting && c.MenuState == State.StartGame), timeoutMs: 60000),
            $"a on map {a.Manager.map} in {a.MenuState}, b on map {b.Manager.map} in {b.MenuState}");
        Assert.Equal(a.Manager.map, b.Manager.map);
        // One step round the versus maps, however many times the count-down fired at zero.
        Assert.Equal(firstMap + 1, a.Manager.map);
    }
}
