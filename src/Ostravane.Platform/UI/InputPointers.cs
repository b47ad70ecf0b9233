using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The mouse of the world's input service as a UI pointer: window pixels (top-left origin) turned into
/// screen pixels from the bottom left, the left button as the press.
/// </summary>
public sealed class InputMousePointer : ScreenPointer
{
    readonly InputService input;
    readonly World world;

    public InputMousePointer(InputService input, World world)
    {
        this.input = input;
        this.world = world;
    }

    /// <summary>Reads the input service's mouse for this frame.</summary>
    public void Refresh()
    {
        int height = world.TryService<RenderWorld>()?.ScreenHeight ?? 0;
        var m = input.MousePosition;
        Position = new Vector2(m.X, height - m.Y);
        IsPressed = input.GetMouseButton(MouseButton.Left);
    }
}

/// <summary>Menu navigation from the input service's "Horizontal", "Vertical", "Submit" and "Cancel" controls.</summary>
public sealed class InputNavigation(InputService input) : INavigationInput
{
    public Vector2 Move => new(input.GetAxis(ControlNames.Horizontal), input.GetAxis(ControlNames.Vertical));
    public bool SubmitPressed => input.GetButtonDown(ControlNames.Submit);
    public bool CancelPressed => input.GetButtonDown(ControlNames.Cancel);
}
