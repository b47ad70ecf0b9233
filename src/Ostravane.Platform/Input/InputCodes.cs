namespace Ostravane.Platform;

/// <summary>
/// Keyboard keys by their place on a US layout (the physical key, not the character it types).
/// The desktop backend maps each to its device code.
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Up, Down, Left, Right,
    Insert, Delete, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Grave, Comma, Period, Slash,
    CapsLock, PrintScreen, ScrollLock, Pause, Menu,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEquals,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left = 0, Right, Middle, Back, Forward }

/// <summary>
/// Gamepad buttons by position, so one table serves every make of pad: South is the bottom face
/// button (A on most pads), East the right one (B), West the left one (X), North the top one (Y).
/// </summary>
public enum GamepadButton
{
    South = 0, East, West, North,
    LeftShoulder, RightShoulder,
    Select, Start, Guide,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Gamepad analogue inputs. Sticks run from -1 to 1 with +x to the right and +y pushed away from the
/// player (up); triggers run from 0 (released) to 1 (fully pulled).
/// </summary>
public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Sizes of the code tables, for backends and for state arrays.</summary>
public static class InputCodes
{
    public const int KeyCount = (int)Key.KeypadEquals + 1;
    public const int MouseButtonCount = (int)MouseButton.Forward + 1;
    public const int GamepadButtonCount = (int)GamepadButton.DpadRight + 1;
    public const int GamepadAxisCount = (int)GamepadAxis.RightTrigger + 1;
    /// <summary>Gamepads read at once; pads are numbered 0 to MaxGamepads - 1.</summary>
    public const int MaxGamepads = 4;
}
