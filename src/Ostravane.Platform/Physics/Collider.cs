namespace Ostravane.Platform;

/// <summary>A physics shape on an object: solid, or a trigger volume that reports contacts.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Trigger volumes report contacts and block nothing.</summary>
    public bool IsTrigger { get; set; }
}
