using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The look shared by every menu panel: a dark glass board with a blue rim, a Chinese title over its
/// English subtitle, and menu buttons with a blue face, a two-line label and the menu button's looks.
/// </summary>
public static class MenuKit
{
    /// <summary>Panel size in canvas units; the panel's root scales it to the camera's view.</summary>
    public static readonly Vector2 PanelSize = new(1200f, 720f);
    public static readonly Vector2 ButtonSize = new(360f, 96f);
    public static readonly Vector2 SmallButtonSize = new(240f, 84f);

    static readonly Vector4 BoardColor = new(0.02f, 0.05f, 0.1f, 0.82f);
    static readonly Vector4 RimColor = new(40f / 255f, 132f / 255f, 213f / 255f, 0.9f);
    static readonly Vector4 SubtitleColor = new(0.7f, 0.8f, 0.9f, 1f);

    sealed class State
    {
        public Sprite? face;
    }

    /// <summary>
    /// A panel: an inactive root (the menu moves it to the camera's menu anchor) holding one canvas, with
    /// or without the board behind its contents.
    /// </summary>
    public static Canvas Panel(Transform parent, string name, bool board = true)
    {
        var root = new GameObject(name, active: false) { Layer = Layers.UI };
        root.Transform.SetParent(parent, false);
        var canvas = UiFactory.Canvas("Canvas", PanelSize, root.Transform, MenuController.worldCanvasScale);
        canvas.GameObject.AddComponent<PanelFocus>();
        if (board)
        {
            var rim = UiFactory.Image(canvas.Transform, "Rim", UiFactory.Center, Vector2.Zero, PanelSize, RimColor);
            rim.OutlineWidth = 4f;
            rim.RaycastTarget = false;
            var back = UiFactory.Image(canvas.Transform, "Board", UiFactory.Center, Vector2.Zero, PanelSize - new Vector2(8f, 8f), BoardColor);
            back.RaycastTarget = false;
        }
        return canvas;
    }

    /// <summary>The panel's root node, the one <see cref="MenuController.panels"/> holds.</summary>
    public static GameObject Root(Canvas canvas) => canvas.Transform.Parent!.GameObject;

    /// <summary>A title in Chinese with its English subtitle under it, at the top of the panel.</summary>
    public static Text Title(Canvas canvas, string chinese, string english, float y = -40f)
    {
        var title = UiFactory.Text(canvas.Transform, "Title", UiFactory.Top, new Vector2(0f, y), new Vector2(1100f, 90f),
            "<b>" + chinese + "</b>", 64f, HorizontalAlignment.Center);
        var sub = UiFactory.Text(canvas.Transform, "Subtitle", UiFactory.Top, new Vector2(0f, y - 84f), new Vector2(1100f, 48f), english, 32f,
            HorizontalAlignment.Center);
        sub.Color = SubtitleColor;
        return title;
    }

    /// <summary>A title from its label in content/data/menus.ini.</summary>
    public static Text Title(Canvas canvas, Label label, float y = -40f) => Title(canvas, label.Chinese, label.English, y);

    /// <summary>A text line in the panel, centred on a point of it.</summary>
    public static Text Line(Canvas canvas, string name, Vector2 position, Vector2 size, string value, float fontSize = 36f)
    {
        var text = UiFactory.Text(canvas.Transform, name, UiFactory.Center, position, size, value, fontSize, HorizontalAlignment.Center);
        text.VerticalAlignment = VerticalAlignment.Middle;
        return text;
    }

    /// <summary>
    /// A menu button centred on a point of its group (the panel, or a node whose buttons deselect each
    /// other), labelled in Chinese over English, running <paramref name="action"/> on every click.
    /// </summary>
    public static CustomButton Button(Transform group, string chinese, string english, Vector2 position, Action action,
        Vector2? size = null, bool choosable = false)
    {
        var s = size ?? ButtonSize;
        var shape = UiFactory.Button(group, english, UiFactory.Center, position, s,
            ButtonText(chinese, english), 36f, Face());
        var go = shape.GameObject;
        // The lock goes to the top right corner, clear of the label it would otherwise cover.
        var lockSymbol = go.Transform.GetChild(1).GameObject.GetComponent<Image>();
        lockSymbol?.RectTransform.Place(UiFactory.TopRight, new Vector2(-6f, -6f), new Vector2(34f, 34f));
        // Built inactive so that the button's first look is drawn with its settings in place.
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var button = go.AddComponent<CustomButton>();
        button.donotSelectOnClick = !choosable;
        button.invokeEvent.AddListener(action);
        go.SetActive(wasActive);
        return button;
    }

    /// <summary>A button's label as it shows: the Chinese line over the smaller English one.</summary>
    public static string ButtonText(string chinese, string english) => chinese + "\n<size=62%><color=#B8CCE0>" + english + "</color></size>";

    /// <summary>A button's label from content/data/menus.ini, as it shows.</summary>
    public static string ButtonText(Label label) => ButtonText(label.Chinese, label.English);

    /// <summary>A menu button labelled from content/data/menus.ini.</summary>
    public static CustomButton Button(Transform group, Label label, Vector2 position, Action action, Vector2? size = null, bool choosable = false) =>
        Button(group, label.Chinese, label.English, position, action, size, choosable);

    /// <summary>A node under the panel whose buttons form one group.</summary>
    public static Transform Group(Canvas canvas, string name)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().Fill();
        return go.Transform;
    }

    /// <summary>The button face: a blue glass gradient, lighter at the top; the button's looks tint it.</summary>
    public static Sprite Face()
    {
        var state = WorldState<State>.Current;
        if (state.face != null) return state.face;
        const int height = 32;
        var texture = new Texture2D(2, height, "Button face");
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)(height - 1);
            var c = new Vector4(0.1f + 0.1f * t, 0.28f + 0.14f * t, 0.5f + 0.16f * t, 1f);
            texture.SetPixel(0, y, c);
            texture.SetPixel(1, y, c);
        }
        texture.Apply();
        return state.face = Sprite.Whole("Button face", texture);
    }
}
