using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The back key of a panel: Escape, Backspace or the gamepad's east button runs the panel's way back.</summary>
public class CancelAction : Behaviour
{
    /// <summary>What going back means on this panel.</summary>
    public Action? action;

    protected override void Update()
    {
        var input = GameObject.World.TryService<InputService>();
        if (input == null || !input.GetButtonDown(ControlNames.Cancel)) return;
        SoundPool.instance?.MenuSelect();
        action?.Invoke();
    }
}
