using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The in-play line: the match clock, the local player's score and the lives that count for them. Rewritten once a second.</summary>
public class MatchHud : Behaviour
{
    public Text? text;

    Action? refresh;
    int shownTime = -1, shownScore = -1, shownLives = -1;
    // The line is written into this buffer and handed to the text as characters, so a new second makes no string.
    readonly char[] line = new char[160];

    protected override void OnEnable()
    {
        shownTime = shownScore = shownLives = -1;
        refresh ??= Refresh;
        Refresh();
        InvokeRepeating(refresh, 1f, 1f);
    }

    protected override void OnDisable() => CancelInvoke(nameof(Refresh));

    void Refresh()
    {
        if (text == null) return;
        var net = GameObject.World.Service<NetSession>();
        int time = PhotonGameManager.time;
        int score = net.InRoom ? net.LocalPlayer.GetScore() : 0;
        // Campaign lives are the shared pool on the master client.
        bool campaign = PhotonNetworkManager.instance is { gm: PhotonNetworkManager.GameMode.campaign };
        var holder = campaign ? net.MasterClient : net.LocalPlayer;
        int lives = net.InRoom && holder != null ? Math.Max(holder.GetLives(), 0) : 0;
        if (time == shownTime && score == shownScore && lives == shownLives) return;
        shownTime = time;
        shownScore = score;
        shownLives = lives;
        var names = GameData.Shared.Menus.Hud;
        if (line.AsSpan().TryWrite($"{names.Time} {time / 60}:{time % 60:00}   {names.Score} {score}   {names.Lives} {lives}", out int written))
            text.SetValue(line.AsSpan(0, written));
    }
}
