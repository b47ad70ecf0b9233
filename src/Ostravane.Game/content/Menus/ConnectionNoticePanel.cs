using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Turns the connecting panel into the word on a failed session while the session manager has one: the
/// headline, the reason in Chinese over English, and an "OK" in place of "Cancel". It counts the seconds
/// the reason has been on show; after them the menu moves on to the title.
/// </summary>
public class ConnectionNoticePanel : Behaviour
{
    public Text? title;
    public Text? subtitle;
    public Text? hint;
    public Text? buttonLabel;

    string connectingTitle = "", connectingSubtitle = "", connectingHint = "", cancelLabel = "";
    static readonly string OkLabel = MenuKit.ButtonText(GameData.Shared.Menus.ConnectionNotice.Ok);
    int shownVersion = -1;
    bool captured;

    protected override void OnEnable()
    {
        Capture();
        shownVersion = -1;
        Refresh();
    }

    protected override void OnDisable()
    {
        // Next time the panel opens for a connection it says "connecting" again.
        shownVersion = -1;
        Draw(null);
    }

    protected override void Update()
    {
        Refresh();
        Notice?.Shown(Time.UnscaledDeltaTime);
    }

    static ConnectionNotice? Notice => PhotonNetworkManager.instance?.notice;

    void Capture()
    {
        if (captured) return;
        captured = true;
        connectingTitle = title?.Value ?? "";
        connectingSubtitle = subtitle?.Value ?? "";
        connectingHint = hint?.Value ?? "";
        cancelLabel = buttonLabel?.Value ?? "";
    }

    void Refresh()
    {
        var notice = Notice;
        int version = notice is { Showing: true } ? notice.version : 0;
        if (version == shownVersion) return;
        shownVersion = version;
        Draw(notice is { Showing: true } ? notice : null);
    }

    void Draw(ConnectionNotice? notice)
    {
        if (!captured) return;
        if (title != null) title.Value = notice != null ? "<b>" + notice.title + "</b>" : connectingTitle;
        if (subtitle != null) subtitle.Value = notice?.subtitle ?? connectingSubtitle;
        if (hint != null) hint.Value = notice?.line ?? connectingHint;
        if (buttonLabel != null) buttonLabel.Value = notice != null ? OkLabel : cancelLabel;
    }
}
