using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The English line under the waiting room's count-down: what the Chinese line above says, redrawn only
/// when that line changes (with the number of players online it was drawn with).
/// </summary>
public class CountDownSubtitle : Behaviour
{
    public static string WaitingForPlayers => GameData.Shared.Menus.CountDown.EnglishWaitingForPlayers;
    public static string PlayersOnline => GameData.Shared.Menus.CountDown.EnglishPlayersOnline;
    public static string WaitingForMorePlayers => GameData.Shared.Menus.CountDown.EnglishWaitingForMorePlayers;
    public static string CountingDown => GameData.Shared.Menus.CountDown.EnglishCountingDown;

    public CountDownToEvent? countDown;
    public Text? text;

    string? shownFor;

    protected override void OnEnable()
    {
        shownFor = null;
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (text == null || countDown?.tmp == null) return;
        string? above = countDown.tmp.Value;
        // The count-down keeps each of its texts, so the same text is the same string.
        if (ReferenceEquals(above, shownFor)) return;
        shownFor = above;
        int online = GameObject.World.Service<NetSession>().CountOfPlayers;
        if (string.IsNullOrEmpty(above)) text.Value = "";
        else if (above.StartsWith(CountDownToEvent.WaitingForPlayers, StringComparison.Ordinal))
            text.Value = WaitingForPlayers + online + PlayersOnline;
        else if (above.StartsWith(CountDownToEvent.WaitingForMorePlayers, StringComparison.Ordinal)) text.Value = WaitingForMorePlayers;
        else if (above.StartsWith(CountDownToEvent.CountingDown, StringComparison.Ordinal)) text.Value = CountingDown;
        else text.Value = "";
    }
}
