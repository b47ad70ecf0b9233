using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>The arenas as the bots walk them: with the agent of each legs, every bot spawn point reaches the players' seats.</summary>
public sealed class BotPathTests
{
    public static TheoryData<int> Arenas => new() { 11, 12, 13, 14, 15, 16, 17, 18 };

    /// <summary>How near a broad unit's path must end to a point that is itself too tight for it (a seat between posts).</summary>
    const float Near = 1.5f;

    static bool Reaches(Navigation nav, Vector3 from, Vector3 to, NavPath path, int agent)
    {
        if (!nav.CalculatePath(from, to, path, agent) || path.CornerCount == 0) return false;
        var end = path[path.CornerCount - 1];
        return path.Status == NavPathStatus.Complete || Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(to.X, to.Z)) <= Near;
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Every_walking_bot_gets_from_its_spawn_point_to_every_seat_and_every_legs_gets_round_the_seats(int map)
    {
        using var scope = new GameScope();
        var stage = GameData.Shared.Maps[map];
        var world = scope.World;
        var nav = world.Service<Navigation>();
        foreach (var type in Enum.GetValues<GameSetup.AgentType>()) UnitAgentTypes.Ensure(world, type);
        nav.Build(StageBuilder.NavigationOf(stage));
        var path = new NavPath();
        var seats = new List<Vector3>();
        foreach (var s in stage.PlayerSpawns) seats.Add(new Vector3(s.X, stage.GroundHeight(s.X, s.Z) ?? 0f, s.Z));

        var walkers = new[] { GameSetup.AgentType.AgentHumanoid, GameSetup.AgentType.AgentMech, GameSetup.AgentType.AgentTank };
        // On the versus maps the players' units meet each other with any legs.
        foreach (var type in walkers)
            for (int i = 1; i < seats.Count; i++)
            {
                Assert.True(Reaches(nav, seats[0], seats[i], path, GameSetup.GetAgentID(type)), $"map {map}: {type} cannot get from seat 0 to seat {i}");
            }
        // The bots start where they can walk and reach every seat from there.
        foreach (var b in stage.BotSpawns)
        {
            var legs = Enum.Parse<CharacterSetup.Legs>(b.Legs);
            var stats = GameData.Shared.Units.For(legs)!;
            if (stats.NormalSpeed <= 0f) continue;
            var from = new Vector3(b.X, stage.GroundHeight(b.X, b.Z) ?? 0f, b.Z);
            int id = GameSetup.GetAgentID(stats.AgentType);
            Assert.True(nav.SamplePosition(from, out _, 1f, id), $"map {map}: the {legs} point at {from} is not walkable for it");
            foreach (var seat in seats)
            {
                Assert.True(Reaches(nav, from, seat, path, id), $"map {map}: the {legs} from {from} cannot reach the seat at {seat}");
            }
        }
    }
}
