using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Queries on scene objects that the game asks in many places.</summary>
public static class GameObjectExtensions
{
    /// <summary>True only when the object and every one of its parents is active.</summary>
    public static bool GetActive(this GameObject gameObject)
    {
        for (var t = gameObject.Transform; t != null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }
}
