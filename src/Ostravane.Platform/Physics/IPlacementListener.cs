namespace Ostravane.Platform;

/// <summary>Hears that a transform's world placement changed; it must only take note, not read or move anything.</summary>
internal interface IPlacementListener
{
    void PlacementChanged();
}
