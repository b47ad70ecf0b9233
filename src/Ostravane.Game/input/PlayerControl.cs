using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The controller of a unit that a person drives. Every copy, local or remote, sits on its unit's
/// object and lists itself in <see cref="GameSetup.playerControls"/> from its first frame until it is
/// destroyed, so bots and kill credit can find the players.
/// </summary>
public class PlayerControl : Behaviour
{
    protected override void Start() => GameSetup.playerControls.Add(this);

    protected override void OnDestroy() => GameSetup.playerControls.Remove(this);
}
