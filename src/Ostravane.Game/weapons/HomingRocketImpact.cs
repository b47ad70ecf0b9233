using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Marks the homing rockets' impact effect.</summary>
public sealed class HomingRocketImpact : Behaviour
{
}
