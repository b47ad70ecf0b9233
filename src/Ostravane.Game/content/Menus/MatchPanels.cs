/*
 * Builds the panels used inside a room and stores each one in the menu's panel table under its
 * state. MenuPanels.Build calls Build last, with the same menu and root scale; the builders here
 * return a canvas, and MenuPanels.Add scales that canvas's root and files it. Panels made by
 * MenuKit.Panel start inactive, so component fields set after AddComponent are in place before the
 * first OnEnable. Click and countdown handlers look up the live controllers when they run, and do
 * nothing if there is none.
 */
using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The panels of a room: stage choice, briefing, unit choice, play, pause, waiting, results, scores and the two in-match questions.</summary>
static class MatchPanels
{
    static MenuTexts Texts => MenuPanels.Texts;

    /// <summary>
    /// The state passed to Add picks the slot in menu.panels, so the order of these calls does not
    /// decide which panel a state shows. Labels are read from the menu texts while building, so
    /// those must be loaded by now.
    /// </summary>
    public static void Build(MenuController menu, float rootScale)
    {
        var parent = menu.Transform;
        MenuPanels.Add(menu, MenuController.MenuState.CampaignSelect, CampaignSelect(parent), rootScale);
        MenuPanels.Add(menu, MenuController.MenuState.CampaignIntro, CampaignIntro(parent), rootScale);
        MenuPanels.Add(menu, MenuController.MenuState.PlayerSelect, PlayerSelect(parent), rootScale);
        MenuPanels.Add(menu, MenuController.MenuState.GamePlay, GamePlay(parent), rootScale);
        MenuPanels.Add(menu, MenuController.MenuState.Pause, Pause(parent), rootScale);
        MenuPanels.Add(menu, MenuController.MenuState.StartGame, WaitingRoom(parent), rootScale);
        MenuPanels.Add(menu, MenuController.MenuState.EndGame, EndGame(parent), rootScale);
        MenuPanels.Add(menu, MenuController.MenuState.Scores, Scores(parent), rootScale);
        // Confirm takes the yes action first and the no action second, though it places No on the
        // left. The no action also answers the cancel input, so it must only close the question.
        MenuPanels.Add(menu, MenuController.MenuState.ConfirmQuit, MenuPanels.Confirm(parent, "ConfirmQuit", Texts.Questions.LeaveMatch,
            () =>
            {
                MenuController.instance?.ShowConfirmQuit(false);
                PhotonMenuFunctions.instance?.ExitGame();
            },
            () => MenuController.instance?.ShowConfirmQuit(false)), rootScale);
        MenuPanels.Add(menu, MenuController.MenuState.ConfirmDrop, MenuPanels.Confirm(parent, "ConfirmDrop", Texts.Questions.DropUnit,
            () =>
            {
                // Closes the question, disables the player, then makes the same PauseUI(false)
                // call as the Resume button, so the yes answer also ends the pause.
                MenuController.instance?.ShowConfirmDropt(false);
                MenuController.instance?.DisablePlayer();
                PhotonMenuFunctions.instance?.PauseUI(false);
            },
            () => MenuController.instance?.ShowConfirmDropt(false)), rootScale);
    }

    /// <summary>
    /// Only opens the question; ExitGame runs from that question's yes action. The signature
    /// matters too, since the method is handed to SelectionScreens as a delegate.
    /// </summary>
    static void Leave(Canvas canvas, Vector2 position) =>
        MenuKit.Button(canvas.Transform, Texts.Room.Leave, position, () => MenuController.instance?.ShowConfirmQuit(true), MenuKit.SmallButtonSize);

    static Canvas CampaignSelect(Transform parent) => SelectionScreens.CampaignSelect(parent, Leave);

    static Canvas CampaignIntro(Transform parent)
    {
        var tx = Texts.CampaignIntro;
        var canvas = MenuKit.Panel(parent, "CampaignIntro");
        MenuKit.Title(canvas, tx.Title);
        MenuKit.Line(canvas, "Briefing", new Vector2(0f, 40f), new Vector2(1000f, 200f), tx.Briefing, 38f);
        MenuKit.Button(canvas.Transform, tx.Continue, new Vector2(-200f, -230f), () => MenuController.instance?.ShowCampaignIntro(false), MenuKit.SmallButtonSize);
        Leave(canvas, new Vector2(200f, -230f));
        return canvas;
    }

    static Canvas PlayerSelect(Transform parent) => SelectionScreens.PlayerSelect(parent, Leave);

    static Canvas GamePlay(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "GamePlay", board: false);
        // A dark strip behind the line keeps it readable over any ground.
        var strip = UiFactory.Image(canvas.Transform, "Hud strip", UiFactory.TopLeft, new Vector2(16f, -20f), new Vector2(640f, 68f), new Vector4(0.02f, 0.05f, 0.1f, 0.7f));
        // The strip is decoration, so it must not catch pointer hits.
        strip.RaycastTarget = false;
        var hud = UiFactory.Text(canvas.Transform, "Hud", UiFactory.TopLeft, new Vector2(34f, -24f), new Vector2(620f, 60f), "", 38f);
        canvas.GameObject.AddComponent<MatchHud>().text = hud;
        MenuKit.Button(canvas.Transform, Texts.GamePlay.Pause, new Vector2(470f, 300f), () => PhotonMenuFunctions.instance?.PauseUI(true), new Vector2(200f, 84f));
        // Cancel pauses here and resumes on the pause panel, so the same input switches between
        // the two.
        canvas.GameObject.AddComponent<CancelAction>().action = () => PhotonMenuFunctions.instance?.PauseUI(true);
        // MenuKit.Panel adds the PanelFocus, hence the non-null assertion. With the flag off,
        // Focus returns before it selects anything.
        canvas.GameObject.GetComponent<PanelFocus>()!.selectOnShow = false;
        // Top right, under the pause button: the bottom corners belong to the on-screen sticks.
        MapPanel.Add(canvas.Transform, UiFactory.Center, new Vector2(490f, 124f), 232f);
        return canvas;
    }

    static Canvas Pause(Transform parent)
    {
        var tx = Texts.Pause;
        var canvas = MenuKit.Panel(parent, "Pause");
        MenuKit.Title(canvas, tx.Title);
        var t = canvas.Transform;
        // Rows are 114 units apart (90, -24, -138) and the default button is 96 high, which leaves
        // 18 between neighbours. Keep that step when adding a row.
        MenuKit.Button(t, tx.Resume, new Vector2(0f, 90f), () => PhotonMenuFunctions.instance?.PauseUI(false));
        // Opens the drop question only; the unit is disabled from its yes action.
        MenuKit.Button(t, tx.GiveUp, new Vector2(0f, -24f), () => MenuController.instance?.ShowConfirmDropt(true));
        MenuKit.Button(t, tx.Exit, new Vector2(0f, -138f), () => MenuController.instance?.ShowConfirmQuit(true));
        canvas.GameObject.AddComponent<CancelAction>().action = () => PhotonMenuFunctions.instance?.PauseUI(false);
        MapPanel.Add(t, UiFactory.Center, new Vector2(400f, -24f), 280f, lookDown: true);
        return canvas;
    }

    static Canvas WaitingRoom(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "StartGame");
        MenuKit.Title(canvas, Texts.WaitingRoom.Title);
        var countText = MenuKit.Line(canvas, "CountDown", new Vector2(0f, 130f), new Vector2(1100f, 80f), "", 54f);
        var countDown = countText.GameObject.AddComponent<CountDownToEvent>();
        countDown.startGame = true;
        countDown.countDownFinishedEvent = () => PhotonGameManager.instance?.StartGame();
        countDown.tmp = countText;
        var english = MenuKit.Line(canvas, "CountDown English", new Vector2(0f, 84f), new Vector2(1100f, 44f), "", 30f);
        var subtitle = canvas.GameObject.AddComponent<CountDownSubtitle>();
        subtitle.countDown = countDown;
        subtitle.text = english;
        var players = MenuKit.Line(canvas, "Players", new Vector2(0f, -66f), new Vector2(900f, 230f), "", 38f);
        // Line centres text vertically; aligning to the top keeps the first name in place while
        // the list grows downward.
        players.VerticalAlignment = VerticalAlignment.Top;
        // With showScores and byRank left off, the list shows names and the host mark in room
        // order.
        canvas.GameObject.AddComponent<PlayerListText>().text = players;
        Leave(canvas, new Vector2(0f, -270f));
        return canvas;
    }

    static Canvas EndGame(Transform parent)
    {
        var tx = Texts.EndGame;
        var canvas = MenuKit.Panel(parent, "EndGame");
        MenuKit.Title(canvas, tx.Title);
        var results = MenuKit.Line(canvas, "Results", new Vector2(0f, 30f), new Vector2(900f, 230f), "", 38f);
        results.VerticalAlignment = VerticalAlignment.Top;
        var list = canvas.GameObject.AddComponent<PlayerListText>();
        list.text = results;
        list.showScores = true;
        // Sorts by GetRank, highest value first: ranks 1, 3, 2 are listed as 3, 2, 1. Players of
        // equal rank have no guaranteed order, as List.Sort is not stable.
        list.byRank = true;
        var countText = MenuKit.Line(canvas, "NextCountDown", new Vector2(0f, -140f), new Vector2(1100f, 60f), "", 36f);
        var countDown = countText.GameObject.AddComponent<CountDownToEvent>();
        countDown.startGame = false;
        // The countdown and the Next button make the same NextGame call, so the match moves on
        // without a click.
        countDown.countDownFinishedEvent = () => PhotonMenuFunctions.instance?.NextGame();
        var t = canvas.Transform;
        MenuKit.Button(t, tx.Next, new Vector2(-200f, -250f), () => PhotonMenuFunctions.instance?.NextGame(), MenuKit.SmallButtonSize);
        // Leaves at once, unlike the Leave button of the other panels, which asks first.
        MenuKit.Button(t, tx.Exit, new Vector2(200f, -250f), () => PhotonMenuFunctions.instance?.ExitGame(), MenuKit.SmallButtonSize);
        return canvas;
    }

    /// <summary>
    /// No button is added here, so PanelFocus finds none to select and leaves the current selection
    /// alone.
    /// </summary>
    static Canvas Scores(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "Scores");
        MenuKit.Title(canvas, Texts.Scores.Title);
        var table = MenuKit.Line(canvas, "Table", new Vector2(0f, -40f), new Vector2(1000f, 420f), "", 34f);
        canvas.GameObject.AddComponent<CampaignScoresText>().text = table;
        return canvas;
    }
}
