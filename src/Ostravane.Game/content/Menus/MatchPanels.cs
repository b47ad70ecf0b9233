using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The panels of a room: stage choice, briefing, unit choice, play, pause, waiting, results, scores and the two in-match questions.</summary>
static class MatchPanels
{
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
        MenuPanels.Add(menu, MenuController.MenuState.ConfirmQuit, MenuPanels.Confirm(parent, "ConfirmQuit", "离开比赛？", "Leave the match?",
            () =>
            {
                MenuController.instance?.ShowConfirmQuit(false);
                PhotonMenuFunctions.instance?.ExitGame();
            },
            () => MenuController.instance?.ShowConfirmQuit(false)), rootScale);
        MenuPanels.Add(menu, MenuController.MenuState.ConfirmDrop, MenuPanels.Confirm(parent, "ConfirmDrop", "放弃当前单位？", "Give up the current unit?",
            () =>
            {
                MenuController.instance?.ShowConfirmDropt(false);
                MenuController.instance?.DisablePlayer();
                PhotonMenuFunctions.instance?.PauseUI(false);
            },
            () => MenuController.instance?.ShowConfirmDropt(false)), rootScale);
    }

    static void Leave(Canvas canvas, Vector2 position) =>
        MenuKit.Button(canvas.Transform, "离开", "Leave", position, () => MenuController.instance?.ShowConfirmQuit(true), MenuKit.SmallButtonSize);

    static Canvas CampaignSelect(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "CampaignSelect");
        MenuKit.Title(canvas, "选择关卡", "Choose a stage");
        var group = MenuKit.Group(canvas, "Stages");
        var buttons = new CustomButton[10];
        for (int i = 0; i < buttons.Length; i++)
        {
            int stage = i + 1;
            float x = -440f + (i % 5) * 220f;
            float y = i < 5 ? 60f : -50f;
            buttons[i] = MenuKit.Button(group, "第 " + stage + " 关", "Stage " + stage, new Vector2(x, y),
                () => ChooseStage(stage), new Vector2(200f, 92f), choosable: true);
        }
        canvas.GameObject.AddComponent<StageButtonLocks>().stageButtons = buttons;
        MenuKit.Button(canvas.Transform, "简报", "Briefing", new Vector2(-200f, -250f), () => MenuController.instance?.ShowCampaignIntro(true), MenuKit.SmallButtonSize);
        Leave(canvas, new Vector2(200f, -250f));
        return canvas;
    }

    /// <summary>Starts a stage by day, or by night once night play has been earned, as stage selection will.</summary>
    static void ChooseStage(int stage)
    {
        var functions = PhotonMenuFunctions.instance;
        if (functions?.pnm == null) return;
        var progress = PlayerPrefSettings.instance;
        bool nightAvailable = progress != null && progress.stagesUnlocked[10];
        if (functions.GameObject.World.Service<NetSession>().IsMasterClient) functions.pnm.dayMode = !nightAvailable;
        functions.ChangeMap(stage);
    }

    static Canvas CampaignIntro(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "CampaignIntro");
        MenuKit.Title(canvas, "战役简报", "Campaign briefing");
        MenuKit.Line(canvas, "Briefing", new Vector2(0f, 40f), new Vector2(1000f, 200f),
            "敌军占领了十个区域。与队友一起夺回它们，\n白天为普通难度，夜晚为专家难度。\n" +
            "<size=70%><color=#B8CCE0>The enemy holds ten sectors. Take them back together:\nday is normal, night is expert.</color></size>", 38f);
        MenuKit.Button(canvas.Transform, "继续", "Continue", new Vector2(-200f, -230f), () => MenuController.instance?.ShowCampaignIntro(false), MenuKit.SmallButtonSize);
        Leave(canvas, new Vector2(200f, -230f));
        return canvas;
    }

    static Canvas PlayerSelect(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "PlayerSelect");
        MenuKit.Title(canvas, "选择单位", "Choose your unit");
        var status = MenuKit.Line(canvas, "Status", new Vector2(0f, 70f), new Vector2(1100f, 60f), "", 40f);
        canvas.GameObject.AddComponent<MatchHud>().text = status;
        MenuKit.Line(canvas, "Hint", new Vector2(0f, -10f), new Vector2(1100f, 60f),
            "<color=#B8CCE0>空投舱已就绪 · the drop pod is ready</color>", 34f);
        MenuKit.Button(canvas.Transform, "部署", "Deploy", new Vector2(-200f, -200f), MenuPanels.Deploy, MenuKit.SmallButtonSize);
        Leave(canvas, new Vector2(200f, -200f));
        return canvas;
    }

    static Canvas GamePlay(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "GamePlay", board: false);
        // A dark strip behind the line keeps it readable over any ground.
        var strip = UiFactory.Image(canvas.Transform, "Hud strip", UiFactory.TopLeft, new Vector2(16f, -20f), new Vector2(640f, 68f), new Vector4(0.02f, 0.05f, 0.1f, 0.7f));
        strip.RaycastTarget = false;
        var hud = UiFactory.Text(canvas.Transform, "Hud", UiFactory.TopLeft, new Vector2(34f, -24f), new Vector2(620f, 60f), "", 38f);
        canvas.GameObject.AddComponent<MatchHud>().text = hud;
        MenuKit.Button(canvas.Transform, "暂停", "Pause", new Vector2(470f, 300f), () => PhotonMenuFunctions.instance?.PauseUI(true), new Vector2(200f, 84f));
        canvas.GameObject.AddComponent<CancelAction>().action = () => PhotonMenuFunctions.instance?.PauseUI(true);
        canvas.GameObject.GetComponent<PanelFocus>()!.selectOnShow = false;
        return canvas;
    }

    static Canvas Pause(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "Pause");
        MenuKit.Title(canvas, "暂停", "Paused");
        var t = canvas.Transform;
        MenuKit.Button(t, "继续", "Resume", new Vector2(0f, 90f), () => PhotonMenuFunctions.instance?.PauseUI(false));
        MenuKit.Button(t, "放弃单位", "Give up the unit", new Vector2(0f, -24f), () => MenuController.instance?.ShowConfirmDropt(true));
        MenuKit.Button(t, "退出比赛", "Exit the match", new Vector2(0f, -138f), () => MenuController.instance?.ShowConfirmQuit(true));
        canvas.GameObject.AddComponent<CancelAction>().action = () => PhotonMenuFunctions.instance?.PauseUI(false);
        return canvas;
    }

    static Canvas WaitingRoom(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "StartGame");
        MenuKit.Title(canvas, "等待室", "Waiting room");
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
        players.VerticalAlignment = VerticalAlignment.Top;
        canvas.GameObject.AddComponent<PlayerListText>().text = players;
        Leave(canvas, new Vector2(0f, -270f));
        return canvas;
    }

    static Canvas EndGame(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "EndGame");
        MenuKit.Title(canvas, "比赛结束", "Match over");
        var results = MenuKit.Line(canvas, "Results", new Vector2(0f, 30f), new Vector2(900f, 230f), "", 38f);
        results.VerticalAlignment = VerticalAlignment.Top;
        var list = canvas.GameObject.AddComponent<PlayerListText>();
        list.text = results;
        list.showScores = true;
        list.byRank = true;
        var countText = MenuKit.Line(canvas, "NextCountDown", new Vector2(0f, -140f), new Vector2(1100f, 60f), "", 36f);
        var countDown = countText.GameObject.AddComponent<CountDownToEvent>();
        countDown.startGame = false;
        countDown.countDownFinishedEvent = () => PhotonMenuFunctions.instance?.NextGame();
        var t = canvas.Transform;
        MenuKit.Button(t, "下一局", "Next game", new Vector2(-200f, -250f), () => PhotonMenuFunctions.instance?.NextGame(), MenuKit.SmallButtonSize);
        MenuKit.Button(t, "退出", "Exit", new Vector2(200f, -250f), () => PhotonMenuFunctions.instance?.ExitGame(), MenuKit.SmallButtonSize);
        return canvas;
    }

    static Canvas Scores(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "Scores");
        MenuKit.Title(canvas, "最佳成绩", "Best campaign scores");
        var table = MenuKit.Line(canvas, "Table", new Vector2(0f, -40f), new Vector2(1000f, 420f), "", 34f);
        canvas.GameObject.AddComponent<CampaignScoresText>().text = table;
        return canvas;
    }
}
