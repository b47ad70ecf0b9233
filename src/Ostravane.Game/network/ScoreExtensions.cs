using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game;

/// <summary>
/// The one place that reads and writes a player's standing in the room's player properties: score,
/// lives, seat index, rank and whether the unit is in play. The master client keeps index and rank
/// consistent after every score change.
/// </summary>
public static class ScoreExtensions
{
    public const string PlayerScoreProp = "score";
    public const string PlayerLivesProp = "lives";
    public const string PlayerIndexProp = "index";
    public const string PlayerRankProp = "rank";
    public const string PlayerAliveProp = "alive";

    /// <summary>More passes than players a room holds would change nothing: every tie is broken by then.</summary>
    const int TieBreakPasses = 4;

    /// <summary>Per player in list order: how many players rank below it. Rebuilt by each ranking.</summary>
    public static int[] rankIndexes { get => S.rankIndexes; set => S.rankIndexes = value; }

    sealed class State
    {
        // One-key update tables, reused: the session copies what it sends.
        public readonly PropertyTable scoreTable = new();
        public readonly PropertyTable livesTable = new();
        public readonly PropertyTable indexTable = new();
        public readonly PropertyTable rankTable = new();
        public readonly PropertyTable aliveTable = new();
        public int[] rankIndexes = Array.Empty<int>();
        public int[] scoreScratch = Array.Empty<int>();
    }

    static State S => WorldState<State>.Current;

    public static int GetScore(this NetPlayer player) => ReadInt(player, PlayerScoreProp, out int v) ? v : 0;
    public static int GetLives(this NetPlayer player) => ReadInt(player, PlayerLivesProp, out int v) ? v : 0;
    public static int GetIndex(this NetPlayer player) => ReadInt(player, PlayerIndexProp, out int v) ? v : 0;
    public static int GetRank(this NetPlayer? player) => player != null && ReadInt(player, PlayerRankProp, out int v) ? v : 0;

    public static bool GetAlive(this NetPlayer player) =>
        player.CustomProperties.TryGetValue(PlayerAliveProp, out var value) && value is bool alive && alive;

    public static void SetScore(this NetPlayer player, int newScore)
    {
        Send(player, S.scoreTable, PlayerScoreProp, newScore);
        UpdateIndexAndRank();
    }

    /// <summary>Adds to the score, never below 0, and ranks again.</summary>
    public static void AddScore(this NetPlayer player, int scoreToAddToCurrent)
    {
        long sum = (long)player.GetScore() + scoreToAddToCurrent;
        Send(player, S.scoreTable, PlayerScoreProp, (int)Math.Clamp(sum, 0, int.MaxValue));
        UpdateIndexAndRank();
    }

    /// <summary>Unclamped on purpose: a reset writes −1 for a moment before the start value.</summary>
    public static void SetLives(this NetPlayer player, int newLives) => Send(player, S.livesTable, PlayerLivesProp, newLives);

    /// <summary>Adds to the lives, never below 0.</summary>
    public static void AddLives(this NetPlayer player, int livesToAddToCurrent)
    {
        long sum = (long)player.GetLives() + livesToAddToCurrent;
        Send(player, S.livesTable, PlayerLivesProp, (int)Math.Clamp(sum, 0, int.MaxValue));
    }

    public static void SetIndex(this NetPlayer player, int newIndex) => Send(player, S.indexTable, PlayerIndexProp, newIndex);
    public static void SetRank(this NetPlayer player, int newRank) => Send(player, S.rankTable, PlayerRankProp, newRank);

    public static void SetAlive(this NetPlayer player, bool alive)
    {
        var table = S.aliveTable;
        table.Clear();
        table[PlayerAliveProp] = WireValue.Box(alive);
        player.SetCustomProperties(table);
    }

    /// <summary>
    /// Master client only: rewrites every player's "index" (position in the player list) and "rank"
    /// (0 = lowest score; ties go to the player earlier in the list). Elsewhere nothing happens.
    /// </summary>
    public static void UpdateIndexAndRank()
    {
        var session = World.Current?.TryService<NetSession>();
        if (session == null || !session.IsMasterClient) return;
        var players = session.PlayerList;
        int n = players.Count;
        var state = S;
        if (state.scoreScratch.Length != n) state.scoreScratch = new int[n];
        if (state.rankIndexes.Length != n) state.rankIndexes = new int[n];
        var scoreScratch = state.scoreScratch;
        var rankIndexes = state.rankIndexes;
        for (int i = 0; i < n; i++) scoreScratch[i] = players[i].GetScore();
        Rank(scoreScratch, rankIndexes);
        // The list can shrink under us if a property callback makes someone leave; ranks cover the players seen here.
        for (int i = 0; i < n && i < players.Count; i++)
        {
            var player = players[i];
            player.SetIndex(i);
            player.SetRank(rankIndexes[i]);
        }
    }

    /// <summary>
    /// Ranks scores in list order into <paramref name="ranks"/>: each counts the strictly lower scores,
    /// then ties are broken by moving the earlier player above those it ties with.
    /// </summary>
    internal static void Rank(ReadOnlySpan<int> scores, Span<int> ranks)
    {
        int n = scores.Length;
        for (int i = 0; i < n; i++)
        {
            int below = 0;
            for (int j = 0; j < n; j++) if (scores[j] < scores[i]) below++;
            ranks[i] = below;
        }
        for (int i = 0; i < n; i++)
            for (int pass = 0; pass < TieBreakPasses; pass++)
                for (int b = 0; b < n; b++)
                    if (b != i && ranks[b] == ranks[i]) ranks[i]++;
    }

    /// <summary>The first player in the room's list whose "rank" is set and equals <paramref name="rankIndex"/>.</summary>
    public static NetPlayer? GetPlayerFromRankIndex(int rankIndex)
    {
        var session = World.Current?.TryService<NetSession>();
        if (session == null || !session.InRoom) return null;
        var players = session.PlayerList;
        for (int i = 0; i < players.Count; i++)
            if (ReadInt(players[i], PlayerRankProp, out int rank) && rank == rankIndex) return players[i];
        return null;
    }

    static void Send(NetPlayer player, PropertyTable table, string key, int value)
    {
        table.Clear();
        // Boxed once per process: a score or rank change makes no garbage.
        table[key] = WireValue.Box(value);
        player.SetCustomProperties(table);
    }

    static bool ReadInt(NetPlayer player, string key, out int value)
    {
        player.CustomProperties.TryGetValue(key, out var raw);
        switch (raw)
        {
            case int i: value = i; return true;
            case byte b: value = b; return true;
            default: value = 0; return false;
        }
    }
}
