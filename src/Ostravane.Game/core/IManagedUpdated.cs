namespace Ostravane.Game;

/// <summary>Per-frame work forwarded by <see cref="ManagedUpdate"/>.</summary>
public interface IManagedUpdated
{
    /// <summary>Once per rendered frame.</summary>
    void ManageUpdate();
}
