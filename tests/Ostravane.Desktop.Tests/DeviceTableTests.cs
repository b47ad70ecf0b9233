using Ostravane.Desktop.Devices;
using Ostravane.Platform;

namespace Ostravane.Desktop.Tests;

public class DeviceTableTests
{
    [Fact]
    public void Every_key_and_pad_button_reaches_its_own_device_code()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var code = RaylibInput.Keys[(int)key];
            Assert.True(code != Raylib_cs.KeyboardKey.Null, $"{key} is not mapped");
            Assert.True(seen.Add(code), $"{key} shares its device code {code} with another key");
        }
        Assert.Equal(Raylib_cs.KeyboardKey.A, RaylibInput.Keys[(int)Key.A]);
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, RaylibInput.Keys[(int)Key.Digit9]);
        Assert.Equal(Raylib_cs.KeyboardKey.F12, RaylibInput.Keys[(int)Key.F12]);
        Assert.Equal(Raylib_cs.KeyboardKey.Kp9, RaylibInput.Keys[(int)Key.Keypad9]);

        var buttons = new HashSet<Raylib_cs.GamepadButton>();
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
            Assert.True(buttons.Add(RaylibInput.Buttons[(int)b]) && RaylibInput.Buttons[(int)b] != Raylib_cs.GamepadButton.Unknown, $"{b} is not mapped on its own");
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, RaylibInput.Buttons[(int)GamepadButton.South]);
    }
}
