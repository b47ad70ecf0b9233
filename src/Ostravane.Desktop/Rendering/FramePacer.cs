using System.Diagnostics;
using System.Numerics;
using Ostravane.Desktop.Devices;
using Ostravane.Game;
using Ostravane.Platform;
using Raylib_cs;

namespace Ostravane.Desktop.Rendering;

/// <summary>
/// How often the window draws. The rule: full rate (the --fps cap) in play, in every menu that belongs to
/// a room or a match (the stage and the other players keep moving behind those), and whenever input
/// arrives. On the menus outside a room (title, main menu, options, scores, the quit question), once
/// <see cref="QuietAfterSeconds"/> have passed without a key, button, mouse movement, wheel, gamepad or
/// window change, the window draws <see cref="QuietRate"/> frames per second; between those frames it
/// looks at the input every few milliseconds and goes back to full rate as soon as anything arrives.
/// Scripted runs (--frames, --screenshot and the test switches) count frames and always run at full rate.
/// </summary>
sealed class FramePacer
{
    public const float QuietAfterSeconds = 1f;
    public const int QuietRate = 20;
    const int PollMilliseconds = 4;
    public const string QuietMessage = "quiet menu: drawing 20 frames per second until input arrives";
    public const string FullRateMessage = "input: drawing at full rate";

    readonly bool enabled;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastInput, frameStart;
    Vector2 lastMouse = new(float.NaN);
    const int AxesPerPad = 6;
    readonly float[] lastAxes = new float[4 * AxesPerPad];

    public FramePacer(LaunchOptions options) =>
        enabled = !options.Test.Active && options.Frames == null && options.ScreenshotFrame == null;

    /// <summary>Whether the latest frame was drawn at the quiet rate.</summary>
    public bool Quiet { get; private set; }

    /// <summary>Seconds from the start of the previous frame to now, the start of this one.</summary>
    public float BeginFrame()
    {
        double now = clock.Elapsed.TotalSeconds;
        double seconds = now - frameStart;
        frameStart = now;
        return (float)seconds;
    }

    /// <summary>After a frame is presented: waits out the rest of a quiet frame, or returns at once.</summary>
    public void EndFrame()
    {
        if (!enabled) return;
        double now = clock.Elapsed.TotalSeconds;
        if (InputArrived()) lastInput = now;
        bool quiet = MenuIsQuiet() && now - lastInput >= QuietAfterSeconds;
        Switch(quiet);
        if (!quiet) return;
        double due = frameStart + 1.0 / QuietRate;
        while ((now = clock.Elapsed.TotalSeconds) < due)
        {
            Thread.Sleep(Math.Clamp((int)((due - now) * 1000.0), 1, PollMilliseconds));
            Raylib.PollInputEvents();
            if (InputArrived())
            {
                lastInput = clock.Elapsed.TotalSeconds;
                Switch(false);
                return;
            }
        }
    }

    void Switch(bool quiet)
    {
        if (quiet == Quiet) return;
        Quiet = quiet;
        Log.Debug(quiet ? QuietMessage : FullRateMessage);
    }

    /// <summary>The menus outside a room, where nothing moves unless the player does something.</summary>
    static bool MenuIsQuiet() => MenuController.instance?.menuState is
        MenuController.MenuState.Intro or MenuController.MenuState.Main or MenuController.MenuState.Options or
        MenuController.MenuState.Scores or MenuController.MenuState.ConfirmAppQuit;

    bool InputArrived()
    {
        bool any = Raylib.IsWindowResized() || Raylib.GetMouseWheelMoveV() != Vector2.Zero ||
                   Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left) || Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right) ||
                   Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        var mouse = Raylib.GetMousePosition();
        if (mouse != lastMouse)
        {
            any |= !float.IsNaN(lastMouse.X);
            lastMouse = mouse;
        }
        if (any) return true;
        var keys = RaylibInput.Keys;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != KeyboardKey.Null && Raylib.IsKeyDown(keys[i])) return true;
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            var buttons = RaylibInput.Buttons;
            for (int b = 0; b < buttons.Length; b++)
                if (buttons[b] != Raylib_cs.GamepadButton.Unknown && Raylib.IsGamepadButtonDown(pad, buttons[b])) return true;
            // Sticks and triggers that moved since the last look (pads differ in where their triggers rest).
            for (int a = 0; a < AxesPerPad; a++)
            {
                float v = Raylib.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)a);
                ref float last = ref lastAxes[pad * AxesPerPad + a];
                if (MathF.Abs(v - last) > 0.1f) { last = v; any = true; }
            }
            if (any) return true;
        }
        return false;
    }
}
