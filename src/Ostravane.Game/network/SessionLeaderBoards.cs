using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Leaderboard submissions over the current world's session to the room server, which stores them.
/// Nothing is awaited; without a server connection the score is refused, and the leaderboards log the drop.
/// </summary>
public sealed class SessionLeaderBoards : ILeaderBoardService
{
    public bool AddScore(string board, string playerName, int score)
    {
        var session = World.Current?.TryService<NetSession>();
        if (session == null || session.OfflineMode || !session.IsConnectedAndReady) return false;
        session.SubmitScore(board, playerName, score);
        return true;
    }

    /// <summary>Makes the leaderboards send through the session, unless something else already serves them.</summary>
    public static void Install() => LeaderBoards.Service ??= new SessionLeaderBoards();
}
