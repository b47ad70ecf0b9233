/*
 * Drives an InputService from simulated devices and checks what game code reads from it frame by
 * frame. The constructor registers the service with a World; a test then changes HeadlessInput or
 * the on-screen controls, calls Frame to step the world, and reads the result. A change shows only
 * after the next Frame, so the order of these calls is what the tests are about. Buttons, axes,
 * mouse, on-screen controls and headset mappings all go through this one path.
 */
using Ostravane.Testing;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public sealed class InputServiceTests : IDisposable
{
    readonly World world = new() { RethrowComponentErrors = true };
    readonly HeadlessInput devices = new();
    readonly InputService input;

    public InputServiceTests()
    {
        Log.ConsoleEnabled = false;
        // The service is reached only through the world from here on: the tests never update it
        // themselves, and world.Step is what makes it take in the devices. The returned reference
        // is the one the tests read.
        input = world.SetService(new InputService(devices, InputBindings.Defaults()));
    }

    public void Dispose() => world.Dispose();

    void Frame() => world.Step(1f / 60f);

    (bool Down, bool Held, bool Up) State(string control) =>
        (input.GetButtonDown(control), input.GetButton(control), input.GetButtonUp(control));

    [Theory]
    [InlineData("Key:E")]
    [InlineData("Mouse:Right")]
    [InlineData("Pad:LeftShoulder")]
    [InlineData("Axis:LeftTrigger")]
    public void A_control_goes_down_is_held_and_is_let_go_in_exactly_one_frame_each(string source)
    {
        // Starts from the defaults and adds a control of its own with a single source, so no other
        // binding can press it and the same frame sequence serves for a key, a mouse button, a pad
        // button and a trigger.
        var table = InputBindings.Defaults();
        table.Set("Probe", [source]);
        input.ApplyBindings(table);
        // The pad and trigger cases need a connected pad, since a disconnected one reads as
        // nothing.
        devices.ConnectGamepad(0);
        void Hold(bool on)
        {
            switch (source)
            {
                case "Key:E": if (on) devices.Press(Key.E); else devices.Release(Key.E); break;
                case "Mouse:Right": if (on) devices.Press(MouseButton.Right); else devices.Release(MouseButton.Right); break;
                case "Pad:LeftShoulder": if (on) devices.Press(0, GamepadButton.LeftShoulder); else devices.Release(0, GamepadButton.LeftShoulder); break;
                // A trigger is analogue, so it has to cross a threshold to count as a button.
                // Letting go leaves it at 0.1, not 0, so a slight remaining pull must read as
                // released.
                default: devices.SetAxis(0, GamepadAxis.LeftTrigger, on ? 0.9f : 0.1f); break;
            }
        }

        Frame();
        Assert.Equal((false, false, false), State("Probe"));
        Hold(true);
        Frame();
        Assert.Equal((true, true, false), State("Probe"));
        Assert.True(input.IsTouchInside("Probe"));
        // Two more frames with the source still held: Held stays true, but Down must not come
        // back.
        Frame();
        Frame();
        Assert.Equal((false, true, false), State("Probe"));
        Hold(false);
        Frame();
        Assert.Equal((false, false, true), State("Probe"));
        Assert.True(input.IsTouchInside("Probe"), "a key let go counts as let go inside, so a special fires on release");
        Frame();
        Assert.Equal((false, false, false), State("Probe"));
        Assert.False(input.IsTouchInside("Probe"));
    }

    [Fact]
    public void A_tap_is_held_for_one_frame_and_let_go_in_the_next()
    {
        // The press and release are queued before a single frame is run, and still must not cancel
        // out: the first frame reports down and held, the second reports up.
        devices.Tap(MouseButton.Left);
        Frame();
        Assert.Equal((true, true, false), State(ControlNames.Fire1));
        Frame();
        Assert.Equal((false, false, true), State(ControlNames.Fire1));
        Frame();
        Assert.Equal((false, false, false), State(ControlNames.Fire1));
    }

    [Fact]
    public void A_behaviour_sees_this_frames_presses_in_its_update()
    {
        var go = new GameObject("reader");
        var reader = go.AddComponent<DownReader>();
        devices.Tap(Key.R);
        Frame();
        Frame();
        // Frame 1 records the press and frame 2 the release, so the service must take in the
        // devices before behaviours update within the same step. If it ran after them, the press
        // would be seen only in frame 2 and the list would be [2].
        Assert.Equal([1, 2], reader.Frames);
    }

    sealed class DownReader : Behaviour
    {
        /// <summary>
        /// Gets the frame number once for the press and once for the release, without marking
        /// which; the order tells them apart.
        /// </summary>
        public readonly List<int> Frames = new();
        protected internal override void Update()
        {
            var input = GameObject.World.Service<InputService>();
            if (input.GetButtonDown(ControlNames.Reload1)) Frames.Add(Time.FrameCount);
            if (input.GetButtonUp(ControlNames.Reload1)) Frames.Add(Time.FrameCount);
        }
    }

    /// <summary>
    /// The stick figures fit a dead zone of 0.2 with the rest stretched to reach 1: 0.15 gives 0,
    /// and 0.6 gives (0.6 - 0.2) / 0.8 = 0.5. Between pads the larger deflection wins with its
    /// sign, so 0.5 against -1 gives -1, not the sum of -0.5.
    /// </summary>
    public static TheoryData<string, Action<HeadlessInput>, float> AxisCases => new()
    {
        { "W alone", d => d.Press(Key.W), 1f },
        { "S alone", d => d.Press(Key.S), -1f },
        { "W and S cancel", d => { d.Press(Key.W); d.Press(Key.S); }, 0f },
        { "key and stick add up but never pass 1", d => { d.Press(Key.W); d.SetAxis(0, GamepadAxis.LeftY, 0.8f); }, 1f },
        { "stick inside the dead zone reads centred", d => d.SetAxis(0, GamepadAxis.LeftY, 0.15f), 0f },
        { "stick past the dead zone is rescaled", d => d.SetAxis(0, GamepadAxis.LeftY, 0.6f), 0.5f },
        { "stick fully back", d => d.SetAxis(0, GamepadAxis.LeftY, -1f), -1f },
        { "strongest pad wins", d => { d.ConnectGamepad(1); d.SetAxis(0, GamepadAxis.LeftY, 0.6f); d.SetAxis(1, GamepadAxis.LeftY, -1f); }, -1f },
        { "a disconnected pad reads nothing", d => { d.SetAxis(0, GamepadAxis.LeftY, 1f); d.ConnectGamepad(0, false); }, 0f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Movement_axis_combines_keys_and_sticks(string why, Action<HeadlessInput> setUp, float expected)
    {
        // Connected before the case's own setup runs, so that the last case can unplug it again
        // after moving its stick.
        devices.ConnectGamepad(0);
        setUp(devices);
        Frame();
        Assert.True(MathF.Abs(expected - input.GetAxis(ControlNames.VerticalLeft1)) < 1e-4f, $"{why}: {input.GetAxis(ControlNames.VerticalLeft1)}");
    }

    [Fact]
    public void Mouse_movement_turns_and_reports_its_delta()
    {
        devices.MoveMouse(new Vector2(100, 100));
        Frame();
        // The first position has nothing earlier to be compared with, so it must not read as a
        // jump of (100,100).
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        devices.MoveMouse(new Vector2(110, 90));
        devices.Scroll(new Vector2(0, 2));
        Frame();
        Assert.Equal(new Vector2(10, -10), input.MouseDelta);
        Assert.Equal(new Vector2(0, 2), input.MouseScroll);
        // Ten units of sideways movement give 0.5 on the turning axis, a factor of 0.05 with the
        // default bindings.
        Assert.Equal(0.5f, input.GetAxis(ControlNames.HorizontalRight1), 4);
        // Nothing moves before this frame, so movement, scroll and the turning axis fall back to
        // zero; they describe one frame and do not linger.
        Frame();
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(Vector2.Zero, input.MouseScroll);
        Assert.Equal(0f, input.GetAxis(ControlNames.HorizontalRight1));
    }

    [Fact]
    public void On_screen_button_let_go_after_sliding_off_is_not_inside()
    {
        // The second argument says whether the button is held, the third whether the finger is
        // over it. Sliding off keeps the button held but not inside.
        input.SetScreenButton(ControlNames.Special1, true, true);
        Frame();
        Assert.Equal((true, true, false), State(ControlNames.Special1));
        Assert.True(input.IsTouchInside(ControlNames.Special1));

        input.SetScreenButton(ControlNames.Special1, true, false);
        Frame();
        Assert.True(input.GetButton(ControlNames.Special1));
        Assert.False(input.IsTouchInside(ControlNames.Special1));

        // The inside flag passed with the release decides what the release frame reports: false
        // here, and true in the second round below, where the finger never left.
        input.SetScreenButton(ControlNames.Special1, false, false);
        Frame();
        Assert.True(input.GetButtonUp(ControlNames.Special1));
        Assert.False(input.IsTouchInside(ControlNames.Special1));

        input.SetScreenButton(ControlNames.Special1, true, true);
        Frame();
        input.SetScreenButton(ControlNames.Special1, false, true);
        Frame();
        Assert.True(input.GetButtonUp(ControlNames.Special1));
        Assert.True(input.IsTouchInside(ControlNames.Special1));
    }

    [Fact]
    public void On_screen_stick_and_keys_feed_the_same_axis()
    {
        input.SetScreenAxis(ControlNames.HorizontalLeft1, -0.4f);
        Frame();
        Assert.Equal(-0.4f, input.GetAxis(ControlNames.HorizontalLeft1), 4);
        // With the key held the axis is expected to read the full 1, not the 0.6 that adding the
        // stick's -0.4 would give.
        devices.Press(Key.D);
        Frame();
        Assert.Equal(1f, input.GetAxis(ControlNames.HorizontalLeft1));
        devices.Release(Key.D);
        // A NaN from the on-screen stick must read as centred, otherwise it would spread into
        // whatever is computed from the axis.
        input.SetScreenAxis(ControlNames.HorizontalLeft1, float.NaN);
        Frame();
        Assert.Equal(0f, input.GetAxis(ControlNames.HorizontalLeft1));
    }

    [Fact]
    public void Any_key_went_down_only_in_the_frame_of_the_press()
    {
        // Uses pad 2 so that the check does not pass by looking at the first pad alone.
        devices.ConnectGamepad(2);
        Frame();
        Assert.False(input.AnyKeyDown);
        devices.Press(Key.Z);
        Frame();
        Assert.True(input.AnyKeyDown);
        Assert.True(input.AnyKey);
        Frame();
        Assert.False(input.AnyKeyDown);
        Assert.True(input.AnyKey);
        devices.Release(Key.Z);
        Frame();
        Assert.False(input.AnyKey);
        devices.Tap(2, GamepadButton.Start);
        Frame();
        Assert.True(input.AnyKeyDown);
        devices.MoveMouse(new Vector2(300, 300));
        devices.SetAxis(2, GamepadAxis.LeftX, 1f);
        Frame();
        Assert.False(input.AnyKeyDown, "moving the pointer or a stick is not a key press");
    }

    [Fact]
    public void The_active_controller_follows_the_device_used_last()
    {
        // The button stays held from here to the end. It counts as use in the frame the pad is
        // connected, but not later: a tap on the keyboard takes over although South is still down.
        devices.Press(0, GamepadButton.South);
        Frame();
        Assert.False(input.GamepadActive, "a pad that is not connected cannot be active");
        devices.ConnectGamepad(0);
        Frame();
        Assert.True(input.GamepadActive);
        devices.Tap(Key.Space);
        Frame();
        Assert.False(input.GamepadActive);
        devices.SetAxis(0, GamepadAxis.RightX, -0.9f);
        Frame();
        Assert.True(input.GamepadActive);
        Assert.True(input.Headset.ActiveControllerIsGamepad);
        // The right stick is still pushed, yet unplugging the pad must end its turn as the active
        // controller.
        devices.ConnectGamepad(0, false);
        Frame();
        Assert.False(input.GamepadActive);
    }

    [Fact]
    public void Headset_controls_map_from_the_gamepad_and_the_keyboard()
    {
        var h = input.Headset;
        devices.ConnectGamepad(0);
        devices.Press(0, GamepadButton.South);
        devices.SetAxis(0, GamepadAxis.LeftTrigger, 0.3f);
        devices.SetAxis(0, GamepadAxis.RightTrigger, 1f);
        devices.SetAxis(0, GamepadAxis.RightX, 1f);
        devices.Press(Key.W);
        devices.Press(Key.LeftControl);
        Frame();
        Assert.True(h.Get(HeadsetButton.One));
        Assert.True(h.GetDown(HeadsetButton.One));
        Assert.False(h.Get(HeadsetButton.Four));
        // The trigger comes through as it is, without the rescaling that sticks get: 0.3 stays
        // 0.3.
        Assert.Equal(0.3f, h.Get(HeadsetTrigger.PrimaryIndex), 4);
        Assert.Equal(1f, h.Get(HeadsetTrigger.SecondaryIndex));
        Assert.Equal(new Vector2(1, 0), h.Get(HeadsetStick.Secondary));
        // No left stick is moved, so the W key alone fills the primary stick, and the touchpad
        // position shows the same value.
        Assert.Equal(new Vector2(0, 1), h.Get(HeadsetStick.Primary));
        Assert.Equal(new Vector2(0, 1), h.TouchpadPosition);
        Assert.True(h.TouchpadClicked && h.TouchpadClickDown && h.TouchpadTouched);

        devices.Release(0, GamepadButton.South);
        devices.Release(Key.LeftControl);
        devices.Release(Key.W);
        Frame();
        Assert.True(h.GetUp(HeadsetButton.One));
        Assert.True(h.TouchpadClickUp);
        // The right stick is still fully pushed here, so the touchpad must not depend on it.
        Assert.False(h.TouchpadTouched);
    }

    [Fact]
    public void An_unknown_control_reads_released_and_is_reported_once()
    {
        using var log = LogLines.OnThisThread((_, line) => line.Contains("Fire9"));
        devices.Press(MouseButton.Left);
        Frame();
        Assert.False(input.GetButton("Fire9"));
        Assert.Equal(0f, input.GetAxis("Fire9"));
        // Two different reads of the same unknown name leave one line, so polling it in each frame
        // cannot flood the log.
        Assert.Single(log.Lines);
        Assert.Equal(-1, input.ControlIndex("Fire9"));
    }

    [Fact]
    public void Steady_frames_of_polling_allocate_nothing()
    {
        devices.ConnectGamepad(0);
        // Lets first-use allocations happen before the measuring starts, so that only the steady
        // state is counted.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(0, Garbage.LeastOf(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The key, stick and mouse keep changing, so the measured frames cover the
                // handling of changes and not just idle polling.
                if (i % 2 == 0) devices.Press(Key.W); else devices.Release(Key.W);
                devices.SetAxis(0, GamepadAxis.RightX, i % 3 * 0.4f);
                devices.MoveMouse(new Vector2(i, i));
                Frame();
                // The single | evaluates both sides, so the headset is read even when the button
                // is held.
                _ = input.GetButton(ControlNames.Fire1) | input.Headset.TouchpadTouched;
            }
        }));
    }
}
