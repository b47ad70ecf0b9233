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
        var b = new StringBuilder();
        for (int row = 0; row < 5; row++)
        {
            if (row > 0) b.Append('\n');
            Cell(b, progress, row + 1);
            b.Append("        ");
            Cell(b, progress, row + 6);
        }
        text.Value = b.ToString();
    }

    static void Cell(StringBuilder b, PlayerPrefSettings? progress, int stage)
    {
        bool open = progress != null && progress.stagesUnlocked[stage];
        int score = progress != null ? progress.campaignScores[stage] : 0;
        b.Append(open ? "<color=white>" : "<color=#667788>").Append("第 ").Append(stage).Append(" 关  ")
            .Append("<color=#FFD24A>").Append(score).Append("</color></color>");
    }
}
