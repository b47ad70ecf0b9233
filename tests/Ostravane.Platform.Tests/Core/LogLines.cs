using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

/// <summary>
/// The log lines one test is after, gathered while it listens. The tests of this assembly run in
/// parallel and log from their own threads meanwhile, so a test keeps only the lines it names (by a
/// filter, or those written on its own thread) and reads them as a copy taken under the lock: a line
/// arriving from another thread never changes a list the test is walking.
/// </summary>
public sealed class LogLines : IDisposable
{
    readonly List<(LogLevel Level, string Text)> entries = [];
    readonly IDisposable listening;

    /// <summary>Keeps the lines <paramref name="keep"/> accepts, whatever thread writes them.</summary>
    public LogLines(Func<LogLevel, string, bool> keep)
    {
        listening = Log.Listen((level, line) =>
        {
            if (!keep(level, line)) return;
            lock (entries) entries.Add((level, line));
        });
    }

    /// <summary>
    /// Keeps the lines written on the calling thread that <paramref name="keep"/> accepts (all of them
    /// without one): for code the test runs itself.
    /// </summary>
    public static LogLines OnThisThread(Func<LogLevel, string, bool>? keep = null)
    {
        int thread = Environment.CurrentManagedThreadId;
        return new((level, line) => Environment.CurrentManagedThreadId == thread && (keep == null || keep(level, line)));
    }

    /// <summary>The lines so far, in order: a copy.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (entries)
            {
                var copy = new List<string>(entries.Count);
                foreach (var entry in entries) copy.Add(entry.Text);
                return copy;
            }
        }
    }

    /// <summary>The lines so far with their levels, in order: a copy.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public void Dispose() => listening.Dispose();
}
