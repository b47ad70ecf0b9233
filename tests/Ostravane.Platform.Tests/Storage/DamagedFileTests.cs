/*
 * Damages preference and key binding files on disk, then checks that loading reports the trouble,
 * keeps what can be kept and never hangs. The main test saves twice, so the file holds the second
 * state and the backup the first, lets Apply spoil the file, and loads it again under a deadline
 * while a LogLines listener collects the lines that name the folder. Other tests cover a file
 * without a backup, the turnover of backups, text that UTF-8 cannot hold, and bindings files that
 * are not text or not files.
 */
using System.Diagnostics;
using System.Text;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

/// <summary>Profile files damaged in every way a disk, a crash or a curious player can damage them.</summary>
/// <remarks>Run apart from the others: their many error lines would reach every other test's log listener.</remarks>
[Collection(LogFileCollection.Name)]
public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each case, so each case has its own folder and
    /// sees no files of another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("ost-damage-").FullName;

    public DamagedFileTests() => Log.ConsoleEnabled = false;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string PrefsPath => Path.Combine(folder, Preferences.FileName);

    /// <summary>The damage done to the newest save; the backup (the save before) is left whole unless the case says so.</summary>
    public enum Damage { InfiniteFloat, HugeFloat, Fifo, Folder, InvalidUtf8, LoneSurrogate, Truncated, Empty, TrailingJunk, BackupCorruptToo }

    /// <summary>
    /// Runs the system's mkfifo command, so it needs a platform that has one. The pipe exists once
    /// this returns, because the exit code is checked.
    /// </summary>
    static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Spoils the file at PrefsPath, starting from the good bytes in newest. The cases that replace
    /// text depend on the exact spelling and spacing of the saved JSON.
    /// </summary>
    void Apply(Damage damage, byte[] newest)
    {
        var path = PrefsPath;
        var text = Encoding.UTF8.GetString(newest);
        switch (damage)
        {
            // 1e999 is too large even for a double. The next case, -3.5e38, fits a double but lies
            // beyond a float's limit of about 3.4e38.
            case Damage.InfiniteFloat: File.WriteAllText(path, text.Replace("\"float\": 0.5", "\"float\": 1e999")); break;
            case Damage.HugeFloat: File.WriteAllText(path, text.Replace("\"float\": 0.5", "\"float\": -3.5e38")); break;
            case Damage.Fifo: File.Delete(path); Mkfifo(path); break;
            // The inner folder makes this one non-empty, so a plain, non-recursive delete would
            // fail on it.
            case Damage.Folder: File.Delete(path); Directory.CreateDirectory(Path.Combine(path, "inner")); break;
            // 0xC3 must be followed by a continuation byte, which 0x28 is not, and 0xFF occurs
            // nowhere in valid UTF-8.
            case Damage.InvalidUtf8: File.WriteAllBytes(path, [.. newest.Take(20), 0xC3, 0x28, 0xFF, .. newest.Skip(20)]); break;
            // Writes the six characters of the escape, not the surrogate itself: the JSON is well
            // formed, but the string it stands for is not valid text.
            case Damage.LoneSurrogate: File.WriteAllText(path, text.Replace("\"text\": \"second\"", "\"text\": \"\\ud800x\"")); break;
            case Damage.Truncated: File.WriteAllBytes(path, newest[..(newest.Length / 2)]); break;
            case Damage.Empty: File.WriteAllBytes(path, []); break;
            case Damage.TrailingJunk: File.WriteAllText(path, text + "}{"); break;
            case Damage.BackupCorruptToo:
                File.WriteAllBytes(path, newest[..(newest.Length / 3)]);
                File.WriteAllBytes(path + ".bak", [0x00, 0xFF, 0x7B]);
                break;
        }
        // Catches a replacement that matched nothing and so left the file whole. A pipe and a
        // folder are exempt: a folder has no bytes to read, and reading a pipe without a writer
        // would block.
        if (damage is not (Damage.Fifo or Damage.Folder)) Assert.NotEqual(newest, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(Damage.InfiniteFloat)]
    [InlineData(Damage.HugeFloat)]
    [InlineData(Damage.Fifo)]
    [InlineData(Damage.Folder)]
    [InlineData(Damage.InvalidUtf8)]
    [InlineData(Damage.LoneSurrogate)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.TrailingJunk)]
    [InlineData(Damage.BackupCorruptToo)]
    public async Task A_damaged_file_loses_at_most_the_last_save_and_saving_goes_on(Damage damage)
    {
        // Two good saves: the file holds the second, the backup the first.
        var prefs = new Preferences(PrefsPath);
        // Every value differs between the two saves, so the loaded ones tell which save they came
        // from.
        prefs.SetInt("unlocked", 3);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("name", "first");
        Assert.True(prefs.Save());
        prefs.SetInt("unlocked", 4);
        prefs.SetFloat("volume", 0.5f);
        prefs.SetString("name", "second");
        Assert.True(prefs.Save());
        Apply(damage, File.ReadAllBytes(PrefsPath));

        var log = new LogLines((_, line) => line.Contains(folder));
        Preferences loaded;
        using (log)
        {
            // A pipe must not block the load: give it a deadline instead of hanging the test run.
            loaded = await Task.Run(() => new Preferences(PrefsPath)).WaitAsync(TimeSpan.FromSeconds(120));
        }

        var lines = log.Entries;
        // One error line has to tell the whole story, even when file and backup are both damaged.
        var error = Assert.Single(lines, l => l.Level == LogLevel.Error).Text;
        // The space after the path keeps longer names that begin with it, such as the backup's,
        // from satisfying the check.
        Assert.Contains(PrefsPath + " ", error);
        // Lists entries of any kind, because what was set aside may be a folder or a pipe.
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder, Preferences.FileName + ".corrupt-*"));
        Assert.Contains(aside, error);
        if (damage == Damage.BackupCorruptToo)
        {
            // Nothing readable is left: an empty store, both damaged files kept for the player.
            Assert.Contains("backup", error);
            Assert.False(loaded.HasKey("unlocked"));
            Assert.Single(Directory.GetFiles(folder, Preferences.FileName + ".bak.corrupt-*"));
        }
        else
        {
            Assert.Contains("loaded the backup " + loaded.BackupPath, error);
            Assert.Equal(3, loaded.GetInt("unlocked"));
            Assert.Equal(0.25f, loaded.GetFloat("volume"));
            Assert.Equal("first", loaded.GetString("name"));
            // The recovered values are written back at once: the next start finds a good file.
            var again = new Preferences(PrefsPath);
            Assert.Equal(3, again.GetInt("unlocked"));
        }
        // Holds after either outcome, a recovered store or an empty one.
        Assert.False(loaded.HasUnsavedChanges);

        loaded.SetInt("unlocked", 5);
        Assert.True(loaded.Save(), loaded.LastSaveError);
        Assert.Equal(5, new Preferences(PrefsPath).GetInt("unlocked"));
    }

    [Fact]
    public void Without_a_backup_the_readable_entries_of_a_damaged_file_are_kept()
    {
        // Entries are judged one by one: 1e999 does not fit a float and 1.5 is no int, so those
        // two are dropped while their neighbours survive.
        File.WriteAllText(PrefsPath, """
            {"version": 1, "values": {
              "StagesUnlocked": {"text": "AQEBAA=="},
              "volume": {"float": 1e999},
              "best": {"int": 4200},
              "broken": {"int": 1.5}
            }}
            """);
        var prefs = new Preferences(PrefsPath);
        Assert.Equal("AQEBAA==", prefs.GetString("StagesUnlocked"));
        Assert.Equal(4200, prefs.GetInt("best"));
        Assert.False(prefs.HasKey("volume"));
        Assert.False(prefs.HasKey("broken"));
        // No value was set since loading, yet this save must leave a file without the unreadable
        // number.
        Assert.True(prefs.Save());
        Assert.DoesNotContain("1e999", File.ReadAllText(PrefsPath));
        Assert.Single(Directory.GetFiles(folder, Preferences.FileName + ".corrupt-*"));
    }

    [Fact]
    public void Each_save_keeps_the_one_before_as_the_backup()
    {
        var prefs = new Preferences(PrefsPath);
        for (int i = 1; i <= 3; i++)
        {
            prefs.SetInt("stage", i);
            Assert.True(prefs.Save());
        }
        Assert.Equal(3, new Preferences(PrefsPath).GetInt("stage"));
        // A backup has the same format as the file itself, so it can be opened as a store. After
        // saves 1, 2 and 3 it holds 2.
        Assert.Equal(2, new Preferences(prefs.BackupPath).GetInt("stage"));
        // A save that changes nothing keeps the older backup rather than two copies of the same file.
        Assert.True(prefs.Save());
        Assert.Equal(2, new Preferences(prefs.BackupPath).GetInt("stage"));
    }

    [Fact]
    public void Text_that_cannot_be_written_as_UTF8_is_mended_instead_of_breaking_every_save()
    {
        var prefs = new Preferences(PrefsPath);
        // A high surrogate without its partner has no UTF-8 form; it comes back as the replacement
        // character U+FFFD.
        prefs.SetString("PlayerName", "ab\ud800");
        Assert.True(prefs.Save(), prefs.LastSaveError);
        Assert.Equal("ab\uFFFD", new Preferences(PrefsPath).GetString("PlayerName"));
    }

    /// <summary>
    /// Broken bytes are spliced between UTF-8 literals, because no C# string would encode to them.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenBindings => new()
    {
        { "invalid UTF-8 in a name", [.. "{\"Fire1\": [\"Key:"u8.ToArray(), 0xFF, 0xFE, .. "\"]}"u8.ToArray()] },
        { "invalid UTF-8 in a control", [.. "{\""u8.ToArray(), 0xC3, 0x28, .. "\": []}"u8.ToArray()] },
        { "an escaped lone surrogate", "{\"Fire1\": [\"Key:\\udc00\"]}"u8.ToArray() },
        { "binary junk", [0x00, 0x01, 0x80, 0x81] },
    };

    [Theory]
    [MemberData(nameof(BrokenBindings))]
    public void A_bindings_file_that_is_not_text_is_reported_with_its_name_and_the_defaults_stay(string why, byte[] content)
    {
        var path = Path.Combine(folder, InputBindings.FileName);
        File.WriteAllBytes(path, content);
        var log = new LogLines((_, line) => line.Contains(path));
        InputBindings bindings;
        using (log)
            bindings = InputBindings.Load(path);
        // Only lines containing the path are collected, so a count of 1 means a single report that
        // names the file.
        Assert.True(log.Lines.Count == 1, why);
        Assert.True(bindings.TryGet(ControlNames.Fire1, out var fire));
        Assert.Equal("Mouse:Left", fire.Positive[0].ToString());
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task A_bindings_file_that_is_a_pipe_or_a_folder_is_reported_not_waited_on(string kind)
    {
        var path = Path.Combine(folder, InputBindings.FileName);
        if (kind == "fifo") Mkfifo(path);
        else Directory.CreateDirectory(path);
        var log = new LogLines((_, line) => line.Contains(path));
        using (log)
        {
            // Opening a pipe without a writer can block for good. The load runs on another thread
            // so that the wait can give up and fail the test.
            await Task.Run(() => InputBindings.Load(path)).WaitAsync(TimeSpan.FromSeconds(120));
        }
        Assert.Contains(kind == "fifo" ? "not a regular file" : "is a folder", Assert.Single(log.Lines));
    }
}
