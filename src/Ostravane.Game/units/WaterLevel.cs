using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The water plane of a stage. Its world height is the stage's water level, which wading units and
/// swimming soldiers compare themselves with; a stage without water leaves it far below the ground.
/// </summary>
public class WaterLevel : Behaviour
{
    /// <summary>No water: nothing is ever below this.</summary>
    public const float NoWater = -1e6f;

    /// <summary>The current stage's water height.</summary>
    public static float waterLevel { get => S.waterLevel; set => S.waterLevel = value; }

    internal sealed class State
    {
        public float waterLevel = NoWater;
    }

    static State S => WorldState<State>.Current;

    protected override void OnEnable() => waterLevel = Transform.Position.Y;

    protected override void OnDisable() => waterLevel = NoWater;
}
