using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The devices as the operating system reports them. The input service calls <see cref="Poll"/> once at
/// the very start of every frame and then reads the levels (held or not, axis values) of that poll; it
/// works out on its own what went down or up since the previous frame, so a backend keeps no history.
/// All reads are cheap and must not allocate: they run for every key every frame.
/// </summary>
public interface IInputBackend
{
    /// <summary>Takes a snapshot of the devices for this frame (the desktop backend lets the window gather its events here).</summary>
    void Poll();

    /// <summary>Whether the key is held in the current snapshot.</summary>
    bool IsKeyDown(Key key);

    /// <summary>Whether the mouse button is held in the current snapshot.</summary>
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>The pointer in window pixels, origin at the top-left corner, +y downwards.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Wheel movement since the previous poll, in notches; +y rolls away from the player, +x to the right.</summary>
    Vector2 MouseScroll { get; }

    /// <summary>Whether a gamepad is plugged in at this number (0 to <see cref="InputCodes.MaxGamepads"/> - 1).</summary>
    bool IsGamepadConnected(int pad);

    /// <summary>Whether the pad's button is held; false for a pad that is not connected.</summary>
    bool IsGamepadButtonDown(int pad, GamepadButton button);

    /// <summary>The pad's raw axis value (no dead zone applied): sticks -1..1 with +y up, triggers 0..1; 0 for a pad that is not connected.</summary>
    float GetGamepadAxis(int pad, GamepadAxis axis);
}

/// <summary>A backend that can tell what make of pad is plugged in at a number, for the log.</summary>
public interface IGamepadNames
{
    /// <summary>The pad's name as the system reports it; empty when unknown.</summary>
    string GamepadName(int pad);
}
