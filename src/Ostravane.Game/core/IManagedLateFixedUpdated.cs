namespace Ostravane.Game;

/// <summary>Physics-step work forwarded by <see cref="ManagedUpdate"/>.</summary>
public interface IManagedLateFixedUpdated
{
    /// <summary>Once per physics step.</summary>
    void ManageLateFixedUpdate();
}
