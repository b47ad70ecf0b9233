using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>An objective panel text; listed in <see cref="GameSetup.objectiveOverviewTMPs"/> while active.</summary>
public class ObjectiveOverviewTMP : Behaviour
{
    protected override void OnEnable() => GameSetup.objectiveOverviewTMPs.Add(this);

    protected override void OnDisable() => GameSetup.objectiveOverviewTMPs.Remove(this);
}
