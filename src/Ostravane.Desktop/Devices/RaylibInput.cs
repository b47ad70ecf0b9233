/*
 * Answers the game's input queries by translating its key, button and axis codes to raylib's and
 * reading raylib's state at that moment. Two lookup tables, filled once when the class is first
 * used, are indexed by the game's enum values. A query checks its code against the table's range
 * and, for pads, that the pad is present, so unknown codes and absent pads read as released. The
 * tables are internal because FramePacer walks them as well, to notice when something is pressed.
 */
using System.Numerics;
using Ostravane.Platform;
using Raylib_cs;
using GameButton = Ostravane.Platform.GamepadButton;
using GameAxis = Ostravane.Platform.GamepadAxis;
using GameMouse = Ostravane.Platform.MouseButton;

namespace Ostravane.Desktop.Devices;

/// <summary>
/// Keyboard, mouse and gamepads from the window. The window gathers its events when a frame is presented,
/// so the levels read here are those of the latest event poll; gamepads plugged in or pulled out while
/// running show up at the next one.
/// </summary>
public sealed class RaylibInput : IInputBackend, IGamepadNames
{
    /// <summary>
    /// Indexed by the game's Key value. Entries BuildKeys leaves alone stay KeyboardKey.Null, the
    /// zero value, and readers take that as a key raylib has no code for.
    /// </summary>
    internal static readonly KeyboardKey[] Keys = BuildKeys();
    /// <summary>
    /// Indexed by the game's button value; an entry left unset would be Unknown, raylib's zero
    /// value, which FramePacer skips.
    /// </summary>
    internal static readonly Raylib_cs.GamepadButton[] Buttons = BuildButtons();

    /// <summary>
    /// Empty because the members below ask raylib directly, so there is no copy of the state here
    /// to refresh.
    /// </summary>
    public void Poll() { }

    /// <summary>
    /// The uint casts reject negative and too large values in one comparison: -1 becomes
    /// 4294967295, which is beyond the table. An unmapped key returns false without raylib being
    /// asked.
    /// </summary>
    public bool IsKeyDown(Key key) => (uint)key < (uint)Keys.Length && Keys[(int)key] != KeyboardKey.Null && Raylib.IsKeyDown(Keys[(int)key]);

    public bool IsMouseButtonDown(GameMouse button) => button switch
    {
        GameMouse.Left => Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
        GameMouse.Right => Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right),
        GameMouse.Middle => Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle),
        // The side buttons: the near one goes back, the far one forward, as browsers use them.
        GameMouse.Back => Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Side),
        GameMouse.Forward => Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Extra),
        _ => false,
    };

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public Vector2 MouseScroll => Raylib.GetMouseWheelMoveV();

    // The window checks which pads are present on every event poll, so plugging one in or out while the
    // game runs shows up here at the next frame (and the input service logs it).
    public bool IsGamepadConnected(int pad) => (uint)pad < InputCodes.MaxGamepads && Raylib.IsGamepadAvailable(pad);

    /// <summary>
    /// An absent pad and a pad for which raylib gives no name both yield an empty string, so
    /// callers need no null check.
    /// </summary>
    public string GamepadName(int pad) => IsGamepadConnected(pad) ? Raylib.GetGamepadName_(pad) ?? "" : "";

    /// <summary>
    /// The connection test comes first and also keeps the pad number in range; the uint cast then
    /// does the same for the button before it indexes the table.
    /// </summary>
    public bool IsGamepadButtonDown(int pad, GameButton button) =>
        IsGamepadConnected(pad) && (uint)button < (uint)Buttons.Length && Raylib.IsGamepadButtonDown(pad, Buttons[(int)button]);

    public float GetGamepadAxis(int pad, GameAxis axis)
    {
        // Must come before the trigger conversion below, which would turn a raw 0 into 0.5, a
        // trigger held halfway.
        if (!IsGamepadConnected(pad)) return 0f;
        // The axis is passed on by its number with no table between, so the game's enum must
        // number the axes as raylib does.
        float v = Raylib.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)(int)axis);
        // A stick pushed away reads -1 and becomes +1, so up is positive. Triggers go from -1..1
        // to 0..1: -1 gives 0, 0 gives 0.5 and 1 gives 1.
        return axis switch
        {
            // The window reports sticks with +y pulled towards the player, and triggers from -1 at rest.
            GameAxis.LeftY or GameAxis.RightY => -v,
            GameAxis.LeftTrigger or GameAxis.RightTrigger => Math.Clamp((v + 1f) * 0.5f, 0f, 1f),
            _ => v,
        };
    }

    /// <summary>
    /// Pairs face buttons by position rather than by label. raylib's Trigger1 buttons are the
    /// shoulder buttons; the analogue triggers are read through GetGamepadAxis instead.
    /// </summary>
    static Raylib_cs.GamepadButton[] BuildButtons()
    {
        var b = new Raylib_cs.GamepadButton[InputCodes.GamepadButtonCount];
        b[(int)GameButton.South] = Raylib_cs.GamepadButton.RightFaceDown;
        b[(int)GameButton.East] = Raylib_cs.GamepadButton.RightFaceRight;
        b[(int)GameButton.West] = Raylib_cs.GamepadButton.RightFaceLeft;
        b[(int)GameButton.North] = Raylib_cs.GamepadButton.RightFaceUp;
        b[(int)GameButton.LeftShoulder] = Raylib_cs.GamepadButton.LeftTrigger1;
        b[(int)GameButton.RightShoulder] = Raylib_cs.GamepadButton.RightTrigger1;
        b[(int)GameButton.Select] = Raylib_cs.GamepadButton.MiddleLeft;
        b[(int)GameButton.Start] = Raylib_cs.GamepadButton.MiddleRight;
        b[(int)GameButton.Guide] = Raylib_cs.GamepadButton.Middle;
        b[(int)GameButton.LeftStick] = Raylib_cs.GamepadButton.LeftThumb;
        b[(int)GameButton.RightStick] = Raylib_cs.GamepadButton.RightThumb;
        b[(int)GameButton.DpadUp] = Raylib_cs.GamepadButton.LeftFaceUp;
        b[(int)GameButton.DpadDown] = Raylib_cs.GamepadButton.LeftFaceDown;
        b[(int)GameButton.DpadLeft] = Raylib_cs.GamepadButton.LeftFaceLeft;
        b[(int)GameButton.DpadRight] = Raylib_cs.GamepadButton.LeftFaceRight;
        return b;
    }

    /// <summary>
    /// Fills the runs of neighbouring codes with loops and the other keys from a list of pairs. A
    /// key added to the enum needs an entry here, or IsKeyDown reports it as up.
    /// </summary>
    static KeyboardKey[] BuildKeys()
    {
        var k = new KeyboardKey[InputCodes.KeyCount];
        // The four loops rely on both enums numbering each run without gaps: Key.A + 3 must be D,
        // as KeyboardKey.A + 3 is.
        for (int i = 0; i < 26; i++) k[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) k[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) k[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        for (int i = 0; i < 10; i++) k[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        (Key, KeyboardKey)[] rest =
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Grave, KeyboardKey.Grave), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.ScrollLock, KeyboardKey.ScrollLock),
            (Key.Pause, KeyboardKey.Pause), (Key.Menu, KeyboardKey.KeyboardMenu),
            (Key.KeypadDecimal, KeyboardKey.KpDecimal), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadMultiply, KeyboardKey.KpMultiply),
            (Key.KeypadSubtract, KeyboardKey.KpSubtract), (Key.KeypadAdd, KeyboardKey.KpAdd), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.KeypadEquals, KeyboardKey.KpEqual),
        ];
        // Runs after the loops, so a pair naming a key from one of the runs would replace that
        // key's entry.
        foreach (var (key, code) in rest) k[(int)key] = code;
        return k;
    }
}
