using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Builds the sixteen menu panels, one per menu state, under the menu controller's object (so they
/// last as long as it does) and hands them to it. Each panel is a root node the menu moves to the
/// camera's menu anchor, scaled so that the panel fills most of the view there, with one canvas in it.
/// Buttons act through the live components at the moment they are clicked.
/// </summary>
public static class MenuPanels
{
    /// <summary>Fraction of the view's height a panel takes at the anchor.</summary>
    public const float ViewShare = 0.9f;
    /// <summary>Where the main menu's mode buttons sit: two columns either side of the centre, three rows.</summary>
    public const float MainColumnX = 200f;
    public static ReadOnlySpan<float> MainRowY => [110f, -4f, -118f];

    /// <summary>
    /// The scale of a panel root that makes the panel take most of the view of a camera with the given
    /// vertical field of view, at the anchor's distance in front of it.
    /// </summary>
    public static float FitScale(float fieldOfView, float anchorDistance)
    {
        float viewHeight = 2f * anchorDistance * MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        return viewHeight * ViewShare / (MenuKit.PanelSize.Y * MenuController.worldCanvasScale);
    }

    public static void Build(MenuController menu, float rootScale)
    {
        var parent = menu.Transform;
        Add(menu, MenuController.MenuState.Intro, Intro(parent), rootScale);
        Add(menu, MenuController.MenuState.Main, Main(parent), rootScale);
        Add(menu, MenuController.MenuState.Options, Options(parent), rootScale);
        Add(menu, MenuController.MenuState.Connecting, Connecting(parent), rootScale);
        Add(menu, MenuController.MenuState.Loading, Loading(parent), rootScale);
        Add(menu, MenuController.MenuState.ConfirmAppQuit, Confirm(parent, "ConfirmAppQuit", Texts.Questions.QuitGame,
            () => MenuController.instance?.QuitApplication(),
            () => MenuController.instance?.ShowConfirmAppQuit(false)), rootScale);
        MatchPanels.Build(menu, rootScale);
    }

    internal static void Add(MenuController menu, MenuController.MenuState state, Canvas panel, float rootScale)
    {
        var root = MenuKit.Root(panel);
        root.Transform.LocalScale = new Vector3(rootScale);
        menu.panels[(int)state] = root;
    }

    /// <summary>The panels' texts, from content/data/menus.ini.</summary>
    internal static MenuTexts Texts => GameData.Shared.Menus;

    static Canvas Intro(Transform parent)
    {
        var tx = Texts.Intro;
        var canvas = MenuKit.Panel(parent, "Intro");
        var fade = canvas.GameObject.AddComponent<TitleFade>();
        var gate = canvas.GameObject.AddComponent<IntroPause>();
        var title = UiFactory.Text(canvas.Transform, "Game", UiFactory.Center, new Vector2(0f, 110f), new Vector2(1100f, 170f),
            tx.Title, 130f, HorizontalAlignment.Center);
        var tagline = MenuKit.Line(canvas, "Tagline", new Vector2(0f, -10f), new Vector2(1100f, 60f),
            tx.Tagline, 40f);
        var english = MenuKit.Line(canvas, "Tagline English", new Vector2(0f, -62f), new Vector2(1100f, 44f),
            tx.TaglineEnglish, 28f);
        var press = MenuKit.Line(canvas, "Press any key", new Vector2(0f, -210f), new Vector2(1100f, 70f),
            tx.PressAnyKey, 46f);
        fade.texts = new[] { title, tagline, english };
        fade.pressAnyKey = press;
        fade.gate = gate;
        return canvas;
    }

    static Canvas Main(Transform parent)
    {
        var tx = Texts.Main;
        var canvas = MenuKit.Panel(parent, "Main");
        MenuKit.Title(canvas, tx.Title);
        var t = canvas.Transform;
        const float left = -MainColumnX, right = MainColumnX;
        MenuKit.Button(t, tx.Tutorial, new Vector2(left, MainRowY[0]), () => PhotonMenuFunctions.instance?.TutorialGame());
        MenuKit.Button(t, tx.SinglePlayer, new Vector2(right, MainRowY[0]), () => PhotonMenuFunctions.instance?.SinglePlayerGame());
        MenuKit.Button(t, tx.OnlineCoOp, new Vector2(left, MainRowY[1]), () => PhotonMenuFunctions.instance?.OnlineCoOp());
        MenuKit.Button(t, tx.LocalCoOp, new Vector2(right, MainRowY[1]), () => PhotonMenuFunctions.instance?.LocalCoOp());
        MenuKit.Button(t, tx.OnlineVersus, new Vector2(left, MainRowY[2]), () => PhotonMenuFunctions.instance?.OnlineVersus());
        MenuKit.Button(t, tx.OnlineWave, new Vector2(right, MainRowY[2]), () => PhotonMenuFunctions.instance?.OnlineWave());
        MenuKit.Button(t, tx.Options, new Vector2(left, -252f), () => MenuController.instance?.ShowOptions(true), MenuKit.SmallButtonSize);
        MenuKit.Button(t, tx.Quit, new Vector2(right, -252f), () => MenuController.instance?.ShowConfirmAppQuit(true), MenuKit.SmallButtonSize);
        canvas.GameObject.AddComponent<CancelAction>().action = () => MenuController.instance?.ShowConfirmAppQuit(true);
        return canvas;
    }

    static Canvas Options(Transform parent)
    {
        var tx = Texts.Options;
        var canvas = MenuKit.Panel(parent, "Options");
        MenuKit.Title(canvas, tx.Title);
        var summary = MenuKit.Line(canvas, "Progress", new Vector2(0f, 120f), new Vector2(1100f, 100f), "", 34f);
        canvas.GameObject.AddComponent<ProgressSummary>().text = summary;
        var t = canvas.Transform;
        MenuKit.Button(t, tx.ResetProgress, new Vector2(-380f, -40f), () => PlayerPrefSettings.instance?.ResetSettings(), new Vector2(340f, 96f));
        MenuKit.Button(t, tx.UnlockEverything, new Vector2(0f, -40f), () => PlayerPrefSettings.instance?.EnableEverything(), new Vector2(340f, 96f));
        MenuKit.Button(t, tx.DebugMode, new Vector2(380f, -40f), () => PlayerPrefSettings.instance?.DebugMode(), new Vector2(340f, 96f));
        MenuKit.Line(canvas, "Warning", new Vector2(0f, -140f), new Vector2(1100f, 60f),
            tx.Warning, 30f);
        MenuKit.Button(t, tx.Back, new Vector2(0f, -250f), () => MenuController.instance?.ShowOptions(false), MenuKit.SmallButtonSize);
        canvas.GameObject.AddComponent<CancelAction>().action = () => MenuController.instance?.ShowOptions(false);
        return canvas;
    }

    static Canvas Connecting(Transform parent)
    {
        var tx = Texts.Connecting;
        var canvas = MenuKit.Panel(parent, "Connecting");
        var title = MenuKit.Title(canvas, tx.Title);
        var hint = MenuKit.Line(canvas, "Hint", new Vector2(0f, 20f), new Vector2(1100f, 110f), tx.Hint, 36f);
        // Cancel leaves the search; when the panel tells why a session failed, the same button (or key)
        // takes the player to the title at once.
        Action cancel = () =>
        {
            PhotonNetworkManager.instance?.notice?.Dismiss();
            PhotonMenuFunctions.instance?.ExitGame();
        };
        var button = MenuKit.Button(canvas.Transform, tx.Cancel, new Vector2(0f, -200f), cancel, MenuKit.SmallButtonSize);
        canvas.GameObject.AddComponent<CancelAction>().action = cancel;
        var notice = canvas.GameObject.AddComponent<ConnectionNoticePanel>();
        notice.title = title;
        notice.subtitle = canvas.Transform.Find("Subtitle")?.GameObject.GetComponent<Text>();
        notice.hint = hint;
        notice.buttonLabel = button.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        return canvas;
    }

    static Canvas Loading(Transform parent)
    {
        var canvas = MenuKit.Panel(parent, "Loading");
        MenuKit.Title(canvas, Texts.Loading.Title);
        var t = canvas.Transform;
        var frame = UiFactory.Image(t, "Bar frame", UiFactory.Center, new Vector2(0f, -20f), new Vector2(808f, 56f), new Vector4(40f / 255f, 132f / 255f, 213f / 255f, 0.9f));
        frame.OutlineWidth = 4f;
        frame.RaycastTarget = false;
        var bar = UiFactory.Image(t, "Bar", UiFactory.Center, new Vector2(0f, -20f), new Vector2(792f, 40f), new Vector4(253f / 255f, 131f / 255f, 36f / 255f, 1f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        var percent = MenuKit.Line(canvas, "Percent", new Vector2(0f, -100f), new Vector2(400f, 60f), "", 40f);
        var progress = canvas.GameObject.AddComponent<LoadingProgress>();
        progress.bar = bar;
        progress.percent = percent;
        return canvas;
    }

    /// <summary>A yes-or-no question.</summary>
    internal static Canvas Confirm(Transform parent, string name, Label question, Action yes, Action no)
    {
        var canvas = MenuKit.Panel(parent, name);
        MenuKit.Title(canvas, question, -150f);
        var t = canvas.Transform;
        // "No" comes first, so a keyboard player who presses on without looking stays where they were.
        MenuKit.Button(t, Texts.Questions.No, new Vector2(-200f, -120f), no, MenuKit.SmallButtonSize);
        MenuKit.Button(t, Texts.Questions.Yes, new Vector2(200f, -120f), yes, MenuKit.SmallButtonSize);
        canvas.GameObject.AddComponent<CancelAction>().action = no;
        return canvas;
    }
}
