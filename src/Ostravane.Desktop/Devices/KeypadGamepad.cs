/*
 * Wraps another input backend and adds a gamepad played from the numeric keypad. Keyboard and
 * mouse queries pass straight through, so a keypad key still counts as a key while it also moves
 * the pad. Pad 0 is worked out from key states on each query, and higher numbers go to the wrapped
 * backend one lower.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Desktop.Devices;

/// <summary>
/// A stand-in gamepad for trying the gamepad controls on a machine without one: the numeric keypad plays
/// gamepad 0 (sticks, triggers and the main buttons), and everything else comes from the real devices
/// unchanged. Any real gamepads keep their own numbers from 1 on.
/// </summary>
public sealed class KeypadGamepad : IInputBackend, IGamepadNames
{
    public const int Pad = 0;
    public const string Name = "Keypad gamepad";

    readonly IInputBackend inner;

    public KeypadGamepad(IInputBackend inner) => this.inner = inner;

    /// <summary>
    /// The keypad pad keeps no state, so polling the wrapped backend refreshes it too.
    /// </summary>
    public void Poll() => inner.Poll();
    public bool IsKeyDown(Key key) => inner.IsKeyDown(key);
    public bool IsMouseButtonDown(MouseButton button) => inner.IsMouseButtonDown(button);
    public Vector2 MousePosition => inner.MousePosition;
    public Vector2 MouseScroll => inner.MouseScroll;

    /// <summary>
    /// Pad 0 is always connected; pad 1 asks for the wrapped backend's pad 0, and negative numbers
    /// give false.
    /// </summary>
    public bool IsGamepadConnected(int pad) => pad == Pad || (pad > Pad && inner.IsGamepadConnected(pad - 1));

    /// <summary>
    /// The name is empty when the wrapped backend offers no names.
    /// </summary>
    public string GamepadName(int pad) =>
        pad == Pad ? Name : pad > Pad && inner is IGamepadNames names ? names.GamepadName(pad - 1) : "";

    public bool IsGamepadButtonDown(int pad, GamepadButton button)
    {
        if (pad != Pad) return pad > Pad && inner.IsGamepadButtonDown(pad - 1, button);
        return button switch
        {
            GamepadButton.South => Down(Key.KeypadEnter),
            GamepadButton.West => Down(Key.Keypad5),
            GamepadButton.North => Down(Key.KeypadAdd),
            GamepadButton.East => Down(Key.KeypadMultiply),
            GamepadButton.Start => Down(Key.KeypadSubtract),
            GamepadButton.RightStick => Down(Key.KeypadDivide),
            _ => false,
        };
    }

    public float GetGamepadAxis(int pad, GamepadAxis axis)
    {
        if (pad != Pad) return pad > Pad ? inner.GetGamepadAxis(pad - 1, axis) : 0f;
        return axis switch
        {
            GamepadAxis.LeftX => Pair(Key.Keypad4, Key.Keypad6),
            GamepadAxis.LeftY => Pair(Key.Keypad2, Key.Keypad8),
            GamepadAxis.RightX => Pair(Key.Keypad7, Key.Keypad9),
            GamepadAxis.RightY => Pair(Key.Keypad1, Key.Keypad3),
            GamepadAxis.LeftTrigger => Down(Key.KeypadDecimal) ? 1f : 0f,
            GamepadAxis.RightTrigger => Down(Key.Keypad0) ? 1f : 0f,
            _ => 0f,
        };
    }

    bool Down(Key key) => inner.IsKeyDown(key);

    /// <summary>
    /// Opposite keys cancel: 4 alone gives -1, 6 alone gives 1, both or neither give 0.
    /// </summary>
    float Pair(Key negative, Key positive) => (Down(positive) ? 1f : 0f) - (Down(negative) ? 1f : 0f);
}
