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

    /// <summary>A log file over this size is renamed to the same name with ".old" (replacing the one before) and started afresh.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    static long fileBytes;

    /// <summary>
    /// Appends every following line to the given file as well (the previous file is closed). A file
    /// already over <see cref="MaxFileBytes"/> is first moved to PATH.old, so the log keeps at most
    /// about twice that across any number of runs.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
            try
            {
                path = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (ProfileFiles.IsNotRegularFile(path)) throw new IOException("something other than a regular file is in its place");
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
                OpenStream(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                WriteConsole(LogLevel.Warning, $"cannot write the log file {path}: {e.Message}");
            }
        }
    }

    static void OpenStream(string path)
    {
        // Appending to something that is not a regular file (a pipe) could block the game on every line.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException("it is not a regular file");
        }
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        filePath = path;
    }

    /// <summary>Moves a log file grown over the limit during a long run to PATH.old and goes on in a fresh one.</summary>
    static void RotateRunningFile()
    {
        var path = filePath!;
        file!.Dispose();
        file = null;
        filePath = null;
        try
        {
            File.Move(path, path + ".old", overwrite: true);
            OpenStream(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteConsole(LogLevel.Warning, $"cannot go on with the log file {path}: {e.Message}");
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
                var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Prefix(level)}{message}";
                try
                {
                    file.WriteLine(line);
                    fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
                    if (fileBytes > MaxFileBytes) RotateRunningFile();
                }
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
