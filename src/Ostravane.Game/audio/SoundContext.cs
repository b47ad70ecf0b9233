using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// What the mixer control and the ambience read from the match, the follow camera and the water plane.
/// Their owners set these once when they start (the delegates are called every frame, so they must not
/// allocate); until then the game counts as not in a match, with nobody followed and the water at 0.
/// </summary>
public static class SoundContext
{
    /// <summary>The match is running (match state 1).</summary>
    public static Func<bool> MatchRunning = static () => false;
    /// <summary>The match is paused.</summary>
    public static Func<bool> Paused = static () => false;
    /// <summary>The unit the follow camera follows, or null.</summary>
    public static Func<Transform?> FollowedUnit = static () => null;
    /// <summary>World height of the stage's water plane.</summary>
    public static Func<float> WaterLevel = static () => 0f;

    /// <summary>Back to "no match" (tests).</summary>
    public static void Reset()
    {
        MatchRunning = static () => false;
        Paused = static () => false;
        FollowedUnit = static () => null;
        WaterLevel = static () => 0f;
    }
}
