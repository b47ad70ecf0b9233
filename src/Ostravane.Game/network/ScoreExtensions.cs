using Ostravane.Net;

namespace Ostravane.Game;

/// <summary>The one place that reads and writes a player's standing in the room's player properties.</summary>
public static class ScoreExtensions
{
    public const string PlayerScoreProp = "score";
    public const string PlayerLivesProp = "lives";
    public const string PlayerIndexProp = "index";
    public const string PlayerRankProp = "rank";
    public const string PlayerAliveProp = "alive";

    public static int GetScore(this NetPlayer player) => 0;
    public static int GetLives(this NetPlayer player) => 0;
    public static int GetIndex(this NetPlayer player) => 0;
    public static int GetRank(this NetPlayer? player) => 0;
    public static bool GetAlive(this NetPlayer player) => false;
    public static void SetScore(this NetPlayer player, int newScore) { }
    public static void AddScore(this NetPlayer player, int scoreToAddToCurrent) { }
    public static void SetLives(this NetPlayer player, int newLives) { }
    public static void AddLives(this NetPlayer player, int livesToAddToCurrent) { }
    public static void SetIndex(this NetPlayer player, int newIndex) { }
    public static void SetRank(this NetPlayer player, int newRank) { }
    public static void SetAlive(this NetPlayer player, bool alive) { }
    public static void UpdateIndexAndRank() { }
    public static NetPlayer? GetPlayerFromRankIndex(int rankIndex) => null;
}
