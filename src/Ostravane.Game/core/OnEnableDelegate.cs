using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Tells listeners each time its object becomes active; mode-dependent children re-decide on it.</summary>
public class OnEnableDelegate : Behaviour
{
    public event Action? onEnableDelegate;

    protected override void OnEnable() => onEnableDelegate?.Invoke();
}
