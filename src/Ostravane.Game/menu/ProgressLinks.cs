namespace Ostravane.Game;

/// <summary>
/// Where the progression store reaches the menu controller, the session manager and the social presence
/// component. Each owner sets its link when it starts. Unset links mean: an empty player name, no name
/// to store, no options menu to close, and no session to end (the store then saves by itself).
/// </summary>
public static class ProgressLinks
{
    /// <summary>The player's cleaned display name, sent with leaderboard scores.</summary>
    public static Func<string> PlayerName = static () => "";
    /// <summary>Stores the current player name under "PlayerName" and refreshes the network nickname.</summary>
    public static Action? StorePlayerName;
    /// <summary>Clears the menu controller's show-options flag.</summary>
    public static Action? CloseOptions;
    /// <summary>Ends the game connection, which saves the progress on its way out.</summary>
    public static Action? EndGameConnection;

    /// <summary>Back to unset (tests).</summary>
    public static void Reset()
    {
        PlayerName = static () => "";
        StorePlayerName = null;
        CloseOptions = null;
        EndGameConnection = null;
    }
}
