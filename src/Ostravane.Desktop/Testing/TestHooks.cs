using System.Numerics;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>Where the hosts' frame loops hand their frames over, so that a scripted run can take part in them.</summary>
public static class TestHooks
{
    /// <summary>
    /// Longest single step fed to the world when the clock runs fast: an ordinary frame of a 30 fps game,
    /// so timers, repeating calls and fixed steps see the spacing they would see in play.
    /// </summary>
    public const float LongestStep = 1f / 30f;

    /// <summary>
    /// Runs one displayed frame of <paramref name="frameSeconds"/> real seconds. Without test switches
    /// that is one world step; with a faster clock the frame's game time is fed in several short steps.
    /// </summary>
    public static void Step(World world, LaunchOptions options, float frameSeconds)
    {
        var test = options.Test;
        if (!test.Active)
        {
            world.Step(frameSeconds);
            return;
        }
        if (world.TryService<TestHarness>() == null) Install(world, test);
        if (test.Clock == 1f)
        {
            world.Step(frameSeconds);
            return;
        }
        float total = frameSeconds * test.Clock;
        float longest = MathF.Min(world.Time.MaximumDeltaTime, LongestStep);
        int steps = Math.Max(1, (int)MathF.Ceiling(total / longest));
        float each = total / steps;
        for (int i = 0; i < steps && !world.QuitRequested; i++) world.Step(each);
    }

    static void Install(World world, TestOptions test)
    {
        world.SetService(new TestHarness(test));
        if (test.Clock != 1f) Log.Info($"test clock: {test.Clock:0.##} game seconds per real second");
    }

    /// <summary>
    /// Drops the local player's unit as the unit screen's Ready button does: the camera stops showing the
    /// first seat, as it does while a unit is chosen, and follows the unit from now on.
    /// </summary>
    public static void DropAsReady(CharacterControl unit, CharacterSetup.Legs legs, CharacterSetup.Tops top, Vector3 at, Quaternion rotation)
    {
        var follow = CameraFollowPlayer.playerCameraFollow;
        if (follow != null) follow.overridePosition = null;
        unit.EnableCharacter(legs, top, at, rotation);
    }
}
