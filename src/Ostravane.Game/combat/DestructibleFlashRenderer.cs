using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Marks a renderer that flashes when the destructible above it is hit.</summary>
public sealed class DestructibleFlashRenderer : Behaviour
{
}
