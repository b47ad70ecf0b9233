using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Ostravane.Server;

/// <summary>
/// Scores by board in an embedded SQLite file, one table per board. Submissions are written on a
/// worker thread so a slow disk never holds up the rooms. Board names are checked against a strict
/// pattern before they become table names; every value goes in as a query parameter.
/// </summary>
public sealed partial class LeaderboardStore : IDisposable
{
    public sealed record Entry(string Player, long Score, string Time);

    readonly string connectionString;
    readonly BlockingCollection<(string Board, string Player, int Score)> queue = new(boundedCapacity: 10_000);
    readonly Thread worker;
    readonly Action<string> log;
    readonly HashSet<string> madeTables = new(StringComparer.Ordinal);
    int pending;

    public LeaderboardStore(string path, Action<string> log)
    {
        this.log = log;
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        worker = new Thread(Work) { IsBackground = true, Name = "leaderboards" };
        worker.Start();
    }

    // \A and \z: "$" would also match before a final newline, and "daily\n" would make its own table.
    [GeneratedRegex(@"\A[A-Za-z0-9_]{1,32}\z")]
    private static partial Regex BoardPattern();

    /// <summary>Letters, digits and underscores, at most 32.</summary>
    public static bool IsValidBoardName(string board) => BoardPattern().IsMatch(board);

    /// <summary>Queues a score; false (and nothing stored) for a bad board name or a full queue.</summary>
    public bool Submit(string board, string player, int score)
    {
        if (!IsValidBoardName(board)) return false;
        Interlocked.Increment(ref pending);
        if (!queue.TryAdd((board, player, score)))
        {
            Interlocked.Decrement(ref pending);
            return false;
        }
        return true;
    }

    /// <summary>Waits until every queued score is written (tests, shutdown).</summary>
    public bool Flush(int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Volatile.Read(ref pending) > 0)
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>The best scores of a board, highest first.</summary>
    public List<Entry> Top(string board, int count)
    {
        var result = new List<Entry>();
        if (!IsValidBoardName(board)) return result;
        using var db = new SqliteConnection(connectionString);
        db.Open();
        using (var exists = db.CreateCommand())
        {
            exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
            exists.Parameters.AddWithValue("$name", TableOf(board));
            if (Convert.ToInt64(exists.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0) return result;
        }
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"SELECT player, score, time FROM \"{TableOf(board)}\" ORDER BY score DESC, id ASC LIMIT $count";
        cmd.Parameters.AddWithValue("$count", count);
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) result.Add(new Entry(reader.GetString(0), reader.GetInt64(1), reader.GetString(2)));
        return result;
    }

    static string TableOf(string board) => "board_" + board;

    void Work()
    {
        SqliteConnection? db = null;
        try
        {
            db = new SqliteConnection(connectionString);
            db.Open();
        }
        catch (Exception e)
        {
            log($"leaderboards unavailable: {e.Message}");
            db?.Dispose();
            db = null;
        }
        foreach (var (board, player, score) in queue.GetConsumingEnumerable())
        {
            try
            {
                if (db != null) Store(db, board, player, score);
            }
            catch (SqliteException e)
            {
                log($"score for board {board} lost: {e.Message}");
            }
            finally { Interlocked.Decrement(ref pending); }
        }
        db?.Dispose();
    }

    void Store(SqliteConnection db, string board, string player, int score)
    {
        string table = TableOf(board);
        if (madeTables.Add(table))
        {
            using var create = db.CreateCommand();
            // The name passed the board pattern above, so quoting it as an identifier is safe.
            create.CommandText = $"CREATE TABLE IF NOT EXISTS \"{table}\" (id INTEGER PRIMARY KEY, player TEXT NOT NULL, score INTEGER NOT NULL, time TEXT NOT NULL)";
            create.ExecuteNonQuery();
        }
        using var insert = db.CreateCommand();
        insert.CommandText = $"INSERT INTO \"{table}\" (player, score, time) VALUES ($player, $score, $time)";
        insert.Parameters.AddWithValue("$player", player);
        insert.Parameters.AddWithValue("$score", score);
        insert.Parameters.AddWithValue("$time", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        insert.ExecuteNonQuery();
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        worker.Join(5000);
        queue.Dispose();
    }
}
