using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The in-play objective line; listed in <see cref="GameSetup.objectveTextInGames"/> while active.</summary>
public class ObjectveTextInGame : Behaviour
{
    protected override void OnEnable() => GameSetup.objectveTextInGames.Add(this);

    protected override void OnDisable() => GameSetup.objectveTextInGames.Remove(this);
}
