/*
 * Covers how campaign progress is stored, loaded, repaired, reset and sent to the leaderboards.
 * The constructor points Preferences.Shared at a file in a folder of its own and collects the log,
 * and Store adds a PlayerPrefSettings component, which loads its arrays from Preferences.Shared.
 * Whatever a test wants loaded must therefore be in place before it calls Store. To see what
 * reached the disk, the tests open a second Preferences on the same file.
 */
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>
/// Preferences.Shared, the progress links, the leaderboard service and the debug flag are static,
/// so these tests share a collection with the others that touch process-wide state; xUnit runs the
/// tests of one collection one after another.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PlayerPrefSettingsTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "ost-prefs-" + Guid.NewGuid().ToString("N"));
    readonly string file;
    readonly GameScope scope = new();
    readonly List<string> log = new();
    readonly IDisposable listening;

    public PlayerPrefSettingsTests()
    {
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, Preferences.FileName);
        Preferences.Shared = new Preferences(file);
        // Listening starts before a store exists, so log lines written while loading are caught.
        listening = scope.Listen(log);
    }

    public void Dispose()
    {
        // Listener and scope end before Preferences.Shared is dropped, so a component that stores
        // something on the way out still finds its file.
        listening.Dispose();
        scope.Dispose();
        // Back to "opened on first use", so no later test writes into the deleted folder.
        Preferences.Shared = null!;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The component loads as it is added, and the newest one becomes PlayerPrefSettings.instance,
    /// so a second call stands for a restart of the game.
    /// </summary>
    PlayerPrefSettings Store() => new GameObject("Settings").AddComponent<PlayerPrefSettings>();

    static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    // ---- the stored block format ----

    [Fact]
    public void BlocksHaveTheStoredByteLayout()
    {
        var twelve = new bool[12];
        // One type byte, four bytes for the count and one bit per entry rounded up to whole bytes:
        // 1 + 4 + 2 = 7 for twelve entries.
        Assert.Equal(7, PreferenceArrays.EncodeBools(twelve).Length);

        twelve[1] = twelve[10] = true;
        // The count 12 is stored low byte first as 0C000000, and bits fill each byte from the
        // lowest up. Entry 1 is bit 1 of the first data byte, giving 02; entry 10 is bit 2 of the
        // second, giving 04.
        Assert.Equal("020C00000002" + "04", Hex(PreferenceArrays.EncodeBools(twelve)));

        // Integer blocks carry no count: one type byte and four bytes per entry, 1 + 12 * 4 = 49.
        // The loader has to derive the number of entries from the length.
        Assert.Equal(49, PreferenceArrays.EncodeInts(new int[12]).Length);
        Assert.Equal("01" + "01000000" + "FEFFFFFF" + "FFFFFF7F", Hex(PreferenceArrays.EncodeInts(new[] { 1, -2, int.MaxValue })));

        // Nine entries spill into a second byte; the spare bits stay clear.
        var nine = new bool[9];
        Array.Fill(nine, true);
        Assert.Equal("0209000000FF01", Hex(PreferenceArrays.EncodeBools(nine)));
    }

    [Fact]
    public void SavedProgressIsBase64OfTheBlocksAndLoadsBackAfterARestart()
    {
        var store = Store();
        store.stagesUnlocked[1] = store.stagesUnlocked[10] = true;
        store.stagesNightCleared[11] = true;
        store.charactersUnlocked[9] = true;
        store.weaponsUnlocked[5] = true;
        store.campaignScores[3] = 2750;
        // A negative score has to survive the round trip too.
        store.campaignScores[11] = -1;
        store.SaveSettings();

        var reopened = new Preferences(file);
        // Entries 1 and 10 are the ones set in the layout test above, so this is that block as
        // Base64.
        Assert.Equal("AgwAAAACBA==", reopened.GetString(PlayerPrefSettings.StagesUnlockedSTR));
        Assert.Equal(49, Convert.FromBase64String(reopened.GetString(PlayerPrefSettings.CampaignScoresSTR)).Length);

        // From here on the shared preferences are the ones read back from disk, so the second
        // store cannot pass by sharing memory with the first.
        Preferences.Shared = reopened;
        var loaded = Store();
        Assert.Same(loaded, PlayerPrefSettings.instance);
        Assert.Equal(store.stagesUnlocked, loaded.stagesUnlocked);
        Assert.Equal(store.stagesDayCleared, loaded.stagesDayCleared);
        Assert.Equal(store.stagesNightCleared, loaded.stagesNightCleared);
        Assert.Equal(store.charactersUnlocked, loaded.charactersUnlocked);
        Assert.Equal(store.weaponsUnlocked, loaded.weaponsUnlocked);
        Assert.Equal(store.campaignScores, loaded.campaignScores);
    }

    [Fact]
    public void FirstStartHasTwelveDefaultsAndDeactivationSaves()
    {
        var store = Store();
        Assert.All(new[] { store.stagesUnlocked, store.stagesDayCleared, store.stagesNightCleared, store.charactersUnlocked, store.weaponsUnlocked },
            a => Assert.Equal(new bool[12], a));
        Assert.Equal(new int[12], store.campaignScores);
        // Loading defaults writes nothing; the file appears only with the first save.
        Assert.False(File.Exists(file));

        store.stagesDayCleared[0] = true;
        // Deactivating the object is enough to save; SaveSettings is not called here.
        store.GameObject.SetActive(false);

        var saved = PreferenceArrays.GetBoolArray(new Preferences(file), PlayerPrefSettings.StagesDayClearedSTR, false, 12);
        Assert.True(saved[0]);
    }

    // ---- damaged values ----

    public static TheoryData<string, string, string> DamagedValues => new()
    {
        { PlayerPrefSettings.StagesUnlockedSTR, Convert.ToBase64String(new byte[] { 2, 12, 0 }), "Corrupt preference file for stageUnlocked" },
        { PlayerPrefSettings.WeaponsUnlockedSTR, Convert.ToBase64String(new byte[] { 1, 12, 0, 0, 0, 0xFF, 0xFF }), "weaponsUnlocked is not a boolean array" },
        { PlayerPrefSettings.CharactersUnlockedSTR, "not base64!", "Corrupt preference file for charactersUnlocked" },
        { PlayerPrefSettings.StagesDayClearedSTR, Convert.ToBase64String(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }), "Corrupt preference file for stagesDayCleared" },
        { PlayerPrefSettings.StagesNightClearedSTR, Convert.ToBase64String(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0x7F, 0xFF }), "Corrupt preference file for stagesNightCleared" },
        { PlayerPrefSettings.CampaignScoresSTR, Convert.ToBase64String(new byte[] { 1, 5, 0, 0, 0, 9 }), "Corrupt preference file for campaignScores" },
        { PlayerPrefSettings.CampaignScoresSTR, Convert.ToBase64String(new byte[] { 2, 5, 0, 0, 0 }), "campaignScores is not a Int32 array" },
        { PlayerPrefSettings.CampaignScoresSTR, "", "Corrupt preference file for campaignScores" },
    };

    /// <summary>
    /// Finds the array a key is loaded into. The fallback is campaignScores, the one integer array
    /// and the only key the rows use beyond those listed.
    /// </summary>
    static Array ArrayOf(PlayerPrefSettings store, string key) => key switch
    {
        PlayerPrefSettings.StagesUnlockedSTR => store.stagesUnlocked,
        PlayerPrefSettings.StagesDayClearedSTR => store.stagesDayCleared,
        PlayerPrefSettings.StagesNightClearedSTR => store.stagesNightCleared,
        PlayerPrefSettings.CharactersUnlockedSTR => store.charactersUnlocked,
        PlayerPrefSettings.WeaponsUnlockedSTR => store.weaponsUnlocked,
        _ => store.campaignScores,
    };

    /// <summary>
    /// Among the damaged rows are a block shorter than its five-byte header, the wrong type byte
    /// for the key, text that is not Base64, a count of -1, a count of int.MaxValue with a single
    /// data byte, and five bytes of integer data, which is no multiple of four. Each names the log
    /// line it must produce.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void ADamagedValueLoadsAsTwelveDefaultsWithItsLogLine(string key, string stored, string line)
    {
        // A healthy neighbour next to the damaged value must load untouched.
        var neighbour = key == PlayerPrefSettings.StagesUnlockedSTR ? PlayerPrefSettings.StagesDayClearedSTR : PlayerPrefSettings.StagesUnlockedSTR;
        Preferences.Shared.SetString(key, stored);
        // Only two entries are stored, so the neighbour must also be filled up to twelve while
        // keeping its true at index 1.
        PreferenceArrays.SetBoolArray(Preferences.Shared, neighbour, new[] { false, true });

        var store = Store();

        Assert.Contains(line, log);
        // A second log line, starting with the key, says that the defaults were put in place.
        Assert.Contains(log, l => l.StartsWith(key + ":", StringComparison.Ordinal) && l.Contains("12 default entries"));
        var damaged = ArrayOf(store, key);
        Assert.Equal(12, damaged.Length);
        // The pattern covers both kinds of array: boxed false for booleans, boxed 0 for integers.
        foreach (var entry in damaged) Assert.True(entry is false or 0, $"{key} entry {entry}");
        Assert.True(((bool[])ArrayOf(store, neighbour))[1]);
        Assert.Equal(12, ArrayOf(store, neighbour).Length);
    }

    [Fact]
    public void ShortOrUnderfilledBlocksAreFilledUpToTwelve()
    {
        // Count 3: only three stored entries; count 12 with one data byte: eight stored bits, then false.
        Preferences.Shared.SetString(PlayerPrefSettings.StagesUnlockedSTR, Convert.ToBase64String(new byte[] { 2, 3, 0, 0, 0, 0b101 }));
        // 0x80 has only bit 7 set, so entry 7 is true. Entries 8 to 11 have no byte behind them
        // and become false.
        Preferences.Shared.SetString(PlayerPrefSettings.CharactersUnlockedSTR, Convert.ToBase64String(new byte[] { 2, 12, 0, 0, 0, 0x80 }));
        Preferences.Shared.SetString(PlayerPrefSettings.CampaignScoresSTR, Convert.ToBase64String(new byte[] { 1, 7, 0, 0, 0 }));

        var store = Store();

        Assert.Equal(new[] { true, false, true, false, false, false, false, false, false, false, false, false }, store.stagesUnlocked);
        Assert.Equal(12, store.charactersUnlocked.Length);
        Assert.True(store.charactersUnlocked[7]);
        Assert.Single(store.charactersUnlocked, true);
        Assert.Equal(new[] { 7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, store.campaignScores);
        // A block that is merely short counts as valid: it is filled up without a log line, unlike
        // the damaged values above.
        Assert.Empty(log);
    }

    // ---- maintenance actions ----

    [Fact]
    public void ResetClearsEveryKeyButThePlayerNameAndClosesTheOptions()
    {
        var store = Store();
        store.stagesUnlocked[1] = true;
        store.campaignScores[2] = 900;
        var prefs = Preferences.Shared;
        prefs.SetInt(PlayerPrefSettings.OptionalAimModeKey, 0);
        prefs.SetInt(PlayerPrefSettings.OptionalMusicModeKey, 1);
        prefs.SetInt(PlayerPrefSettings.ThirtyFpsKey, 1);
        prefs.SetString(PlayerPrefSettings.BestRegionKey, "eu");
        prefs.SetString(PlayerPrefSettings.PlayerNameKey, "Pilot");
        // Saved first, so the reset has stored progress to overwrite and not just values in
        // memory.
        store.SaveSettings();
        // The name component stores the name it holds whenever progress is saved.
        ProgressLinks.StorePlayerName = () => Preferences.Shared.SetString(PlayerPrefSettings.PlayerNameKey, "Pilot");
        var menu = new GameObject("Menu").AddComponent<MenuController>();
        // The menu is registered by hand because no game is booted here; the reset has to find it
        // to close the options.
        MenuController.instance = menu;
        menu.showOptions = true;

        store.ResetSettings();

        Assert.Contains("Clear settings", log);
        Assert.False(menu.showOptions);
        Assert.Equal(new bool[12], store.stagesUnlocked);
        Assert.Equal(new int[12], store.campaignScores);
        var reopened = new Preferences(file);
        // These optional settings must be gone from the file altogether, not set back to some
        // value.
        foreach (var key in new[] { PlayerPrefSettings.OptionalAimModeKey, PlayerPrefSettings.OptionalMusicModeKey, PlayerPrefSettings.ThirtyFpsKey, PlayerPrefSettings.BestRegionKey })
            Assert.False(reopened.HasKey(key), key);
        Assert.Equal("Pilot", reopened.GetString(PlayerPrefSettings.PlayerNameKey));
        // The progress arrays, by contrast, are written again as twelve defaults, so their keys
        // exist after a reset.
        Assert.Equal("AgwAAAAAAA==", reopened.GetString(PlayerPrefSettings.StagesUnlockedSTR));
        // With -1 as the fallback, a missing score block would show up as -1 and fail.
        Assert.Equal(new int[12], PreferenceArrays.GetIntArray(reopened, PlayerPrefSettings.CampaignScoresSTR, -1, 12));
    }

    [Fact]
    public void ResetWithoutASessionStillStoresTheDefaults()
    {
        // Neither a menu nor a name hook is set up in this test, and the reset has to get through
        // without them.
        var store = Store();
        store.weaponsUnlocked[3] = true;
        store.SaveSettings();
        store.ResetSettings();
        Assert.False(PreferenceArrays.GetBoolArray(new Preferences(file), PlayerPrefSettings.WeaponsUnlockedSTR, true, 12)[3]);
    }

    [Fact]
    public void EnableEverythingUnlocksAllAndStoresRandomScores()
    {
        var store = Store();
        // A fixed seed makes the drawn scores the same on every run, so the check for differing
        // scores below cannot fail by chance.
        GameRandom.Shared.Reseed(7);

        store.EnableEverything();

        Assert.Contains("Enable Everything", log);
        // Read back from the file, which shows that unlocking also saves.
        Preferences.Shared = new Preferences(file);
        var loaded = Store();
        foreach (var array in new[] { loaded.stagesUnlocked, loaded.stagesDayCleared, loaded.stagesNightCleared, loaded.charactersUnlocked, loaded.weaponsUnlocked })
            Assert.Equal(Enumerable.Repeat(true, 12), array);
        Assert.All(loaded.campaignScores, s => Assert.InRange(s, 1000, 3999));
        Assert.True(loaded.campaignScores.Distinct().Count() > 1, "each stage draws its own score");
    }

    [Fact]
    public void EnableEverythingStartsFromTheStoredValuesNotUnsavedOnes()
    {
        var store = Store();
        store.campaignScores = new int[3]; // an unsaved, damaged in-memory array must not survive the reload
        store.EnableEverything();
        // Twelve entries again means that the arrays were reloaded before being filled; the
        // three-entry array would otherwise have kept its length.
        Assert.Equal(12, store.campaignScores.Length);
    }

    [Fact]
    public void DebugModeTogglesTheGameWideFlagWithoutStoringIt()
    {
        var store = Store();
        store.DebugMode();
        Assert.True(GameSetup.debugMode);
        // The second call shows that the flag toggles, and also leaves it off for the tests that
        // follow.
        store.DebugMode();
        Assert.False(GameSetup.debugMode);
        Assert.False(File.Exists(file));
    }

    // ---- leaderboards ----

    sealed class RecordingBoards(bool connected) : ILeaderBoardService
    {
        public readonly List<(string Board, string Name, int Score)> Sent = new();
        public bool AddScore(string board, string playerName, int score)
        {
            // Without a connection the score is not recorded and false is returned, which is how
            // the store learns that a submission failed.
            if (connected) Sent.Add((board, playerName, score));
            return connected;
        }
    }

    [Fact]
    public void BoardsGetTheCampaignTotalAndTheMatchScores()
    {
        var boards = new RecordingBoards(connected: true);
        LeaderBoards.Service = boards;
        ProgressLinks.PlayerName = () => "Pilot";
        var store = Store();
        // The scores are 100, 200 and so on up to 1200, which add up to 100 * 78 = 7800, the total
        // expected for the campaign board.
        for (int i = 0; i < 12; i++) store.campaignScores[i] = 100 * (i + 1);

        store.updateCampaignLeaderBoard();
        store.updateVersusLeaderBoard(42);
        store.updateWaveLeaderBoard(7);

        Assert.Equal(new[] { ("campaign", "Pilot", 7800), ("versus", "Pilot", 42), ("wave", "Pilot", 7) }, boards.Sent);

        // Two huge stored scores must not wrap the total round to a negative one.
        store.campaignScores[0] = store.campaignScores[1] = int.MaxValue;
        store.updateCampaignLeaderBoard();
        // Two entries of int.MaxValue and the ten others exceed the range of int by far, so the
        // total is capped at int.MaxValue. The last entry in Sent is the submission just made.
        Assert.Equal(int.MaxValue, boards.Sent[^1].Score);
    }

    [Fact]
    public void SubmissionsWhileOfflineAreDroppedWithALogLine()
    {
        var store = Store();
        // Sent before this test installs a service. The wave score below goes to a service that
        // refuses it, and both must end in a log line that names the board.
        store.updateVersusLeaderBoard(5);
        LeaderBoards.Service = new RecordingBoards(connected: false);
        store.updateWaveLeaderBoard(6);

        Assert.Contains(log, l => l.Contains("versus") && l.Contains("dropped"));
        Assert.Contains(log, l => l.Contains("wave") && l.Contains("dropped"));
    }
}
