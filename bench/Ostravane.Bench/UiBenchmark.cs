/*
 * Times a canvas of buttons and rich text twice through FrameTimer, in one world. In the first
 * pass the local function Frame derives the pointer, navigation and briefing state from the frame
 * number alone, then steps the world, so a given frame number always sets the same input. The
 * second pass skips the world step and lays out only the briefing. Both passes write to the same
 * briefing text, so they must run one after the other.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>A menu panel in play: pointer events, navigation, a typewriter and texts laid out again.</summary>
public sealed class UiBenchmark : IBenchmark
{
    const int Buttons = 24;

    public string Name => "ui";
    public string Description => $"menu panel with {Buttons} buttons: pointer sweep, navigation, typewriter and rich-text relayout; cost and bytes per frame";

    static readonly string[] Briefings =
    {
        "<line-height=32><color=orange>任务 3<br><color=white>摧毁敌方炮塔并保护空投舱<line-height=50><br><size=90><color=white><color=yellow><sprite=8 tint=1><line-height=32><br><size=30><color=orange>NORMAL",
        "<line-height=32><color=red>任务 4<br><color=white>Hold the bridge until the drop ship arrives<line-height=50><br><size=90><color=white><color=#2884D5><sprite=14 tint=1><line-height=32><br><size=30><color=red>EXPERT",
    };

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        int frames = quick ? 2_000 : 20_000;
        const float frameSeconds = 1f / 60f;

        using var world = new World();
        var panel = new GameObject("panel");
        panel.Transform.Position = new Vector3(0, 0, 10);
        var canvas = panel.AddComponent<Canvas>();
        canvas.Size = new Vector2(800, 600);
        var events = world.Service<EventSystem>();
        var pointer = new WorldRayPointer { PointerId = 1 };
        events.AddPointer(pointer);
        var keys = new ManualNavigationInput();
        events.NavigationInput = keys;

        Button? first = null;
        for (int i = 0; i < Buttons; i++)
        {
            var go = new GameObject("button " + i);
            go.Transform.SetParent(canvas.Transform, false);
            var image = go.AddComponent<Image>();
            // Six columns 120 apart and rows 100 apart: button 0 is placed at (-300, 200) and
            // button 23, column 5 of row 3, at (300, -100).
            image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-300 + i % 6 * 120, 200 - i / 6 * 100), new Vector2(100, 80));
            var button = go.AddComponent<Button>();
            button.OnClick.AddListener(static () => { });
            first ??= button;
            var label = new GameObject("label");
            label.Transform.SetParent(go.Transform, false);
            var text = label.AddComponent<Text>();
            text.RectTransform.Fill(4);
            text.FontSize = 20;
            text.Value = "<b><color=orange>按钮</b><color=white> " + i;
        }
        var briefGo = new GameObject("briefing");
        briefGo.Transform.SetParent(canvas.Transform, false);
        var brief = briefGo.AddComponent<Text>();
        brief.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(700, 160), new Vector2(0.5f, 0f));
        events.SetSelectedGameObject(first!.GameObject);

        void Frame(int f)
        {
            // the pointer sweeps across the rows, pressing for a few frames now and then
            float t = f * 0.01f;
            // The amplitudes 380 and 280 stay inside the canvas half-size of 400 by 300. The
            // factor 0.7 makes the two axes run at different rates, so the path crosses different
            // buttons over time.
            pointer.Origin = new Vector3(MathF.Sin(t) * 380f, MathF.Cos(t * 0.7f) * 280f, 0);
            pointer.IsPressed = f % 30 < 4;
            // A move lasts two frames out of forty and its direction alternates: right on frames 0
            // and 1, left on 40 and 41, right again on 80.
            keys.Move = f % 40 < 2 ? new Vector2(f % 80 < 40 ? 1 : -1, 0) : Vector2.Zero;
            keys.SubmitPressed = f % 90 == 0;
            // The text swaps on the same frame that the visible count below returns to 0, so each
            // briefing is typed from its start, one more character per frame up to 119.
            if (f % 120 == 0) brief.Value = Briefings[f / 120 % 2];
            brief.MaxVisibleCharacters = f % 120;
            _ = brief.Layout;
            world.Step(frameSeconds);
        }

        var result = FrameTimer.Run(Frame, frames, quick);
        Console.WriteLine($"frames measured:     {frames}");
        result.Print();

        // a full layout of the briefing, every time
        var layouts = FrameTimer.Run(i =>
        {
            // Alternating the texts gives each layout a different string from the one before.
            brief.Value = Briefings[i % 2];
            brief.ForceLayout();
        }, quick ? 1_000 : 5_000, quick, framesPerSecond: 0);
        brief.Value = Briefings[0];
        // Saved now because the next assignment replaces the text that this count belongs to.
        int firstCount = brief.CharacterCount;
        brief.Value = Briefings[1];
        Console.WriteLine($"-- briefing layout, the two briefings in turn ({firstCount} and {brief.CharacterCount} characters)");
        layouts.Print("layout", "  ");
    }
}
