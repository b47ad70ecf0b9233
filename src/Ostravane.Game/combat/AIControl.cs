using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The controller of a bot unit. Listed in <see cref="GameSetup.aiControls"/>, the pool bot spawning
/// draws from, from its first frame until it is destroyed.
/// </summary>
public class AIControl : Behaviour
{
    protected override void Start() => GameSetup.aiControls.Add(this);

    protected override void OnDestroy() => GameSetup.aiControls.Remove(this);
}
