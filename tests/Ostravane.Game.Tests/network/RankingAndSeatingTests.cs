/*
 * Checks two pieces of pure bookkeeping: turning a score list into ranks, and choosing the table
 * seat where each client shows a player. The ranking theory fills a caller-made array and compares
 * it whole. The seating test builds a table with Table, then sets the player list and the local
 * index by hand, so no network session is needed. One list and one avatar serve the entire seating
 * test, so later steps see the values that earlier steps left.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

public sealed class RankingAndSeatingTests
{
    /// <summary>
    /// A rank is the number of lower scores, so 30, 10, 20 gives 2, 0, 1. Among equal scores the
    /// last entry takes the lowest rank and the others climb in list order: four fives give 1, 2,
    /// 3, 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 10, 20 }, new[] { 2, 0, 1 })]
    [InlineData(new[] { 10, 10 }, new[] { 1, 0 })]
    [InlineData(new[] { 5, 5, 5, 5 }, new[] { 1, 2, 3, 0 })]
    [InlineData(new[] { 0, 5, 5 }, new[] { 0, 2, 1 })]   // a tie above a lower score
    [InlineData(new[] { 7 }, new[] { 0 })]
    public void Ranks_count_the_lower_scores_and_break_ties_by_list_order(int[] scores, int[] expected)
    {
        var ranks = new int[scores.Length];
        ScoreExtensions.Rank(scores, ranks);
        Assert.Equal(expected, ranks);
    }

    /// <summary>A table of four seats, 1 m apart along x, each turned a further 90°.</summary>
    static PhotonSyncedPlayerList Table(GameScope scope, int seats)
    {
        var list = new GameObject("PlayerList").AddComponent<PhotonSyncedPlayerList>();
        list.tablePositions = new Transform[seats];
        for (int i = 0; i < seats; i++)
        {
            var seat = new GameObject("Seat" + i);
            seat.Transform.Position = new Vector3(i, 0f, 0f);
            // Position and turn both differ per seat, so a test can tell a wrong rotation from a
            // wrong place.
            seat.Transform.Rotation = Rotation3.Euler(0f, 90f * i, 0f);
            list.tablePositions[i] = seat.Transform;
        }
        return list;
    }

    [Fact]
    public void Every_client_sits_itself_at_the_default_seat_and_the_others_round_it_in_list_order()
    {
        using var scope = new GameScope();
        var lines = new List<string>();
        using var listening = scope.Listen(lines);
        var list = Table(scope, 4);
        var avatar = new GameObject("Avatar").Transform;
        list.playerIdList = new[] { 4, 7, 9 };
        list.localPlayerIndex = 1; // this client is actor 7

        // The return value is the player's index in playerIdList, not the seat. The seat follows
        // from (index - localPlayerIndex + 3) mod 4 here: actor 7 gives 3, actor 4 gives 2, actor
        // 9 gives 0.
        Assert.Equal(1, list.SetAvatarPositionRotation(avatar, 7));
        Assert.Equal(new Vector3(3f, 0f, 0f), avatar.Position);
        Assert.Equal(0, list.SetAvatarPositionRotation(avatar, 4));
        Assert.Equal(new Vector3(2f, 0f, 0f), avatar.Position);
        Assert.True(Rotation3.Angle(Rotation3.Euler(0f, 180f, 0f), avatar.Rotation) < 0.01f);
        // Past the last seat the table goes round: actor 9 sits at the first.
        Assert.Equal(2, list.SetAvatarPositionRotation(avatar, 9));
        Assert.Equal(Vector3.Zero, avatar.Position);

        // Actor numbers beyond the seat count are fine; a stranger is not.
        Assert.Equal(PhotonSyncedPlayerList.NoSeat, list.SetAvatarPositionRotation(avatar, 5));
        Assert.Contains(PhotonSyncedPlayerList.UnknownPlayerWarning, lines);

        // Five players for four seats: even a listed actor is refused.
        list.playerIdList = new[] { 1, 2, 3, 4, 5 };
        Assert.Equal(PhotonSyncedPlayerList.NoSeat, list.SetAvatarPositionRotation(avatar, 1));
        Assert.Contains(PhotonSyncedPlayerList.NotEnoughSeatsWarning, lines);

        list.tablePositions = Array.Empty<Transform>();
        Assert.Equal(PhotonSyncedPlayerList.NoSeat, list.SetAvatarPositionRotation(avatar, 1));
    }
}
