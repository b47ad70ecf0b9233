/*
 * Checks input behaviour that matters during play: a captured mouse, gamepads coming and going,
 * and menu navigation that is blocked for a time. Each test changes simulated devices or a
 * ManualNavigationInput, steps the world through Frame, and reads the InputService or the
 * EventSystem afterwards.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public sealed class PlayInputTests : IDisposable
{
    readonly World world = new() { RethrowComponentErrors = true };
    readonly HeadlessInput devices = new();
    readonly InputService input;

    public PlayInputTests()
    {
        Log.ConsoleEnabled = false;
        input = world.SetService(new InputService(devices, InputBindings.Defaults()));
    }

    public void Dispose() => world.Dispose();

    void Frame() => world.Step(1f / 60f);

    [Fact]
    public void A_captured_mouse_presses_no_named_control_but_its_raw_buttons_still_read()
    {
        devices.Press(MouseButton.Left);
        Frame();
        Assert.True(input.GetButton(ControlNames.Fire1));

        // The left button stays held across the change, so capturing must release a control that
        // is already pressed, not just ignore new presses.
        input.MouseButtonsCaptured = true;
        Frame();
        Assert.False(input.GetButton(ControlNames.Fire1));
        Assert.True(input.GetMouseButton(MouseButton.Left));
        // The other sources of the same control still count.
        devices.Press(Key.Space);
        Frame();
        Assert.True(input.GetButton(ControlNames.Fire1));
    }

    [Fact]
    public void A_gamepad_plugged_in_or_out_while_running_is_picked_up_with_one_line_each()
    {
        var lines = new List<string>();
        // The log is shared, so lines written while another world is current are dropped. The lock
        // is there because a listener may be called from other threads.
        using var listening = Log.Listen((_, l) => { if (World.Current == world && l.Contains("gamepad", StringComparison.Ordinal)) lock (lines) lines.Add(l); });
        Frame();
        devices.ConnectGamepad(1);
        devices.SetAxis(1, GamepadAxis.LeftX, 1f);
        Frame();
        // A second frame with nothing changed shows that the message comes with the change and is
        // not repeated per frame.
        Frame();
        Assert.True(input.IsGamepadConnected(1));
        Assert.Equal(1f, input.GetAxis(ControlNames.HorizontalLeft1));
        // The stick is left at 1, so the axis can return to 0 only because the pad is gone.
        devices.ConnectGamepad(1, false);
        Frame();
        Frame();
        Assert.False(input.IsGamepadConnected(1));
        Assert.Equal(0f, input.GetAxis(ControlNames.HorizontalLeft1));
        Assert.Equal(["gamepad 1 plugged in", "gamepad 1 unplugged"], lines);
    }

    [Fact]
    public void Blocked_navigation_sends_no_move_and_no_submit_and_does_not_select_the_first_item()
    {
        var events = world.Service<EventSystem>();
        var keys = new ManualNavigationInput();
        events.NavigationInput = keys;
        var canvas = new GameObject("Play screen").AddComponent<Canvas>();
        var go = new GameObject("Pause");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>().RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 40));
        var pause = go.AddComponent<Button>();
        int clicks = 0;
        pause.OnClick.AddListener(() => clicks++);
        events.FirstSelectedGameObject = go;
        bool blocked = true;
        // Reads the local variable at each call, so setting blocked to false further down takes
        // effect without assigning the property again.
        events.NavigationBlocked = () => blocked;

        keys.Move = new Vector2(0f, 1f);
        keys.SubmitPressed = true;
        Frame();
        Assert.Null(events.CurrentSelectedGameObject);

        // Selected by other means, it still takes no submit while blocked.
        events.SetSelectedGameObject(go);
        Frame();
        Assert.Equal(0, clicks);

        // Unblocked, a direction held since the block has to wait for its repeat, a fresh submit counts.
        blocked = false;
        events.SetSelectedGameObject(null);
        keys.SubmitPressed = false;
        Frame();
        Assert.Null(events.CurrentSelectedGameObject);
        // One frame with no direction ends the hold, so the next push counts as a new move. With
        // nothing selected, that move picks the first item instead of stepping to a neighbour.
        keys.Move = Vector2.Zero;
        Frame();
        keys.Move = new Vector2(0f, 1f);
        Frame();
        Assert.Same(go, events.CurrentSelectedGameObject);
    }
}
