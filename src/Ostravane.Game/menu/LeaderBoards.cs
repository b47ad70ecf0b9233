using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>One board of the online leaderboards, by the name the room server keeps it under.</summary>
public sealed record LeaderBoard(string Name);

/// <summary>
/// Sends a score to a board. Implemented by the networking layer: it must not wait for the server,
/// and returns false when it cannot send at all (offline or disconnected).
/// </summary>
public interface ILeaderBoardService
{
    bool AddScore(string board, string playerName, int score);
}

/// <summary>
/// The game's way to the leaderboards. Submissions are fire-and-forget: nothing comes back, and a score
/// that cannot be sent is dropped with a log line rather than kept for later.
/// </summary>
public static class LeaderBoards
{
    /// <summary>The sender, filled by the networking layer when it starts; null means offline.</summary>
    public static ILeaderBoardService? Service { get => S.Service; set => S.Service = value; }

    sealed class State
    {
        public ILeaderBoardService? Service;
    }

    static State S => WorldState<State>.Current;

    public static void Submit(LeaderBoard? board, string playerName, int score)
    {
        if (board == null)
        {
            Log.Warning($"leaderboard score {score} of {playerName} dropped: no board assigned");
            return;
        }
        var service = Service;
        bool sent;
        try { sent = service != null && service.AddScore(board.Name, playerName, score); }
        catch (Exception e)
        {
            // The end of a match must go on whatever the sender does.
            Log.Error($"leaderboard score {score} of {playerName} for {board.Name} dropped: {e.Message}");
            return;
        }
        if (!sent) Log.Info($"leaderboard score {score} of {playerName} for {board.Name} dropped: not connected");
    }
}
