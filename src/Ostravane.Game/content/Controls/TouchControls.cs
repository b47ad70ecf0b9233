using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The on-screen touch controls of play: the movement stick bottom left, the camera stick bottom right,
/// and the fire, special, reload and hold-fire buttons beside it. A finger (the mouse at a desk) drives
/// them; they feed the same named controls as the keys and gamepads, so the providers read one thing.
/// </summary>
public sealed class TouchControls : Behaviour
{
    public const string ObjectName = "Touch controls";
    static readonly Vector4 BaseColor = new(0.1f, 0.16f, 0.24f, 0.45f);
    static readonly Vector4 KnobColor = new(0.85f, 0.9f, 1f, 0.7f);
    static readonly Vector4 ButtonColor = new(0.12f, 0.2f, 0.3f, 0.6f);
    static readonly Vector4 FireColor = new(0.7f, 0.18f, 0.12f, 0.7f);
    static readonly Vector4 AutoFireColor = new(0.99f, 0.51f, 0.14f, 0.85f);
    public const string AutoFireLabel = "自动开火";

    public Canvas? canvas;

    /// <summary>Builds the controls at the camera's menu anchor, sized like the menu panels; starts hidden.</summary>
    public static TouchControls Build(Transform anchor)
    {
        var root = new GameObject(ObjectName, active: false) { Layer = Layers.UI };
        // Goes with the rig it hangs from; the next scene's rig gets its own.
        root.Transform.SetParent(anchor, false);
        root.Transform.LocalScale = new Vector3(MenuPanels.FitScale(60f, GameScenes.MenuDistance));
        var controls = root.AddComponent<TouchControls>();
        var size = MenuKit.PanelSize;
        var canvas = UiFactory.Canvas("Canvas", size, root.Transform, MenuController.worldCanvasScale);
        // Above the play panel, so a finger on a stick never reaches what lies behind it.
        canvas.SortingOrder = 10;
        canvas.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        controls.canvas = canvas;
        var t = canvas.Transform;

        Stick(t, "Movement stick", UiFactory.BottomLeft, new Vector2(150f, 150f), ControlNames.HorizontalLeft1, ControlNames.VerticalLeft1);
        Stick(t, "Camera stick", UiFactory.BottomRight, new Vector2(-150f, 150f), ControlNames.HorizontalRight1, ControlNames.VerticalRight1);
        Button(t, "Fire", "开火", UiFactory.BottomRight, new Vector2(-320f, 80f), new Vector2(120f, 120f), ControlNames.Fire1, FireColor);
        Button(t, "Special", "特殊", UiFactory.BottomRight, new Vector2(-320f, 220f), new Vector2(110f, 90f), ControlNames.Special1, ButtonColor);
        Button(t, "Reload", "装弹", UiFactory.BottomRight, new Vector2(-460f, 80f), new Vector2(110f, 90f), ControlNames.Reload1, ButtonColor);
        Button(t, "Hold fire", "停火", UiFactory.BottomRight, new Vector2(-460f, 200f), new Vector2(110f, 80f), ControlNames.ButtonRight1, ButtonColor);
        // Over the fire button while the gun fires by itself at a target in sight.
        var mark = UiFactory.Image(t, "Auto fire", UiFactory.BottomRight, new Vector2(-320f, 162f), new Vector2(120f, 30f), AutoFireColor);
        mark.RectTransform.Pivot = UiFactory.Center;
        mark.RaycastTarget = false;
        var markText = UiFactory.Text(mark.Transform, "Label", UiFactory.Center, Vector2.Zero, new Vector2(120f, 30f), AutoFireLabel, 22f, HorizontalAlignment.Center);
        markText.RaycastTarget = false;
        root.AddComponent<TouchAimMode>().autoFire = mark.GameObject;
        return controls;
    }

    static void Stick(Transform parent, string name, Vector2 anchor, Vector2 position, string xAxis, string yAxis)
    {
        var pad = UiFactory.Image(parent, name, anchor, position, new Vector2(220f, 220f), BaseColor);
        pad.RectTransform.Pivot = UiFactory.Center;
        pad.Type = ImageType.Filled;
        pad.FillMethod = FillMethod.Radial360;
        var knob = UiFactory.Image(pad.Transform, "Knob", UiFactory.Center, Vector2.Zero, new Vector2(90f, 90f), KnobColor);
        knob.Type = ImageType.Filled;
        knob.FillMethod = FillMethod.Radial360;
        knob.RaycastTarget = false;
        var stick = pad.GameObject.AddComponent<TouchStick>();
        stick.horizontalAxis = xAxis;
        stick.verticalAxis = yAxis;
        stick.knob = knob.RectTransform;
    }

    static void Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, string control, Vector4 color)
    {
        var image = UiFactory.Image(parent, name, anchor, position, size, color);
        image.RectTransform.Pivot = UiFactory.Center;
        var text = UiFactory.Text(image.Transform, "Label", UiFactory.Center, Vector2.Zero, size, label, 30f, HorizontalAlignment.Center);
        text.RaycastTarget = false;
        image.GameObject.AddComponent<TouchButton>().control = control;
    }
}

/// <summary>An on-screen button: held while a finger pressed on it is down, with whether that finger is still inside.</summary>
public sealed class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public string control = "";
    bool held, inside;

    public void OnPointerDown(PointerEventData data) { held = inside = true; Send(); }
    public void OnPointerUp(PointerEventData data) { held = false; Send(); }
    public void OnPointerEnter(PointerEventData data) { inside = true; if (held) Send(); }
    public void OnPointerExit(PointerEventData data) { inside = false; if (held) Send(); }

    protected override void OnDisable()
    {
        held = inside = false;
        Send();
    }

    void Send() => GameObject.World.TryService<InputService>()?.SetScreenButton(control, held, inside);
}

/// <summary>An on-screen stick: the knob follows the finger within the pad, and the two axes read its offset.</summary>
public sealed class TouchStick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string horizontalAxis = "", verticalAxis = "";
    public RectTransform? knob;

    public void OnPointerDown(PointerEventData data) => Follow(data);
    public void OnDrag(PointerEventData data) => Follow(data);
    public void OnPointerUp(PointerEventData data) => Centre();
    protected override void OnDisable() => Centre();

    void Follow(PointerEventData data)
    {
        var rect = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (rect == null || canvas == null || !PointOnCanvas(canvas, data, out var world)) return;
        var local = Transform.InverseTransformPoint(world);
        float radius = rect.Size.X * 0.5f;
        var offset = new Vector2(local.X, local.Y);
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        var axes = radius > 0f ? offset / radius : Vector2.Zero;
        if (knob != null) knob.AnchoredPosition = offset;
        var input = GameObject.World.TryService<InputService>();
        input?.SetScreenAxis(horizontalAxis, axes.X);
        input?.SetScreenAxis(verticalAxis, axes.Y);
    }

    void Centre()
    {
        if (knob != null) knob.AnchoredPosition = Vector2.Zero;
        var input = GameObject.World.TryService<InputService>();
        // NaN gives the axes back to their keys and sticks.
        input?.SetScreenAxis(horizontalAxis, float.NaN);
        input?.SetScreenAxis(verticalAxis, float.NaN);
    }

    /// <summary>Where the finger's ray meets the canvas plane, also when it has slid off the stick.</summary>
    static bool PointOnCanvas(Canvas canvas, PointerEventData data, out Vector3 world)
    {
        world = default;
        var camera = canvas.EventCamera ?? Camera.Main;
        if (camera == null || !ScreenPointer.ScreenRay(camera, data.Position, out var origin, out var direction))
        {
            world = data.WorldPosition;
            return true;
        }
        return canvas.IntersectPlane(origin, direction, out _, out world);
    }
}
