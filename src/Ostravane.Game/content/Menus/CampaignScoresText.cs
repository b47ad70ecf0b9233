/*
 * Builds the whole score table as one string each time the component is enabled, so a score that
 * changes while it stays enabled appears only at the next enabling.
 */
using System.Globalization;
using System.Text;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The best score of each campaign stage, in two columns, written when the panel is shown.</summary>
public class CampaignScoresText : Behaviour
{
    public Text? text;

    protected override void OnEnable()
    {
        if (text == null) return;
        var progress = PlayerPrefSettings.instance;
        var texts = GameData.Shared.Menus.Scores;
        var b = new StringBuilder();
        for (int row = 0; row < 5; row++)
        {
            if (row > 0) b.Append('\n');
            // Numbers run down the columns: row 0 pairs stages 1 and 6, row 4 pairs 5 and 10.
            Cell(b, texts, progress, row + 1);
            b.Append("        ");
            Cell(b, texts, progress, row + 6);
        }
        text.Value = b.ToString();
    }

    static void Cell(StringBuilder b, ScoresTexts texts, PlayerPrefSettings? progress, int stage)
    {
        // The stage number is the index itself, so both arrays must reach index 10; without
        // progress the cell is locked with score 0.
        bool open = progress != null && progress.stagesUnlocked[stage];
        int score = progress != null ? progress.campaignScores[stage] : 0;
        b.AppendFormat(CultureInfo.InvariantCulture, open ? texts.OpenCell : texts.LockedCell, stage, score);
    }
}
