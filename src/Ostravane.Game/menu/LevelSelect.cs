using System.Globalization;
using System.Numerics;
using System.Text;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The stage screen: the stage buttons with their day and night pictures, the day/night switch once night
/// play is earned, the mission panel with the stage's description and reward, the planet turned to the
/// stage, and the start of the chosen stage.
/// </summary>
public class LevelSelect : Behaviour
{
    /// <summary>The chosen stage; 0 while none is.</summary>
    public static int currentLevel { get => S.currentLevel; set => S.currentLevel = value; }
    /// <summary>Day (normal) or night (expert).</summary>
    public static bool day { get => S.day; set => S.day = value; }

    sealed class State
    {
        public int currentLevel;
        public bool day = true;
    }

    static State S => WorldState<State>.Current;

    /// <summary>The stage whose unlock makes night play available to every stage.</summary>
    public const int NightUnlockStage = 10;

    public CustomButton? changeDayButton;
    public CustomButton? startButton;
    public GameObject? progress;
    public GameObject? startText;
    public PhotonMenuFunctions? photonMenuFunctions;
    // Per button: entry s − 1 belongs to stage s.
    public CustomButton[] buttons = Array.Empty<CustomButton>();
    public Sprite?[] daySprites = Array.Empty<Sprite?>();
    public Sprite?[] nightSprites = Array.Empty<Sprite?>();
    public string[] dayText = Array.Empty<string>();
    public string[] nightText = Array.Empty<string>();
    public Text? missionText;
    // Per stage number.
    public Vector3[] shipRotations = Array.Empty<Vector3>();
    public float[] earthRotationsDay = Array.Empty<float>();
    public float[] earthRotationsNight = Array.Empty<float>();
    // Per button.
    public int[] unlockSprite = Array.Empty<int>();
    public bool[] unlockLegOrTop = Array.Empty<bool>();
    public int[] unlockID = Array.Empty<int>();

    readonly StringBuilder mission = new(256);

    static bool NightAvailable
    {
        get
        {
            var p = PlayerPrefSettings.instance;
            return p != null && p.stagesUnlocked.Length > NightUnlockStage && p.stagesUnlocked[NightUnlockStage];
        }
    }

    protected override void OnEnable()
    {
        if (missionText != null) missionText.Value = "";
        day = true;
        SpinFree.planet = SpinFree.Planet.Earth;
        bool night = NightAvailable;
        for (int i = 0; i < buttons.Length; i++) ShowPicture(i, !night);
        Lock(changeDayButton, true);
        Lock(startButton, true);
        progress?.SetActive(true);
        startText?.SetActive(false);
    }

    protected override void OnDisable()
    {
        SpinFree.spin = true;
        currentLevel = 0;
        day = true;
    }

    /// <summary>A stage button was pressed: choose the stage, or switch day and night when it is pressed again.</summary>
    public void ChangeLevel(int i)
    {
        progress?.SetActive(false);
        bool night = NightAvailable;
        Lock(changeDayButton, !night);
        if (night) Expand(changeDayButton);
        Lock(startButton, i == 0);
        Expand(startButton);
        for (int b = 0; b < buttons.Length - 1; b++) ShowPicture(b, !night);
        if (i != currentLevel)
        {
            day = !night;
            currentLevel = i;
            Expand(ButtonAt(i - 1));
        }
        else if (night)
        {
            ToggleDayNight();
        }
        ShowPicture(i - 1, day);
        SpinFree.planet = SpinFree.PlanetFor(i, day);
        UpdateRotation();
        ShowStartText();
        UpdateMissionText();
    }

    public void ToggleDayNight() => ChangeDayNight(!day);

    public void ChangeDayNight(bool mode)
    {
        day = mode;
        ShowPicture(currentLevel - 1, day);
        Expand(ButtonAt(currentLevel - 1));
        SpinFree.planet = SpinFree.PlanetFor(currentLevel, day);
        UpdateRotation();
        ShowStartText();
        UpdateMissionText();
    }

    /// <summary>Stops the free spin and heads the planet and the ship for the chosen stage.</summary>
    public void UpdateRotation()
    {
        SpinFree.spin = false;
        int s = currentLevel;
        if ((uint)s < (uint)shipRotations.Length) SpinFree.shipTargetRotation = shipRotations[s];
        var turns = day ? earthRotationsDay : earthRotationsNight;
        if ((uint)s < (uint)turns.Length) SpinFree.earthTargetRotation = turns[s];
    }

    public void UpdateMissionText()
    {
        if (missionText == null) return;
        int s = currentLevel, b = s - 1;
        if (b < 0 || b >= dayText.Length || b >= nightText.Length || b >= unlockSprite.Length)
        {
            missionText.Value = "";
            return;
        }
        missionText.Value = MissionText(mission, s, day, day ? dayText[b] : nightText[b], unlockSprite[b], RewardUnlocked(b));
    }

    bool RewardUnlocked(int b)
    {
        var p = PlayerPrefSettings.instance;
        if (p == null || b >= unlockID.Length) return false;
        int u = unlockID[b];
        var unlocked = b < unlockLegOrTop.Length && unlockLegOrTop[b] ? p.weaponsUnlocked : p.charactersUnlocked;
        return (uint)u < (uint)unlocked.Length && unlocked[u];
    }

    /// <summary>The mission panel's text for stage <paramref name="stage"/>: title, description, the reward's icon (yellow once won) and the difficulty.</summary>
    public static string MissionText(StringBuilder to, int stage, bool day, string description, int sprite, bool rewardUnlocked)
    {
        to.Clear();
        to.Append("<line-height=32>");
        to.Append(day ? "<color=orange>" : "<color=red>");
        to.Append("任务 ");
        to.Append(stage.ToString(CultureInfo.InvariantCulture));
        to.Append("<br><color=white>");
        to.Append(description);
        to.Append("<line-height=50><br><size=90><color=white>");
        to.Append(rewardUnlocked ? "<color=yellow>" : "<color=#2884D5>");
        to.Append("<sprite=");
        to.Append(sprite.ToString(CultureInfo.InvariantCulture));
        to.Append(" tint=1><line-height=32><br><size=30>");
        to.Append(day ? "<color=orange>NORMAL" : "<color=red>EXPERT");
        return to.ToString();
    }

    /// <summary>Starts the chosen stage by day or by night; only the master client's request moves the room.</summary>
    public void StartLevel()
    {
        var functions = photonMenuFunctions ?? PhotonMenuFunctions.instance;
        var pnm = functions?.pnm ?? PhotonNetworkManager.instance;
        if (pnm != null) pnm.dayMode = day;
        functions?.ChangeMap(currentLevel);
    }

    void ShowStartText() => startText?.SetActive(startButton != null && !startButton.locked);

    CustomButton? ButtonAt(int b) => (uint)b < (uint)buttons.Length ? buttons[b] : null;

    void ShowPicture(int b, bool dayPicture)
    {
        var button = ButtonAt(b);
        if (button == null) return;
        var pictures = dayPicture ? daySprites : nightSprites;
        if ((uint)b >= (uint)pictures.Length || pictures[b] == null) return;
        var face = button.GetComponent<Image>();
        if (face != null) face.Sprite = pictures[b];
    }

    static void Lock(CustomButton? button, bool locked)
    {
        if (button == null) return;
        button.locked = locked;
        // A button on show redraws now; one that is not yet draws its lock when it becomes active.
        if (button.IsActiveAndEnabled) button.ActivationRoutine();
    }

    static void Expand(CustomButton? button) => button?.GetComponent<ImageExpandEnable>()?.Restart();
}
