namespace Ostravane.Game;

/// <summary>
/// content/data/menus.ini: every text the menu panels and their lines show, one section per panel.
/// Labels are the buttons' and titles' Chinese line over the English one; a text with format places
/// is filled by the game.
/// </summary>
public sealed record MenuTexts(
    IntroTexts Intro, MainTexts Main, OptionsTexts Options, ConnectingTexts Connecting, ConnectionNoticeTexts ConnectionNotice,
    LoadingTexts Loading,
    QuestionTexts Questions, RoomTexts Room, CampaignSelectTexts CampaignSelect, CampaignIntroTexts CampaignIntro,
    PlayerSelectTexts PlayerSelect, GamePlayTexts GamePlay, PauseTexts Pause, WaitingRoomTexts WaitingRoom, CountDownTexts CountDown,
    EndGameTexts EndGame, ScoresTexts Scores, HudTexts Hud, PlayerListTexts PlayerList, ProgressTexts Progress);

public sealed record IntroTexts(string Title, string Tagline, string TaglineEnglish, string PressAnyKey);

public sealed record MainTexts(Label Title, Label Tutorial, Label SinglePlayer, Label OnlineCoOp, Label LocalCoOp,
    Label OnlineVersus, Label OnlineWave, Label Options, Label Quit);

public sealed record OptionsTexts(Label Title, Label ResetProgress, Label UnlockEverything, Label DebugMode, string Warning, Label Back);

public sealed record ConnectingTexts(Label Title, string Hint, Label Cancel);

/// <summary>
/// The word on a failed session: a headline (<see cref="Failed"/> or <see cref="Lost"/>), the reason,
/// whose <see cref="HostNotFound"/> and <see cref="NoAnswer"/> are filled with the server's address, the
/// <see cref="Line"/> a reason is shown in (filled with its Chinese and its English), and the button.
/// </summary>
public sealed record ConnectionNoticeTexts(Label Failed, Label Lost, [FormatArgs(1)] Label HostNotFound, [FormatArgs(1)] Label NoAnswer,
    Label VersionMismatch, Label ServiceFull, Label Refused, Label RoomRefused, Label ConnectionLost, Label Removed,
    [FormatArgs(2)] string Line, Label Ok);

public sealed record LoadingTexts(Label Title);

/// <summary>The three yes-or-no panels and their answers.</summary>
public sealed record QuestionTexts(Label QuitGame, Label LeaveMatch, Label DropUnit, Label No, Label Yes);

/// <summary>What every panel of a room offers.</summary>
public sealed record RoomTexts(Label Leave);

/// <summary>
/// <see cref="Stage"/> is filled with the stage's number; <see cref="Progress"/> with the stages open,
/// cleared by day and cleared by night.
/// </summary>
public sealed record CampaignSelectTexts(Label Title, [FormatArgs(1)] Label Stage, Label Briefing, Label DayNight, Label Start,
    string StartPrompt, [FormatArgs(3)] string Progress);

public sealed record CampaignIntroTexts(Label Title, string Briefing, Label Continue);

/// <summary>The unit screen: its title and hint, the ready button, the two rows' names and the two bars' names.</summary>
public sealed record PlayerSelectTexts(Label Title, string Hint, Label Ready, Label Legs, Label Top, string Shield, string Speed);

public sealed record GamePlayTexts(Label Pause);

public sealed record PauseTexts(Label Title, Label Resume, Label GiveUp, Label Exit);

public sealed record WaitingRoomTexts(Label Title);

/// <summary>
/// The count-down line of the waiting room and the results: <see cref="WaitingForPlayers"/>, the number
/// of players online and <see cref="PlayersOnline"/>; or <see cref="CountingDown"/> and the seconds left.
/// The English line under it says the same with the English texts.
/// </summary>
public sealed record CountDownTexts(string WaitingForPlayers, string PlayersOnline, string WaitingForMorePlayers, string CountingDown,
    string EnglishWaitingForPlayers, string EnglishPlayersOnline, string EnglishWaitingForMorePlayers, string EnglishCountingDown);

public sealed record EndGameTexts(Label Title, Label Next, Label Exit);

/// <summary>The best-score table: a cell is filled with the stage's number and its best score.</summary>
public sealed record ScoresTexts(Label Title, [FormatArgs(2)] string OpenCell, [FormatArgs(2)] string LockedCell);

/// <summary>The in-play line's names before the clock, the score and the lives.</summary>
public sealed record HudTexts(string Time, string Score, string Lives);

/// <summary>
/// The room's player lines: <see cref="Standing"/> is filled with score and lives, <see cref="Unnamed"/>
/// with the player's number.
/// </summary>
public sealed record PlayerListTexts(string Nobody, string Host, [FormatArgs(2)] string Standing, [FormatArgs(1)] string Unnamed);

/// <summary>The options panel's account: stages, units, weapons, campaign total, then the debug mode's word.</summary>
public sealed record ProgressTexts([FormatArgs(5)] string Summary, string DebugOn, string DebugOff);
