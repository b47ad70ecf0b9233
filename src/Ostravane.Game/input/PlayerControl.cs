using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The controller of a unit that a person drives. Every copy, local or remote, sits on its unit's
/// object and lists itself in <see cref="GameSetup.playerControls"/> from its first frame until it is
/// destroyed, so bots and kill credit can find the players.
/// </summary>
public class PlayerControl : Behaviour
{
    /// <summary>The local player's unit, once it has been created in the room.</summary>
    public static Transform? LocalPlayerTransform { get => S.LocalPlayerTransform; set => S.LocalPlayerTransform = value; }
    /// <summary>The headset avatar created beside the local player's unit, if any.</summary>
    public static Transform? LocalAvatarTransform { get => S.LocalAvatarTransform; set => S.LocalAvatarTransform = value; }

    internal sealed class State
    {
        public Transform? LocalPlayerTransform;
        public Transform? LocalAvatarTransform;
    }

    static State S => WorldState<State>.Current;

    protected override void Start() => GameSetup.playerControls.Add(this);

    protected override void OnDestroy() => GameSetup.playerControls.Remove(this);
}
