using System.Numerics;

namespace Ostravane.Game.Tests;

// A wave grows harder as the players push out from their seats: on every wave map a bot spawn point
// farther from the seats never drops a bot that takes less than one from a nearer point.
public sealed class WaveSpawnTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    public void Farther_bot_spawn_points_carry_tougher_bots(int map)
    {
        var file = GameData.Shared.Maps[map];
        var seats = Vector2.Zero;
        foreach (var s in file.PlayerSpawns) seats += new Vector2(s.X, s.Z);
        seats /= file.PlayerSpawns.Count;

        var points = file.BotSpawns
            .Select(b => (b.Line, Distance: Vector2.Distance(seats, new Vector2(b.X, b.Z)),
                Health: GameData.Shared.Units.For(Enum.Parse<CharacterSetup.Legs>(b.Legs))!.MaxHealthAi))
            .OrderBy(p => p.Distance).ToList();
        Assert.True(points.Count >= 2);
        foreach (var near in points)
        foreach (var far in points)
        {
            // Points at the same distance (one ring) may come in any order.
            if (far.Distance - near.Distance < 0.5f) continue;
            Assert.True(far.Health >= near.Health,
                $"{file.Name}: the bot of line {far.Line} ({far.Distance:F1} out) takes {far.Health}, less than the {near.Health} of line {near.Line} ({near.Distance:F1} out)");
        }
    }
}
