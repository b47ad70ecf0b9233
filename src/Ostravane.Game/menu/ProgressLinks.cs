namespace Ostravane.Game;

/// <summary>
/// Where the progression store reaches the social presence component, which holds the player's name.
/// That component sets both links when it starts; until then scores go out under an empty name and
/// no name is stored with the progress.
/// </summary>
public static class ProgressLinks
{
    /// <summary>The player's cleaned display name, sent with leaderboard scores.</summary>
    public static Func<string> PlayerName { get => S.PlayerName; set => S.PlayerName = value; }
    /// <summary>Stores the current player name under "PlayerName" and refreshes the network nickname.</summary>
    public static Action? StorePlayerName { get => S.StorePlayerName; set => S.StorePlayerName = value; }

    sealed class State
    {
        public Func<string> PlayerName = static () => "";
        public Action? StorePlayerName;
    }

    static State S => WorldState<State>.Current;
}
