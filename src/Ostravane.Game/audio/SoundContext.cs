using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// What the ambience reads from the follow camera and the water plane. Their owners set these once
/// when they start (they are called every frame, so they must not allocate); until then nobody is
/// followed and the water lies at height 0.
/// </summary>
public static class SoundContext
{
    /// <summary>The unit the follow camera follows, or null.</summary>
    public static Func<Transform?> FollowedUnit { get => S.FollowedUnit; set => S.FollowedUnit = value; }
    /// <summary>World height of the stage's water plane.</summary>
    public static Func<float> WaterLevel { get => S.WaterLevel; set => S.WaterLevel = value; }

    internal sealed class State
    {
        public Func<Transform?> FollowedUnit = static () => null;
        public Func<float> WaterLevel = static () => 0f;
    }

    static State S => WorldState<State>.Current;
}
