using System.Globalization;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The options panel's account of the stored progress (stages, units and weapons unlocked, the debug
/// mode), so that the maintenance buttons show what they did. Rewritten only when a count changes.
/// </summary>
public class ProgressSummary : Behaviour
{
    public Text? text;

    int shownStages = -1, shownUnits = -1, shownWeapons = -1, shownScore = -1;
    int shownDebug = -1;

    protected override void OnEnable()
    {
        shownStages = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (text == null) return;
        var progress = PlayerPrefSettings.instance;
        int stages = progress != null ? Count(progress.stagesUnlocked) : 0;
        int units = progress != null ? Count(progress.charactersUnlocked) : 0;
        int weapons = progress != null ? Count(progress.weaponsUnlocked) : 0;
        int score = 0;
        if (progress != null) for (int i = 0; i < progress.campaignScores.Length; i++) score += progress.campaignScores[i];
        int debug = GameSetup.debugMode ? 1 : 0;
        if (stages == shownStages && units == shownUnits && weapons == shownWeapons && score == shownScore && debug == shownDebug) return;
        shownStages = stages;
        shownUnits = units;
        shownWeapons = weapons;
        shownScore = score;
        shownDebug = debug;
        var texts = GameData.Shared.Menus.Progress;
        text.Value = string.Format(CultureInfo.InvariantCulture, texts.Summary, stages, units, weapons, score, debug == 1 ? texts.DebugOn : texts.DebugOff);
    }

    static int Count(bool[] flags)
    {
        int n = 0;
        for (int i = 0; i < flags.Length; i++) if (flags[i]) n++;
        return n;
    }
}
