using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Devices driven by a script: tests and headless clients press and release keys, buttons and axes, and
/// the next frame's poll sees them. A tap is held for exactly one poll and let go at the next.
/// </summary>
public sealed class HeadlessInput : IInputBackend
{
    readonly bool[] keys = new bool[InputCodes.KeyCount], keysSeen = new bool[InputCodes.KeyCount], keysTap = new bool[InputCodes.KeyCount];
    readonly bool[] mouse = new bool[InputCodes.MouseButtonCount], mouseSeen = new bool[InputCodes.MouseButtonCount], mouseTap = new bool[InputCodes.MouseButtonCount];
    const int PadButtons = InputCodes.MaxGamepads * InputCodes.GamepadButtonCount;
    readonly bool[] pad = new bool[PadButtons], padSeen = new bool[PadButtons], padTap = new bool[PadButtons];
    readonly float[] axes = new float[InputCodes.MaxGamepads * InputCodes.GamepadAxisCount];
    readonly float[] axesSeen = new float[InputCodes.MaxGamepads * InputCodes.GamepadAxisCount];
    readonly bool[] connected = new bool[InputCodes.MaxGamepads], connectedSeen = new bool[InputCodes.MaxGamepads];
    Vector2 mousePosition, mousePositionSeen, scrollPending, scrollSeen;

    /// <summary>Number of polls taken so far.</summary>
    public int PollCount { get; private set; }

    // ---- script ----

    public void Press(Key key) => keys[(int)key] = true;
    public void Release(Key key) { keys[(int)key] = false; keysTap[(int)key] = false; }
    /// <summary>Held in the next poll only.</summary>
    public void Tap(Key key) { keys[(int)key] = true; keysTap[(int)key] = true; }

    public void Press(MouseButton button) => mouse[(int)button] = true;
    public void Release(MouseButton button) { mouse[(int)button] = false; mouseTap[(int)button] = false; }
    public void Tap(MouseButton button) { mouse[(int)button] = true; mouseTap[(int)button] = true; }

    /// <summary>Moves the pointer to window pixels (origin top-left, +y down).</summary>
    public void MoveMouse(Vector2 position) => mousePosition = position;
    /// <summary>Rolls the wheel; the notches add up until the next poll.</summary>
    public void Scroll(Vector2 notches) => scrollPending += notches;

    public void ConnectGamepad(int number, bool isConnected = true)
    {
        connected[CheckPad(number)] = isConnected;
        if (isConnected) return;
        for (int b = 0; b < InputCodes.GamepadButtonCount; b++) pad[number * InputCodes.GamepadButtonCount + b] = false;
        for (int a = 0; a < InputCodes.GamepadAxisCount; a++) axes[number * InputCodes.GamepadAxisCount + a] = 0f;
    }

    public void Press(int number, GamepadButton button) => pad[PadIndex(number, button)] = true;
    public void Release(int number, GamepadButton button) { int i = PadIndex(number, button); pad[i] = false; padTap[i] = false; }
    public void Tap(int number, GamepadButton button) { int i = PadIndex(number, button); pad[i] = true; padTap[i] = true; }
    /// <summary>Sets a raw axis (sticks -1..1 with +y up, triggers 0..1); it stays until changed.</summary>
    public void SetAxis(int number, GamepadAxis axis, float value) =>
        axes[CheckPad(number) * InputCodes.GamepadAxisCount + (int)axis] = value;

    /// <summary>Lets go of every key and button and centres every axis.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys); Array.Clear(keysTap); Array.Clear(mouse); Array.Clear(mouseTap);
        Array.Clear(pad); Array.Clear(padTap); Array.Clear(axes);
    }

    // ---- backend ----

    public void Poll()
    {
        PollCount++;
        Latch(keys, keysSeen, keysTap);
        Latch(mouse, mouseSeen, mouseTap);
        Latch(pad, padSeen, padTap);
        Array.Copy(axes, axesSeen, axes.Length);
        Array.Copy(connected, connectedSeen, connected.Length);
        mousePositionSeen = mousePosition;
        scrollSeen = scrollPending;
        scrollPending = Vector2.Zero;
    }

    public bool IsKeyDown(Key key) => (uint)key < (uint)keysSeen.Length && keysSeen[(int)key];
    public bool IsMouseButtonDown(MouseButton button) => (uint)button < (uint)mouseSeen.Length && mouseSeen[(int)button];
    public Vector2 MousePosition => mousePositionSeen;
    public Vector2 MouseScroll => scrollSeen;
    public bool IsGamepadConnected(int number) => (uint)number < InputCodes.MaxGamepads && connectedSeen[number];

    public bool IsGamepadButtonDown(int number, GamepadButton button) =>
        IsGamepadConnected(number) && (uint)button < InputCodes.GamepadButtonCount && padSeen[number * InputCodes.GamepadButtonCount + (int)button];

    public float GetGamepadAxis(int number, GamepadAxis axis) =>
        IsGamepadConnected(number) && (uint)axis < InputCodes.GamepadAxisCount ? axesSeen[number * InputCodes.GamepadAxisCount + (int)axis] : 0f;

    static void Latch(bool[] live, bool[] seen, bool[] tap)
    {
        for (int i = 0; i < live.Length; i++)
        {
            seen[i] = live[i];
            if (tap[i]) { tap[i] = false; live[i] = false; }
        }
    }

    static int CheckPad(int number) =>
        (uint)number < InputCodes.MaxGamepads ? number : throw new ArgumentOutOfRangeException(nameof(number), number, "no such gamepad number");

    static int PadIndex(int number, GamepadButton button) => CheckPad(number) * InputCodes.GamepadButtonCount + (int)button;
}
