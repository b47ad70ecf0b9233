using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Ends the program when Escape (a phone's back button) goes down.</summary>
public class QuitOnEscapeOrBack : Behaviour
{
    protected override void Update()
    {
        var input = GameObject.World.TryService<InputService>();
        if (input != null && input.GetKeyDown(Key.Escape)) GameObject.World.Quit();
    }
}
