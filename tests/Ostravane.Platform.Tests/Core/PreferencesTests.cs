/*
 * Checks how Preferences stores typed values in a file, and which profile names ProfilePaths turns
 * into folders. Most tests write through one Preferences and read through a new one on the same
 * path, so the asserts see what reached the disk rather than what is in memory. The failure tests
 * interrupt a save, plant damaged content or block the target path, then look at both the files
 * and the store. xUnit makes a new instance of the class for each test case, so each case works in
 * its own temporary folder, deleted in Dispose.
 */
using System.Text;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public sealed class PreferencesTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("ost-prefs-").FullName;

    public PreferencesTests() => Log.ConsoleEnabled = false;
    /// <summary>
    /// The "profile" folder does not exist at first, so a first save has to create it. Tests that
    /// plant a file themselves create the folder beforehand.
    /// </summary>
    string PathOf => System.IO.Path.Combine(folder, "profile", Preferences.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A type of its own, so that Assert.Throws cannot mistake a real I/O error for the staged one.
    /// </summary>
    sealed class SimulatedCrash : Exception;

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load_with_their_types()
    {
        var prefs = new Preferences(PathOf);
        Assert.False(prefs.HasKey("anything"));
        Assert.Equal(7, prefs.GetInt("missing", 7));
        prefs.SetInt("lives", int.MinValue);
        prefs.SetInt("stage", 3);
        prefs.SetFloat("volume", 0.1f);
        // The smallest step below zero a float can hold. Together with 0.1f and float.MaxValue,
        // compared without tolerance, it shows that the written text keeps the exact value.
        prefs.SetFloat("tiny", -1.4e-45f);
        prefs.SetFloat("huge", float.MaxValue);
        prefs.SetString("PlayerName", "12三\"quoted\"\n\\ é");
        prefs.SetString("empty", "");
        prefs.SetInt("gone", 1);
        // A key set and deleted before the save must not reach the file.
        prefs.DeleteKey("gone");
        Assert.True(prefs.HasUnsavedChanges);
        Assert.True(prefs.Save());
        Assert.False(prefs.HasUnsavedChanges);

        var again = new Preferences(PathOf);
        Assert.Equal(int.MinValue, again.GetInt("lives"));
        Assert.Equal(3, again.GetInt("stage"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.Equal(-1.4e-45f, again.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, again.GetFloat("huge"));
        Assert.Equal("12三\"quoted\"\n\\ é", again.GetString("PlayerName"));
        // An empty string is a stored value, distinct from a missing key.
        Assert.True(again.HasKey("empty"));
        Assert.False(again.HasKey("gone"));
        // A value is read back as the type it was written as; text never turns into a number.
        Assert.Equal(3f, again.GetFloat("stage"));
        Assert.Equal(-1, again.GetInt("PlayerName", -1));
        Assert.Equal("none", again.GetString("stage", "none"));

        again.DeleteAll();
        again.Save();
        Assert.False(new Preferences(PathOf).HasKey("stage"));
        Assert.Empty(Directory.GetFiles(System.IO.Path.GetDirectoryName(PathOf)!, "*.tmp"));
    }

    [Fact]
    public void A_save_that_dies_after_writing_the_temporary_file_leaves_the_old_file_whole()
    {
        var prefs = new Preferences(PathOf);
        prefs.SetInt("stage", 1);
        prefs.Save();
        var before = File.ReadAllBytes(PathOf);

        prefs.SetInt("stage", 2);
        prefs.SetString("name", "new");
        string? temp = null;
        // Save calls the hook once the temporary file is written and before it replaces the real
        // one. Throwing there stops the save between the two steps.
        Assert.Throws<SimulatedCrash>(() => prefs.Save(path => { temp = path; throw new SimulatedCrash(); }));
        Assert.True(File.Exists(temp));
        Assert.Equal(before, File.ReadAllBytes(PathOf));
        // The old file still says 1, while prefs itself keeps 2 in memory for the next save.
        Assert.Equal(1, new Preferences(PathOf).GetInt("stage"));

        // The next save goes through despite the left-over temporary file.
        Assert.True(prefs.Save());
        Assert.Equal(2, new Preferences(PathOf).GetInt("stage"));
        Assert.False(File.Exists(temp));
    }

    /// <summary>
    /// The cases go from text that is no JSON, through valid JSON of the wrong shape, to a file cut
    /// off midway. A value has to be an object naming its type, so a bare 5 is refused, as are text
    /// under "int", a number beyond the int range such as 1e40, and an unknown type name. Even {}
    /// counts as corrupt; a missing file does not.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"values\": {\"stage\": 5}}")]
    [InlineData("{\"values\": {\"stage\": {\"int\": \"five\"}}}")]
    [InlineData("{\"values\": {\"stage\": {\"int\": 1e40}}}")]
    [InlineData("{\"values\": {\"stage\": {\"colour\": 1}}}")]
    [InlineData("{\"values\": {\"stage\": {\"int\": 3}")]
    public void A_corrupt_file_is_reported_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathOf)!);
        File.WriteAllText(PathOf, content);
        // The folder name is unique to this test case, so filtering on it keeps out lines from
        // tests running in parallel.
        var log = new LogLines((_, line) => line.Contains(folder));
        Preferences prefs;
        using (log)
            prefs = new Preferences(PathOf);

        Assert.False(prefs.HasKey("stage"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("corrupt", line);
        // The damaged file is renamed, not copied: its content turns up under the new name, the
        // old path is free, and the log line gives the full new path.
        var aside = Assert.Single(Directory.GetFiles(System.IO.Path.GetDirectoryName(PathOf)!, Preferences.FileName + ".corrupt-*"));
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PathOf));

        // Saving afterwards writes a fresh file and leaves the kept one alone.
        prefs.SetInt("stage", 4);
        Assert.True(prefs.Save());
        Assert.Equal(4, new Preferences(PathOf).GetInt("stage"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Bytes_that_are_not_text_count_as_corrupt_too()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathOf)!);
        // Written as raw bytes, because WriteAllText would encode whatever it was given as valid
        // text.
        File.WriteAllBytes(PathOf, new byte[] { 0x7b, 0xff, 0xfe, 0x00, 0x81 });
        var prefs = new Preferences(PathOf);
        Assert.False(File.Exists(PathOf));
        Assert.Single(Directory.GetFiles(System.IO.Path.GetDirectoryName(PathOf)!, "*.corrupt-*"));
        // Starting empty after a corrupt file does not count as a change waiting to be saved.
        Assert.False(prefs.HasUnsavedChanges);
    }

    [Fact]
    public void Without_a_file_the_store_starts_empty_and_quietly()
    {
        var log = new LogLines((_, line) => line.Contains(folder));
        Preferences prefs;
        using (log)
            prefs = new Preferences(PathOf);
        // A missing file is the normal first start: it logs nothing, and loading does not create
        // the file.
        Assert.Empty(log.Lines);
        Assert.False(prefs.HasKey("stage"));
        Assert.False(File.Exists(PathOf));
        // NaN is refused before anything is stored, so the key does not exist afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.SetFloat("volume", float.NaN));
        Assert.False(prefs.HasKey("volume"));
    }

    [Fact]
    public void A_save_the_disk_refuses_returns_false_and_keeps_the_values()
    {
        var prefs = new Preferences(PathOf);
        // A folder where the file should be: the rename cannot replace it.
        Directory.CreateDirectory(PathOf);
        prefs.SetInt("stage", 9);
        Assert.False(prefs.Save());
        Assert.NotNull(prefs.LastSaveError);
        // The changes still count as unsaved after the failure, so a later Save can try again with
        // the same values.
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Equal(9, prefs.GetInt("stage"));
    }

    /// <summary>
    /// Both null and the empty string select the "default" folder.
    /// </summary>
    [Theory]
    [InlineData(null, "default")]
    [InlineData("", "default")]
    [InlineData("player2", "player2")]
    public void Profiles_are_folders_under_the_config_root(string? profile, string folderName) =>
        Assert.Equal(System.IO.Path.Combine(ProfilePaths.ConfigRoot, folderName), ProfilePaths.Resolve(profile));

    /// <summary>
    /// A name must be a single folder name: path separators and ".." are refused with an exception
    /// rather than cleaned up.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void Profile_names_that_would_leave_the_config_folder_are_refused(string profile) =>
        Assert.Throws<ArgumentException>(() => ProfilePaths.Resolve(profile));
}
