namespace Ostravane.Game;

/// <summary>After-frame work forwarded by <see cref="ManagedUpdate"/>.</summary>
public interface IManagedLateUpdated
{
    /// <summary>Once per rendered frame, after every per-frame update of the frame.</summary>
    void ManageLateUpdate();
}
