using System.Globalization;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Why the last session ended, told to the player. The session manager reports each failure here on its
/// way to tearing the session down; the connecting panel then shows the reason, in Chinese over English,
/// for a few seconds of its own showing before the title comes back. A new connection or the player's
/// own dismissal clears it. Lives on the session manager's object.
/// </summary>
public class ConnectionNotice : Behaviour
{
    public enum Reason
    {
        None = 0,
        /// <summary>The server's host name does not resolve to an address.</summary>
        HostNotFound,
        /// <summary>Nothing answered at the server's address in time.</summary>
        NoAnswer,
        /// <summary>The server speaks another version of the game.</summary>
        VersionMismatch,
        /// <summary>The service holds as many players as it allows.</summary>
        ServiceFull,
        /// <summary>The server closed the connection before it was made.</summary>
        Refused,
        /// <summary>No room could be made or joined.</summary>
        RoomRefused,
        /// <summary>An established connection was lost.</summary>
        ConnectionLost,
        /// <summary>The server removed this client.</summary>
        Removed,
    }

    /// <summary>Seconds the reason stays on show before the title.</summary>
    public const float ShowSeconds = 4f;
    /// <summary>The address named when no server is configured.</summary>
    public const string DefaultAddress = "127.0.0.1:5055";

    public Reason reason;
    /// <summary>Seconds of showing left.</summary>
    public float remaining;
    /// <summary>The headline: 连接失败 or 连接中断, and its English.</summary>
    public string title = "";
    public string subtitle = "";
    /// <summary>The reason, in Chinese with its English subtitle, as a panel line shows it.</summary>
    public string line = "";
    /// <summary>The reason in English alone (for logs and scripted runs).</summary>
    public string english = "";
    /// <summary>Bumped on every new notice, so the panel redraws only when it changed.</summary>
    public int version;

    string address = DefaultAddress;
    bool addressUnusable;

    /// <summary>Whether a reason is waiting to be shown.</summary>
    public bool Showing => reason != Reason.None && remaining > 0f;

    /// <summary>
    /// A new connection starts: the old reason goes. <paramref name="addressUsable"/> is false when the
    /// session could not even start asking the server, which happens only when its address does not resolve.
    /// </summary>
    public void BeginAttempt(string? serverAddress, bool addressUsable)
    {
        Dismiss();
        address = string.IsNullOrWhiteSpace(serverAddress) ? DefaultAddress : serverAddress.Trim();
        addressUnusable = !addressUsable;
    }

    /// <summary>The connection failed or was lost; <paramref name="established"/> tells which.</summary>
    public void Report(DisconnectCause cause, bool established)
    {
        var r = cause switch
        {
            DisconnectCause.None or DisconnectCause.Requested => Reason.None,
            DisconnectCause.ProtocolMismatch => Reason.VersionMismatch,
            DisconnectCause.MaxUsersReached => Reason.ServiceFull,
            DisconnectCause.Kicked => Reason.Removed,
            _ when established => Reason.ConnectionLost,
            DisconnectCause.ServerUnreachable when addressUnusable => Reason.HostNotFound,
            DisconnectCause.ServerUnreachable or DisconnectCause.Timeout => Reason.NoAnswer,
            _ => Reason.Refused,
        };
        Show(r);
    }

    /// <summary>Connected, but no room could be made or joined.</summary>
    public void ReportRoomRefused() => Show(Reason.RoomRefused);

    /// <summary>The service is full.</summary>
    public void ReportServiceFull() => Show(Reason.ServiceFull);

    /// <summary>Takes the reason away at once (the player pressed on).</summary>
    public void Dismiss()
    {
        if (reason == Reason.None) return;
        reason = Reason.None;
        remaining = 0f;
        version++;
    }

    /// <summary>Counts the seconds the reason has been seen; the panel that shows it calls this.</summary>
    public void Shown(float unscaledSeconds)
    {
        if (!Showing) return;
        remaining -= unscaledSeconds;
        if (remaining <= 0f) Dismiss();
    }

    void Show(Reason r)
    {
        // The first reason of a failure is the telling one; the disconnect that follows adds nothing.
        if (r == Reason.None || Showing) return;
        reason = r;
        remaining = ShowSeconds;
        version++;
        bool lost = r is Reason.ConnectionLost or Reason.Removed;
        var tx = GameData.Shared.Menus.ConnectionNotice;
        var headline = lost ? tx.Lost : tx.Failed;
        title = headline.Chinese;
        subtitle = headline.English;
        var (chinese, englishText) = Texts(r, address);
        english = englishText;
        line = string.Format(CultureInfo.InvariantCulture, tx.Line, chinese, englishText);
        Log.Info("connection notice: " + englishText);
    }

    /// <summary>What the player reads for a reason: Chinese, then English.</summary>
    public static (string Chinese, string English) Texts(Reason r, string server)
    {
        var tx = GameData.Shared.Menus.ConnectionNotice;
        var label = r switch
        {
            Reason.HostNotFound => tx.HostNotFound,
            Reason.NoAnswer => tx.NoAnswer,
            Reason.VersionMismatch => tx.VersionMismatch,
            Reason.ServiceFull => tx.ServiceFull,
            Reason.Refused => tx.Refused,
            Reason.RoomRefused => tx.RoomRefused,
            Reason.ConnectionLost => tx.ConnectionLost,
            Reason.Removed => tx.Removed,
            _ => null,
        };
        if (label == null) return ("", "");
        return (string.Format(CultureInfo.InvariantCulture, label.Chinese, server),
            string.Format(CultureInfo.InvariantCulture, label.English, server));
    }
}
