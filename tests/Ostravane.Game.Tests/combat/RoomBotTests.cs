using System.Numerics;
using Ostravane.Platform;
using Legs = Ostravane.Game.CharacterSetup.Legs;
using Tops = Ostravane.Game.CharacterSetup.Tops;

namespace Ostravane.Game.Tests;

/// <summary>Bots of a room on a real loopback server: the master client runs them, the other clients follow the stream.</summary>
public sealed class RoomBotTests
{
    static CharacterControl LocalUnit() => PlayerControl.LocalPlayerTransform!.GameObject.GetComponent<CharacterControl>()!;

    [Fact]
    public void A_bot_a_spawn_point_drops_on_the_master_client_lands_with_its_legs_and_top_everywhere_and_only_the_master_steers_it()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        var master = cluster.Client("a");
        var other = cluster.Client("b");
        master.Do(() => master.Menu.OnlineWave());
        Assert.True(cluster.RunUntil(() => master.Session.InRoom), "no room");
        other.Do(() => other.Menu.OnlineWave());
        Assert.True(cluster.RunUntil(() => other.Session.InRoom && master.Session.PlayerList.Count == 2 && !other.World.Scenes.IsLoading), "not both in the room");
        BotSpawn? point = null;
        foreach (var c in new[] { master, other })
        {
            c.Do(() =>
            {
                var loop = new GameObject("ManagedUpdate");
                loop.AddComponent<ManagedUpdate>();
                loop.DontDestroyOnLoad();
                c.World.Service<Navigation>().Build(new NavStage().AddGround(-60f, -60f, 60f, 60f));
                PhotonGameManager.gameStarted = PhotonGameManager.Running;
                GameSetup.aiSpawnRadius = 20f;
                // Both drop their units far from the point; the master's player drives in towards it.
                var unit = LocalUnit();
                if (c == master) unit.GameObject.AddComponent<ScriptedControl>().script = [ScriptedControl.Wait(2.5f), ScriptedControl.Move(3f, Vector3.UnitX), ScriptedControl.Wait(600f)];
                unit.EnableCharacter(Legs.Tank_Med, Tops.Canon, new Vector3(c == master ? -40f : -50f, 0f, c == master ? 0f : 30f), Quaternion.Identity);
                // Every client has the stage's spawn points; only the master client's act.
                var go = new GameObject("BotSpawn0", active: false) { Layer = Layers.IgnoreRaycast };
                go.Transform.Position = Vector3.Zero;
                var spawn = go.AddComponent<BotSpawn>();
                spawn.legs = Legs.Quadped_Med;
                spawn.top = Tops.Laser;
                go.SetActive(true);
                if (c == master) point = spawn;
            });
        }
        Assert.True(cluster.RunUntil(() => master.Do(() => point!.bot != null), 60000), "the master's point dropped no bot");
        var bot = master.Do(() => point!.bot!);
        var botId = bot.GetComponent<Ostravane.Net.NetView>()!.ViewId;
        Assert.True(bot.RoomOwned);

        CharacterControl Copy() => other.Do(() =>
        {
            var units = new List<CharacterControl>();
            other.World.FindObjectsOfType(units);
            return units.Find(u => u.GetComponent<Ostravane.Net.NetView>()!.ViewId == botId)!;
        });
        Assert.True(cluster.RunUntil(() => other.Do(() => Copy().characterSetup!.iCharacterBase != null && Copy().dropPod is { ActiveSelf: false }), 60000),
            "the other client's copy never landed");
        var copy = Copy();
        Assert.False(copy.OwnedHere);
        Assert.Equal(Legs.Quadped_Med, copy.currentBase);
        Assert.Equal(Tops.Laser, copy.currentTop);
        Assert.Equal(GameSetup.AgentType.AgentMech, other.Do(() => copy.characterSetup!.iCharacterBase!.GetAgentType));
        var copyAi = other.Do(() => copy.GetComponent<AIControl>()!);
        Assert.Same(copyAi, copy.controllerProxy);
        Assert.Contains(copyAi, other.Do(() => GameSetup.aiControls));

        // The player backs off to 35 m straight ahead of the bot: in its view cone and past its flank
        // distance of 20 m, so the bot spots it at its next check, turns alert and chases; the copy
        // follows the stream. (Left where it stopped, inside the point's sphere, the player would stand
        // closer than the flank distance and the bot could stay put.)
        var masterAi = master.Do(() => bot.GetComponent<AIControl>()!);
        master.Do(() =>
        {
            var ahead = bot.Transform.Forward with { Y = 0f };
            LocalUnit().Transform.Position = bot.Transform.Position + Vector3.Normalize(ahead) * 35f;
        });
        Assert.True(cluster.RunUntil(() => masterAi.ccp.alert && Vector3.Distance(bot.Transform.Position, Vector3.Zero) > 2f, 60000),
            master.Do(() => $"the master's bot never went for the player: alert {masterAi.ccp.alert}, at {bot.Transform.Position}, target {masterAi.currentTarget?.Transform.Position}, player at {LocalUnit().Transform.Position}, players listed {GameSetup.playerControls.Count}"));
        Assert.True(cluster.RunUntil(() => other.Do(() => copy.ccp.alert) && Vector3.Distance(copy.Transform.Position, bot.Transform.Position) < 2f, 30000),
            "the copy does not follow the master's bot");
        // The copy's own controller never ran: it has asked its agent for nothing and holds no target.
        Assert.Null(copyAi.currentTarget);
        Assert.Equal(2, copyAi.randomCounter);
        Assert.False(copyAi.ccp.alert);
    }
}
