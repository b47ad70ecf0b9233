/*
 * Checks what the panels offer a keyboard player and how a failed or finished session is
 * explained. Each test that needs the running game calls Boot itself, because the room server
 * address differs from case to case: none, one that cannot be reached, or a RoomServer started in
 * the test. The tests then walk the menu and step frames until the expected state appears. The
 * last theory works without Boot and feeds a ConnectionNotice directly, to cover how a disconnect
 * cause becomes a reason.
 */
using System.Diagnostics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Server;
using State = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game.Tests;

// The whole game as the program starts it, headless, pointed at a room server of the test's choosing:
// what a keyboard player starts on, and what a player reads when the session fails.
[Collection(ProcessWide.Name)]
public sealed class PanelWordingTests : BootedGameTests
{
    /// <summary>
    /// Stays null in tests that need no live server; Dispose allows for that.
    /// </summary>
    RoomServer? server;

    public PanelWordingTests() : base("wording") { }

    /// <summary>
    /// The game is taken down before the server, so the client does not see its server vanish
    /// during clean-up.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        server?.Dispose();
    }

    /// <summary>
    /// Each row pairs a panel with the button expected to hold the selection. Locked buttons are
    /// passed over, so the expected one is the first that can be pressed, such as Stage 1 on the
    /// stage choice.
    /// </summary>
    public static TheoryData<State, string> FirstButtons => new()
    {
        { State.Main, "Tutorial" },
        { State.Options, "Reset progress" },
        { State.Connecting, "Cancel" },
        { State.CampaignSelect, "Stage 1" },
        { State.CampaignIntro, "Continue" },
        { State.PlayerSelect, "Ready" },
        { State.Pause, "Resume" },
        { State.StartGame, "Leave" },
        { State.EndGame, "Next game" },
        // The questions start on "No": pressing on without looking changes nothing.
        { State.ConfirmQuit, "No" },
        { State.ConfirmDrop, "No" },
        { State.ConfirmAppQuit, "No" },
    };

    [Theory]
    [MemberData(nameof(FirstButtons))]
    public void Every_panel_with_buttons_shows_its_first_open_button_selected_as_it_appears(State state, string first)
    {
        Boot(null);
        // The panel is held on show: the menu's own decision would go back to the title.
        CameraFollowPlayer.playerCameraFollow!.Enabled = false;
        // Switches the panel directly, so states that normally need a match or a connection can be
        // tested from the title.
        Menu.UpdateVisibility(state);
        var button = Button(state, first);
        // No frame runs between the switch and these checks, so selection, state and border colour
        // must be set as part of showing the panel.
        Assert.Same(button.GameObject, Events.CurrentSelectedGameObject);
        Assert.Equal(CustomButton.ButtonState.highlighted, button.buttonState);
        Assert.Equal(CustomButton.borderHighlighted, button.border!.Color);

        // The keyboard goes on from there, and the look follows the selection.
        scope.Frames(1);
        PressKey(Key.Right);
        var now = Events.CurrentSelectedGameObject;
        // On a panel with nothing to the right the selection stays where it was and there is
        // nothing to check. If it moved, it must have stayed within this panel, and the button it
        // left must look normal again.
        if (now != button.GameObject)
        {
            Assert.NotNull(now);
            Assert.True(now.Transform.IsChildOf(Menu.panels[(int)state]!.Transform));
            Assert.Equal(CustomButton.ButtonState.normal, button.buttonState);
        }
        // Shown again later, the panel starts on its first button again.
        Menu.UpdateVisibility(State.Intro);
        Menu.UpdateVisibility(state);
        Assert.Same(button.GameObject, Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void The_key_that_leaves_the_title_does_not_also_press_the_button_the_main_menu_opens_on()
    {
        Boot(null);
        // The key goes down and stays down for ten frames, so the main menu appears while it is
        // still held. PressKey would not leave the key in the test's hands for that long.
        devices.Press(Key.Enter);
        scope.Frames(10);
        devices.Release(Key.Enter);
        scope.Frames(2);
        Assert.Equal(State.Main, Menu.menuState);
        Assert.Same(Button(State.Main, "Tutorial").GameObject, Events.CurrentSelectedGameObject);
        // Had the held key also pressed Tutorial, a session would have begun by now.
        Assert.False(Net.IsConnected || Net.IsConnecting);

        // A fresh press does: the tutorial starts, once.
        PressKey(Key.Enter);
        scope.Frames(5);
        Assert.Equal(State.StartGame, Menu.menuState);
        Assert.Equal(PhotonMenuFunctions.TutorialMap, scope.World.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void The_play_screen_selects_nothing_so_the_keys_stay_with_the_unit()
    {
        Boot(null);
        Menu.UpdateVisibility(State.GamePlay);
        Assert.Null(Events.CurrentSelectedGameObject);
        // The Pause button is on the play screen but must not look selected either.
        Assert.Equal(CustomButton.ButtonState.normal, Button(State.GamePlay, "Pause").buttonState);
    }

    /// <summary>
    /// Two ways of never getting a connection and one of losing it, each turned into an address by
    /// the switch in the test below.
    /// </summary>
    public enum Failure { HostNotFound, NothingListens, ServerGoesAway }

    [Theory]
    [InlineData(Failure.HostNotFound, "连接失败", "Could not connect", "找不到服务器 notahost.invalid:5055", "server notahost.invalid:5055 not found")]
    [InlineData(Failure.NothingListens, "连接失败", "Could not connect", " 没有响应", "no answer from the room server at 127.0.0.1:")]
    [InlineData(Failure.ServerGoesAway, "连接中断", "Connection lost", "与服务器的连接已断开", "the connection to the room server was lost")]
    public void A_failed_session_says_why_in_both_languages_for_a_few_seconds_and_then_the_title_comes(
        Failure failure, string title, string subtitle, string chinese, string english)
    {
        string address;
        switch (failure)
        {
            case Failure.HostNotFound:
                // Names under .invalid are reserved and do not resolve, so this fails at the name
                // lookup.
                address = "notahost.invalid:5055";
                break;
            case Failure.NothingListens:
                // Binding to port 0 lets the system pick a free port. Once the probe is disposed
                // that port has no listener, which gives an address that resolves but does not
                // answer.
                var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
                address = "127.0.0.1:" + ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
                probe.Dispose();
                break;
            default:
                // With port 0 the server picks its own port as well, so server.Port is read only
                // after Start.
                server = new RoomServer(new ServerOptions { Port = 0, Log = _ => { } });
                Assert.True(server.Start());
                address = "127.0.0.1:" + server.Port;
                break;
        }
        Boot(address);
        PressKey(Key.Space);
        Assert.Equal(State.Main, Menu.menuState);
        Button(State.Main, "Online versus").Click();
        if (failure == Failure.ServerGoesAway)
        {
            // The server may stop only once the client is in the room. Stopped earlier, the case
            // would be a failed connection and show the other title.
            Assert.True(FramesUntil(() => Net.InRoom && Menu.menuState == State.StartGame), "the versus room was not reached");
            server!.Stop();
        }

        var notice = PhotonNetworkManager.instance!.notice!;
        // FramesUntil reports whether the condition came true, so a reason that never appears
        // fails with its own message.
        Assert.True(FramesUntil(() => notice.Showing), "no reason was given");
        // The scene load is waited for too, because the checks below read the state the game
        // settles in after going back to map 0.
        Assert.True(FramesUntil(() => Menu.menuState == State.Connecting && !SceneLoader.loading), $"the menu shows {Menu.menuState}");
        Assert.False(Net.IsConnected || Net.IsConnecting);
        // The session still ended the one way: progress saved, map 0, the title next.
        Assert.Equal(0, PhotonNetworkManager.instance.map);
        Assert.True(IntroPause.intro);

        Assert.Equal("<b>" + title + "</b>", PanelText(State.Connecting, "Title"));
        Assert.Equal(subtitle, PanelText(State.Connecting, "Subtitle"));
        var line = PanelText(State.Connecting, "Hint");
        Assert.Contains(chinese, line);
        // The English follows the Chinese in the same text, at 70 percent size and in a paler
        // colour, so the markup is part of what is checked.
        Assert.Contains("<size=70%><color=#B8CCE0>" + english, line);
        // The button object keeps the name Cancel, by which it is looked up; only its label
        // changes to OK while a reason is shown.
        Assert.Contains("OK", Button(State.Connecting, "Cancel").Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value);

        // A few seconds of showing, then the title; the panel says "connecting" again next time.
        scope.Frames((int)(ConnectionNotice.ShowSeconds / 0.02f) - 10);
        // With N as the showing time in frames of 0.02 seconds, this looks after N - 10 frames and
        // the check below after N + 5, which brackets the end of the notice without depending on
        // the exact frame.
        Assert.Equal(State.Connecting, Menu.menuState);
        scope.Frames(15);
        Assert.Equal(State.Intro, Menu.menuState);
        Assert.Equal("<b>连接中…</b>", PanelText(State.Connecting, "Title"));
        Assert.Contains("looking for a room", PanelText(State.Connecting, "Hint"));
    }

    [Fact]
    public void The_player_can_take_the_reason_away_at_once_and_leaving_on_purpose_gives_none()
    {
        Boot("notahost.invalid:5055");
        PressKey(Key.Space);
        Button(State.Main, "Online co-op").Click();
        Assert.True(FramesUntil(() => Menu.menuState == State.Connecting && PhotonNetworkManager.instance!.notice!.Showing));
        // The selected button is the panel's OK: a submit press would do, as the click does.
        Button(State.Connecting, "Cancel").Click();
        // Two frames are far less than the time the notice would show by itself, so it is the
        // click that brings the title back.
        scope.Frames(2);
        Assert.Equal(State.Intro, Menu.menuState);

        PressKey(Key.Space);
        Button(State.Main, "Tutorial").Click();
        scope.Frames(5);
        Assert.Equal(State.StartGame, Menu.menuState);
        // Leaving on purpose also ends a session, but the player asked for it, so no notice may
        // appear.
        PhotonMenuFunctions.instance!.ExitGame();
        scope.Frames(5);
        Assert.False(PhotonNetworkManager.instance!.notice!.Showing);
        Assert.Equal(State.Intro, Menu.menuState);
    }

    [Fact]
    public void The_waiting_room_line_has_its_english_under_it()
    {
        server = new RoomServer(new ServerOptions { Port = 0, Log = _ => { } });
        Assert.True(server.Start());
        Boot("127.0.0.1:" + server.Port);
        PressKey(Key.Space);
        Button(State.Main, "Online versus").Click();
        // The state alone is not enough to wait for: the panel can be up before its line has been
        // written, so the start of the text is awaited as well.
        Assert.True(FramesUntil(() => Menu.menuState == State.StartGame && PanelText(State.StartGame, "CountDown").StartsWith(CountDownToEvent.WaitingForPlayers, StringComparison.Ordinal)));
        scope.Frames(2);
        // The 1 is the player this test put into the room, who is alone there.
        Assert.Equal(CountDownToEvent.WaitingForPlayers + "1" + CountDownToEvent.PlayersOnline, PanelText(State.StartGame, "CountDown"));
        Assert.Equal(CountDownSubtitle.WaitingForPlayers + "1" + CountDownSubtitle.PlayersOnline, PanelText(State.StartGame, "CountDown English"));
    }

    /// <summary>
    /// The columns are the cause, whether a session was established, whether the host name had been
    /// resolved, and the expected reason. The two flags decide between reasons for one cause: a
    /// Timeout is NoAnswer before a session exists and ConnectionLost after, and ServerUnreachable
    /// is HostNotFound or NoAnswer depending on the name lookup.
    /// </summary>
    public static TheoryData<DisconnectCause, bool, bool, ConnectionNotice.Reason> Causes => new()
    {
        { DisconnectCause.ServerUnreachable, false, false, ConnectionNotice.Reason.HostNotFound },
        { DisconnectCause.ServerUnreachable, false, true, ConnectionNotice.Reason.NoAnswer },
        { DisconnectCause.Timeout, false, true, ConnectionNotice.Reason.NoAnswer },
        { DisconnectCause.ProtocolMismatch, false, true, ConnectionNotice.Reason.VersionMismatch },
        { DisconnectCause.MaxUsersReached, false, true, ConnectionNotice.Reason.ServiceFull },
        { DisconnectCause.ServerClosed, false, true, ConnectionNotice.Reason.Refused },
        { DisconnectCause.Timeout, true, true, ConnectionNotice.Reason.ConnectionLost },
        { DisconnectCause.ServerClosed, true, true, ConnectionNotice.Reason.ConnectionLost },
        { DisconnectCause.BackgroundTimeout, true, true, ConnectionNotice.Reason.ConnectionLost },
        { DisconnectCause.Kicked, true, true, ConnectionNotice.Reason.Removed },
        { DisconnectCause.Requested, true, true, ConnectionNotice.Reason.None },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void Each_cause_has_its_reason_in_chinese_and_english(DisconnectCause cause, bool established, bool resolved, ConnectionNotice.Reason expected)
    {
        var notice = new GameObject("Notice").AddComponent<ConnectionNotice>();
        // The attempt comes first, because it gives the notice the address and the lookup result
        // that Report draws on.
        notice.BeginAttempt("example.test:5055", resolved);
        notice.Report(cause, established);
        Assert.Equal(expected, notice.reason);
        if (expected == ConnectionNotice.Reason.None)
        {
            // Without a reason there is no text to compare, so the case ends here.
            Assert.False(notice.Showing);
            return;
        }
        var (chinese, english) = ConnectionNotice.Texts(expected, "example.test:5055");
        Assert.False(string.IsNullOrEmpty(chinese) || string.IsNullOrEmpty(english));
        Assert.Contains(chinese, notice.line);
        Assert.Contains(english, notice.line);
        // The disconnect that always follows a failure does not replace its reason.
        notice.Report(DisconnectCause.ServerClosed, established: false);
        Assert.Equal(expected, notice.reason);
    }
}
