using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The player's progress on this device: unlocked stages, stages cleared by day and by night, unlocked
/// legs and weapon tops, and the best score of each campaign stage. Loaded from the preferences when it
/// becomes active, read and written by everyone through <see cref="instance"/>, and written back by
/// <see cref="SaveSettings"/> and when it becomes inactive. Also the game's door to the leaderboards and
/// the home of three maintenance actions of the options menu.
/// </summary>
public sealed class PlayerPrefSettings : Behaviour
{
    /// <summary>Entries of every progress array: readers index them up to 11.</summary>
    public const int ArraySize = 12;

    public const string StagesUnlockedSTR = "stageUnlocked";
    public const string StagesDayClearedSTR = "stagesDayCleared";
    public const string StagesNightClearedSTR = "stagesNightCleared";
    public const string CharactersUnlockedSTR = "charactersUnlocked";
    public const string WeaponsUnlockedSTR = "weaponsUnlocked";
    public const string CampaignScoresSTR = "campaignScores";

    // The other keys of the preferences, named here so that the whole list lives in one place; each is
    // read and written by its owner.
    public const string OptionalAimModeKey = "optionalAimMode";
    public const string OptionalMusicModeKey = "optionalMusicMode";
    public const string ThirtyFpsKey = "thirtyFps";
    public const string PlayerNameKey = "PlayerName";
    public const string BestRegionKey = "PUNCloudBestRegion";

    /// <summary>The live store; set when it becomes active.</summary>
    public static PlayerPrefSettings? instance { get => S.instance; set => S.instance = value; }

    sealed class State
    {
        public PlayerPrefSettings? instance;
    }

    static State S => WorldState<State>.Current;

    /// <summary>Entry n: stage n may be selected and started (entry 1: the tutorial is done; entry 10: night mode is open).</summary>
    public bool[] stagesUnlocked = new bool[ArraySize];
    /// <summary>Entry n: stage n was cleared by day; entry 0 is the tutorial.</summary>
    public bool[] stagesDayCleared = new bool[ArraySize];
    /// <summary>Entry n: stage n was cleared by night.</summary>
    public bool[] stagesNightCleared = new bool[ArraySize];
    /// <summary>Indexed by the legs of a unit.</summary>
    public bool[] charactersUnlocked = new bool[ArraySize];
    /// <summary>Indexed by the weapon top of a unit.</summary>
    public bool[] weaponsUnlocked = new bool[ArraySize];
    /// <summary>Best score of each stage, indexed like the stage arrays.</summary>
    public int[] campaignScores = new int[ArraySize];

    public LeaderBoard? campaignLeaderBoard = new("campaign");
    public LeaderBoard? versusLeaderBoard = new("versus");
    public LeaderBoard? waveLeaderBoard = new("wave");

    protected override void OnEnable()
    {
        instance = this;
        LoadSettings();
    }

    protected override void OnDisable() => SaveSettings();

    /// <summary>Reads the six arrays from the preferences; absent or unreadable values give twelve defaults.</summary>
    public void LoadSettings()
    {
        var store = Preferences.Shared;
        stagesUnlocked = PreferenceArrays.GetBoolArray(store, StagesUnlockedSTR, false, ArraySize);
        stagesDayCleared = PreferenceArrays.GetBoolArray(store, StagesDayClearedSTR, false, ArraySize);
        stagesNightCleared = PreferenceArrays.GetBoolArray(store, StagesNightClearedSTR, false, ArraySize);
        charactersUnlocked = PreferenceArrays.GetBoolArray(store, CharactersUnlockedSTR, false, ArraySize);
        weaponsUnlocked = PreferenceArrays.GetBoolArray(store, WeaponsUnlockedSTR, false, ArraySize);
        campaignScores = PreferenceArrays.GetIntArray(store, CampaignScoresSTR, 0, ArraySize);
    }

    /// <summary>Writes the six arrays, lets the player's name be stored and published, and saves the preferences file.</summary>
    public void SaveSettings()
    {
        var store = Preferences.Shared;
        PreferenceArrays.SetBoolArray(store, StagesUnlockedSTR, stagesUnlocked);
        PreferenceArrays.SetBoolArray(store, StagesDayClearedSTR, stagesDayCleared);
        PreferenceArrays.SetBoolArray(store, StagesNightClearedSTR, stagesNightCleared);
        PreferenceArrays.SetBoolArray(store, CharactersUnlockedSTR, charactersUnlocked);
        PreferenceArrays.SetBoolArray(store, WeaponsUnlockedSTR, weaponsUnlocked);
        PreferenceArrays.SetIntArray(store, CampaignScoresSTR, campaignScores);
        ProgressLinks.StorePlayerName?.Invoke();
        // A refused write has been logged by the store; progress stays in memory for the next save.
        store.Save();
    }

    /// <summary>Submits the sum of all twelve best scores to the campaign board.</summary>
    public void updateCampaignLeaderBoard()
    {
        // Summed wide: a damaged store must not wrap the total round to a negative score.
        long total = 0;
        for (int i = 0; i < campaignScores.Length; i++) total += campaignScores[i];
        LeaderBoards.Submit(campaignLeaderBoard, ProgressLinks.PlayerName(), (int)Math.Clamp(total, int.MinValue, int.MaxValue));
    }

    public void updateVersusLeaderBoard(int score) => LeaderBoards.Submit(versusLeaderBoard, ProgressLinks.PlayerName(), score);

    public void updateWaveLeaderBoard(int score) => LeaderBoards.Submit(waveLeaderBoard, ProgressLinks.PlayerName(), score);

    /// <summary>Options button: forgets every stored key, progress and options alike, and leaves the game.</summary>
    public void ResetSettings()
    {
        Log.Info("Clear settings");
        Preferences.Shared.DeleteAll();
        LoadSettings();
        CloseOptionsAndLeave();
    }

    /// <summary>Options button: unlocks every stage, unit and weapon and gives every stage a random best score.</summary>
    public void EnableEverything()
    {
        Log.Info("Enable Everything");
        LoadSettings();
        Array.Fill(stagesUnlocked, true);
        Array.Fill(stagesDayCleared, true);
        Array.Fill(stagesNightCleared, true);
        Array.Fill(charactersUnlocked, true);
        Array.Fill(weaponsUnlocked, true);
        for (int i = 0; i < campaignScores.Length; i++) campaignScores[i] = GameRandom.Shared.Range(1000, 4000);
        CloseOptionsAndLeave();
    }

    /// <summary>Options button: toggles the game-wide debug mode for this run (it is never stored).</summary>
    public void DebugMode() => GameSetup.debugMode = !GameSetup.debugMode;

    void CloseOptionsAndLeave()
    {
        if (MenuController.instance != null) MenuController.instance.showOptions = false;
        // Leaving the game saves again; saving first keeps the change even where there is no session
        // manager to leave (a bare menu scene) or leaving fails half-way.
        SaveSettings();
        PhotonNetworkManager.instance?.EndGameconnect();
    }
}
