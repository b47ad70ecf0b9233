namespace Ostravane.Game;

/// <summary>
/// Where the progression store reaches the social presence component, which holds the player's name.
/// That component sets both links when it starts; until then scores go out under an empty name and
/// no name is stored with the progress.
/// </summary>
public static class ProgressLinks
{
    /// <summary>The player's cleaned display name, sent with leaderboard scores.</summary>
    public static Func<string> PlayerName = static () => "";
    /// <summary>Stores the current player name under "PlayerName" and refreshes the network nickname.</summary>
    public static Action? StorePlayerName;

    /// <summary>Back to unset (tests).</summary>
    public static void Reset()
    {
        PlayerName = static () => "";
        StorePlayerName = null;
    }
}
