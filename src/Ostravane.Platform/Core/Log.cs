using System.Text;

namespace Ostravane.Platform;

/// <summary>Severity of a log line. Levels only filter what is shown; no game behaviour keys on them.</summary>
public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, None = 4 }

/// <summary>
/// Plain-text log lines to the console and to a log file in the profile folder. Thread-safe, because
/// the embedded room server and network callbacks may write from their own threads. One for the whole
/// process: every world (a second client, a test) writes into the same log.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static string? filePath;
    static readonly List<Action<LogLevel, string>> listeners = new();

    /// <summary>Lines below this level are not written to the console (the file gets everything from Info).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to standard output at all (tests and benchmarks turn this off).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The file lines are appended to, if any.</summary>
    public static string? FilePath { get { lock (Gate) return filePath; } }

    /// <summary>Appends every following line to the given file as well (the previous file is closed).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteConsole(LogLevel.Warning, $"cannot write the log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    /// <summary>Calls the listener with every line from now on, whatever the console level. Returns a handle that removes it.</summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        lock (Gate) listeners.Add(listener);
        return new Subscription(listener);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line. Line breaks inside the message are kept as separate lines of the same entry.</summary>
    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (level >= ConsoleLevel && ConsoleEnabled) WriteConsole(level, message);
            if (file != null && level >= LogLevel.Info)
            {
                try { file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Prefix(level)}{message}"); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
            for (int i = 0; i < listeners.Count; i++) listeners[i](level, message);
        }
    }

    static void WriteConsole(LogLevel level, string message)
    {
        var writer = level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine(Prefix(level) + message);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        LogLevel.Debug => "debug: ",
        _ => "",
    };

    /// <summary>Parses a level name as given on the command line (debug, info, warning, error, none).</summary>
    public static bool TryParseLevel(string text, out LogLevel level) =>
        Enum.TryParse(text, ignoreCase: true, out level) && Enum.IsDefined(level);

    sealed class Subscription(Action<LogLevel, string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) listeners.Remove(listener);
        }
    }
}
