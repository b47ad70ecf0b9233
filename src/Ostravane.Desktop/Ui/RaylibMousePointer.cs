using System.Numerics;
using Ostravane.Platform;
using Raylib_cs;

namespace Ostravane.Desktop.Ui;

/// <summary>
/// The window's mouse as the UI pointer when the world has no input service to take it from: raylib's
/// position (top-left origin, screen units) turned into render pixels from the bottom left.
/// </summary>
internal sealed class RaylibMousePointer : ScreenPointer
{
    readonly Action refresh;

    RaylibMousePointer() => refresh = Refresh;

    /// <summary>Gives the world's event system the raylib mouse, unless it takes the mouse from an input service.</summary>
    public static void InstallIfNeeded(World world)
    {
        var events = world.Service<EventSystem>();
        if (world.TryService<InputService>() != null || events.Mouse != null) return;
        var pointer = new RaylibMousePointer();
        events.UseInputService = false;
        events.AddPointer(pointer);
        world.AddSystem(FramePhase.Input, pointer.refresh, EventSystem.SystemOrder - 1);
        Log.Info("UI: no input service in this world; the menus read the mouse from the window");
    }

    void Refresh()
    {
        var m = Raylib.GetMousePosition();
        float sx = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? (float)Raylib.GetRenderHeight() / Raylib.GetScreenHeight() : 1f;
        Position = new Vector2(m.X * sx, Raylib.GetRenderHeight() - m.Y * sy);
        // a click shorter than a frame still counts: pressed this frame, released the next
        IsPressed = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left) || Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left);
        Present = Raylib.IsWindowFocused() || Raylib.IsCursorOnScreen();
    }
}
