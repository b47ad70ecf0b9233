/*
 * Checks the process-wide log's file: which lines reach it, when it is moved aside to a ".old"
 * file, and what happens if its path is not a regular file. Each test opens the log in a temporary
 * folder, writes lines, and closes it before reading the file back. The log is static, so these
 * tests share a collection that runs without others in parallel.
 */
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

/// <summary>The log is one for the process: these tests run alone, so no other test's lines land in their file.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogFileCollection
{
    /// <summary>
    /// Test classes join the collection by this exact string, so they refer to the constant instead
    /// of repeating it.
    /// </summary>
    public const string Name = "log file";
}

/// <summary>The log file of the profile: written, and kept to a bounded size however long or often the game runs.</summary>
[Collection(LogFileCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("ost-log-").FullName;

    public LogFileTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        // Closed before the folder goes, so that the static log does not keep a file open in a
        // deleted folder, even after a failed test.
        Log.CloseFile();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Lines_from_info_up_reach_the_file_and_a_big_old_log_moves_to_old()
    {
        var path = Path.Combine(folder, ProfilePaths.LogFileName);
        // One byte per character, so the file is 10 bytes over the limit when it is opened.
        File.WriteAllText(path, new string('x', (int)Log.MaxFileBytes + 10));
        File.WriteAllText(path + ".old", "older still");

        Log.OpenFile(path);
        Assert.Equal(path, Log.FilePath);
        Log.Debug("a detail for developers only");
        Log.Info("first line of this run");
        Log.Error("something broke");
        Log.CloseFile();

        var lines = File.ReadAllLines(path);
        // The debug line is missing, and none of the old content is left in the new file.
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("first line of this run", lines[0]);
        Assert.EndsWith("error: something broke", lines[1]);
        // The size shows that the big log was moved whole and replaced the earlier ".old" file.
        Assert.Equal(Log.MaxFileBytes + 10, new FileInfo(path + ".old").Length);

        // A small log is appended to by the next run.
        Log.OpenFile(path);
        Log.Info("second run");
        Log.CloseFile();
        Assert.Equal(3, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_long_run_rotates_as_it_goes_and_never_holds_much_more_than_twice_the_limit()
    {
        var path = Path.Combine(folder, ProfilePaths.LogFileName);
        Log.OpenFile(path);
        var line = new string('y', 1000);
        for (int i = 0; i < 3000; i++) Log.Info(line);
        Log.Info("the last line");
        Log.CloseFile();
        // The allowance of 2048 bytes covers a line that crosses the limit; lines here are a
        // little over 1000 bytes.
        Assert.True(new FileInfo(path).Length <= Log.MaxFileBytes + 2048);
        // Length throws if the file is missing, so this also proves that a rotation took place.
        Assert.True(new FileInfo(path + ".old").Length <= Log.MaxFileBytes + 2048);
        Assert.EndsWith("the last line", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public async Task A_pipe_or_a_folder_in_the_log_files_place_is_not_opened()
    {
        var path = Path.Combine(folder, ProfilePaths.LogFileName);
        Directory.CreateDirectory(path);
        Log.OpenFile(path);
        Assert.Null(Log.FilePath);
        Log.Info("goes to the console only");

        var fifo = Path.Combine(folder, "pipe.log");
        using (var p = System.Diagnostics.Process.Start("mkfifo", [fifo])) p.WaitForExit();
        // Opening a pipe could wait for its other end, so the call gets a deadline.
        await Task.Run(() => Log.OpenFile(fifo)).WaitAsync(TimeSpan.FromSeconds(120));
        Assert.Null(Log.FilePath);
    }
}
