using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;

namespace Ostravane.Platform;

/// <summary>What reading a player's file found.</summary>
public enum ReadOutcome
{
    /// <summary>The file was read whole.</summary>
    Read,
    /// <summary>There is nothing at the path.</summary>
    Missing,
    /// <summary>Something is there but cannot be used: not a regular file, unreadable, too large or not UTF-8 text.</summary>
    Unusable,
}

/// <summary>
/// Reading and writing the small files of a profile so that nothing outside can hang or crash the game:
/// only regular files are opened (a pipe or a folder in a file's place is a problem to report, not a
/// wait), reads are capped, text must be UTF-8, and writes go to a temporary file that is flushed to
/// disk and renamed over the old one, so a kill at any moment leaves either the old or the new file.
/// </summary>
public static class ProfileFiles
{
    /// <summary>The largest profile file read; anything bigger is not one the game wrote.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Reads the whole file at <paramref name="path"/>. On <see cref="ReadOutcome.Unusable"/>,
    /// <paramref name="problem"/> says why in words that follow the file name ("is a folder").
    /// </summary>
    public static ReadOutcome TryRead(string path, out byte[] bytes, out string problem, bool requireUtf8 = true)
    {
        bytes = [];
        problem = "";
        try
        {
            if (Directory.Exists(path)) { problem = "is a folder, not a file"; return ReadOutcome.Unusable; }
            if (!File.Exists(path)) return ReadOutcome.Missing;
            using var stream = OpenForReading(path, out problem);
            if (stream == null) return ReadOutcome.Unusable;
            if (!stream.CanSeek) { problem = "is not a regular file (a pipe, socket or device)"; return ReadOutcome.Unusable; }
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > MaxBytes) { problem = $"is larger than {MaxBytes / (1024 * 1024)} MB"; return ReadOutcome.Unusable; }
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"cannot be read ({e.Message})";
            return ReadOutcome.Unusable;
        }
        if (requireUtf8 && !Utf8.IsValid(bytes))
        {
            problem = $"is not UTF-8 text (bad byte at offset {FirstInvalidByte(bytes)})";
            return ReadOutcome.Unusable;
        }
        return ReadOutcome.Read;
    }

    /// <summary>
    /// Writes <paramref name="content"/> to <paramref name="path"/> atomically: a temporary file beside
    /// it is written, flushed to disk and renamed over it. <paramref name="beforeReplace"/> runs between
    /// the flush and the rename (tests interrupt a save there). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the disk refuses; the old file is then untouched.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> content, Action<string>? beforeReplace = null)
    {
        var temp = path + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (Directory.Exists(temp)) throw new IOException($"{temp} is a folder");
        // Whatever a crash or someone else left under the temporary name goes first; opening a pipe found
        // there for writing would wait for a reader forever.
        if (File.Exists(temp)) File.Delete(temp);
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke(temp);
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Moves an unusable file (or whatever is in its place) out of the way under a dated name beside it,
    /// so that no later save destroys what a player might still recover. Returns the new name, or null
    /// (with <paramref name="error"/>) when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, out string error)
    {
        error = "";
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Whether something other than a regular file (a pipe, socket, device or folder) is at the path; false when nothing is.</summary>
    public static bool IsNotRegularFile(string path)
    {
        if (Directory.Exists(path)) return true;
        if (!File.Exists(path)) return false;
        try
        {
            using var stream = OpenForReading(path, out _);
            return stream == null || !stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static FileStream? OpenForReading(string path, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        // Opened without blocking: a named pipe in a file's place would otherwise wait for a writer forever.
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) throw new FileNotFoundException($"{path} is gone");
            problem = $"cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})";
            return null;
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    static int FirstInvalidByte(ReadOnlySpan<byte> bytes)
    {
        int offset = 0;
        while (offset < bytes.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes[offset..], out _, out int used);
            if (status != System.Buffers.OperationStatus.Done) return offset;
            offset += used;
        }
        return offset;
    }

    const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000, ENOENT = 2;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
