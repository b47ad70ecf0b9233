using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Fires its configured event each time its object is shown, then hides the object again.</summary>
public class OneShotEvent : Behaviour
{
    /// <summary>What showing the object does; configured per scene.</summary>
    public Action? onEnableEvent;

    protected override void OnEnable()
    {
        onEnableEvent?.Invoke();
        GameObject.SetActive(false);
    }
}
