using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Gives an object health and makes it killable; a unit carries one next to its controller.</summary>
public class Destructible : Behaviour
{
    /// <summary>Whether the object takes part in play; dead or switched-off units are not alive.</summary>
    public bool alive = true;
}
