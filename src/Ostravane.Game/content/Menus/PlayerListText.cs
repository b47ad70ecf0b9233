using System.Globalization;
using System.Text;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The room's players as lines of a text: name, host mark, and score and lives when asked for; best score
/// first on the results. Checked twice a second; the text is rebuilt only when something shown changed.
/// </summary>
public class PlayerListText : Behaviour
{
    public const float RefreshSeconds = 0.5f;
    /// <summary>The line of an empty room (content/data/menus.ini).</summary>
    public static string NobodyText => GameData.Shared.Menus.PlayerList.Nobody;

    public Text? text;
    /// <summary>Show score and lives.</summary>
    public bool showScores;
    /// <summary>Order by rank, best first, instead of the room's list order.</summary>
    public bool byRank;

    readonly StringBuilder builder = new(256);
    readonly List<NetPlayer> order = new();
    Action? refresh;
    CompositeFormat? standing;
    int shownSignature;

    protected override void OnEnable()
    {
        shownSignature = 0;
        refresh ??= Refresh;
        Refresh();
        InvokeRepeating(refresh, RefreshSeconds, RefreshSeconds);
    }

    protected override void OnDisable() => CancelInvoke(nameof(Refresh));

    void Refresh()
    {
        if (text == null) return;
        var net = GameObject.World.Service<NetSession>();
        order.Clear();
        if (net.InRoom)
        {
            var players = net.PlayerList;
            for (int i = 0; i < players.Count; i++) order.Add(players[i]);
            if (byRank) order.Sort(static (a, b) => b.GetRank().CompareTo(a.GetRank()));
        }
        int signature = Signature(net);
        if (signature == shownSignature) return;
        shownSignature = signature;

        if (order.Count == 0)
        {
            text.Value = NobodyText;
            return;
        }
        var texts = GameData.Shared.Menus.PlayerList;
        builder.Clear();
        for (int i = 0; i < order.Count; i++)
        {
            var p = order[i];
            if (i > 0) builder.Append('\n');
            builder.Append(p.IsLocal ? "<color=#FFB050>" : "<color=white>");
            builder.Append(i + 1).Append(". ").Append(DisplayName(p)).Append("</color>");
            if (p.IsMasterClient) builder.Append(texts.Host);
            if (showScores) builder.AppendFormat(CultureInfo.InvariantCulture, standing ??= CompositeFormat.Parse(texts.Standing), p.GetScore(), Math.Max(p.GetLives(), 0));
        }
        // Handed over as characters: a change of score makes no new string.
        text.SetValue(builder);
    }

    int Signature(NetSession net)
    {
        var hash = new HashCode();
        hash.Add(order.Count);
        hash.Add(net.MasterActor);
        for (int i = 0; i < order.Count; i++)
        {
            var p = order[i];
            hash.Add(p.ActorNumber);
            hash.Add(p.NickName);
            if (showScores)
            {
                hash.Add(p.GetScore());
                hash.Add(p.GetLives());
            }
        }
        int value = hash.ToHashCode();
        return value == 0 ? 1 : value;
    }

    /// <summary>The name a player is shown under; a player without one by its number.</summary>
    public static string DisplayName(NetPlayer player) =>
        string.IsNullOrWhiteSpace(player.NickName)
            ? string.Format(CultureInfo.InvariantCulture, GameData.Shared.Menus.PlayerList.Unnamed, player.ActorNumber)
            : player.NickName;
}
