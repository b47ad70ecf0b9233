/*
 * Covers two parts of the input layer. The first class walks the Key and GamepadButton enums and
 * checks the RaylibInput tables that turn each value into a raylib code. The second wraps a fake
 * backend in KeypadGamepad, which plays pad 0 from the numeric keypad and passes a real pad on
 * under the next index.
 */
using Ostravane.Desktop.Devices;
using Ostravane.Platform;

namespace Ostravane.Desktop.Tests;

public class DeviceTableTests
{
    [Fact]
    public void Every_key_and_pad_button_reaches_its_own_device_code()
    {
        // Collects the codes met so far; Add returns false for a repeat, which exposes two keys
        // sharing one code.
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            // None stands for no key, so it is left out of the mapping check.
            if (key == Key.None) continue;
            // The table is indexed by the enum's numeric value, so a new or renumbered Key needs
            // its entry at the matching position.
            var code = RaylibInput.Keys[(int)key];
            Assert.True(code != Raylib_cs.KeyboardKey.Null, $"{key} is not mapped");
            Assert.True(seen.Add(code), $"{key} shares its device code {code} with another key");
        }
        // Uniqueness alone would not notice two swapped entries, so a few known pairs are pinned
        // by value.
        Assert.Equal(Raylib_cs.KeyboardKey.A, RaylibInput.Keys[(int)Key.A]);
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, RaylibInput.Keys[(int)Key.Digit9]);
        Assert.Equal(Raylib_cs.KeyboardKey.F12, RaylibInput.Keys[(int)Key.F12]);
        Assert.Equal(Raylib_cs.KeyboardKey.Kp9, RaylibInput.Keys[(int)Key.Keypad9]);

        var buttons = new HashSet<Raylib_cs.GamepadButton>();
        // Unknown is tested separately because its first appearance would still be new to the set
        // and pass the Add check.
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
            Assert.True(buttons.Add(RaylibInput.Buttons[(int)b]) && RaylibInput.Buttons[(int)b] != Raylib_cs.GamepadButton.Unknown, $"{b} is not mapped on its own");
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, RaylibInput.Buttons[(int)GamepadButton.South]);
    }
}

public class KeypadGamepadTests
{
    /// <summary>
    /// A backend under the test's control: keys count as held while they are in Down, and RealPad
    /// plugs in one pad at index 0 with North pressed and LeftX at 0.5.
    /// </summary>
    sealed class Keys : IInputBackend
    {
        public readonly HashSet<Key> Down = new();
        public bool RealPad;
        public void Poll() { }
        public bool IsKeyDown(Key key) => Down.Contains(key);
        public bool IsMouseButtonDown(MouseButton button) => false;
        public System.Numerics.Vector2 MousePosition => default;
        public System.Numerics.Vector2 MouseScroll => default;
        public bool IsGamepadConnected(int pad) => RealPad && pad == 0;
        public bool IsGamepadButtonDown(int pad, GamepadButton button) => RealPad && pad == 0 && button == GamepadButton.North;
        public float GetGamepadAxis(int pad, GamepadAxis axis) => RealPad && pad == 0 && axis == GamepadAxis.LeftX ? 0.5f : 0f;
    }

    /// <summary>
    /// Each row gives the held keys, the axis read and its expected value. Opposite keys cancel, so
    /// 8 and 2 together give 1 - 1 = 0, and the last row checks that a sideways key leaves LeftY at
    /// 0.
    /// </summary>
    public static TheoryData<Key[], GamepadAxis, float> Axes => new()
    {
        { [Key.Keypad8], GamepadAxis.LeftY, 1f },
        { [Key.Keypad2], GamepadAxis.LeftY, -1f },
        { [Key.Keypad8, Key.Keypad2], GamepadAxis.LeftY, 0f },
        { [Key.Keypad4], GamepadAxis.LeftX, -1f },
        { [Key.Keypad6], GamepadAxis.LeftX, 1f },
        { [Key.Keypad7], GamepadAxis.RightX, -1f },
        { [Key.Keypad9], GamepadAxis.RightX, 1f },
        { [Key.Keypad3], GamepadAxis.RightY, 1f },
        { [Key.Keypad0], GamepadAxis.RightTrigger, 1f },
        { [Key.KeypadDecimal], GamepadAxis.LeftTrigger, 1f },
        { [Key.Keypad6], GamepadAxis.LeftY, 0f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void The_keypad_moves_the_sticks_and_triggers_of_pad_0(Key[] held, GamepadAxis axis, float expected)
    {
        // RealPad stays false, so any axis value can only come from the held keys.
        var keys = new Keys();
        keys.Down.UnionWith(held);
        var pad = new KeypadGamepad(keys);
        Assert.Equal(expected, pad.GetGamepadAxis(KeypadGamepad.Pad, axis));
    }

    [Fact]
    public void Pad_0_is_always_there_with_its_buttons_and_a_real_pad_moves_up_one()
    {
        var keys = new Keys { RealPad = true };
        var pad = new KeypadGamepad(keys);
        Assert.True(pad.IsGamepadConnected(0));
        Assert.Equal(KeypadGamepad.Name, pad.GamepadName(0));
        keys.Down.Add(Key.Keypad5);
        keys.Down.Add(Key.KeypadEnter);
        Assert.True(pad.IsGamepadButtonDown(0, GamepadButton.West));
        Assert.True(pad.IsGamepadButtonDown(0, GamepadButton.South));
        // Start is not among the held keys' buttons, so this shows that a press does not spill
        // over to others.
        Assert.False(pad.IsGamepadButtonDown(0, GamepadButton.Start));
        // The keys stay keys as well.
        Assert.True(pad.IsKeyDown(Key.Keypad5));

        // The fake knows its pad as 0, yet it must answer here as 1. North and 0.5 are values only
        // the fake supplies, which proves the call was passed through with the index lowered by
        // one.
        Assert.True(pad.IsGamepadConnected(1));
        Assert.True(pad.IsGamepadButtonDown(1, GamepadButton.North));
        Assert.Equal(0.5f, pad.GetGamepadAxis(1, GamepadAxis.LeftX));
        // Index 2 would be the fake's pad 1, which it reports as absent.
        Assert.False(pad.IsGamepadConnected(2));
    }
}
