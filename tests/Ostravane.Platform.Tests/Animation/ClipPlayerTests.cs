/*
 * Checks how a ClipPlayer moves through an AnimationClip forwards, backwards, from a given time
 * and in a loop. Door puts a player with the given clip on a new object; the test starts it, runs
 * the world in 0.1 s frames and reads the result from the player's time or from the transform that
 * the clip's callback poses.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public sealed class ClipPlayerTests : IDisposable
{
    readonly World world = new() { RethrowComponentErrors = true };
    public void Dispose() => world.Dispose();

    // A door that rises 3 units over its clip.
    static readonly AnimationClip Open = new("open", 1f, (door, t) => door.Transform.LocalPosition = new Vector3(0, 3 * t, 0));

    ClipPlayer Door(AnimationClip clip)
    {
        var player = new GameObject("door").AddComponent<ClipPlayer>();
        player.Clip = clip;
        return player;
    }

    [Fact]
    public void Played_forwards_the_door_opens_over_the_clip_and_holds_open()
    {
        var door = Door(Open);
        door.PlayForward();
        Assert.Equal(0f, door.Transform.Position.Y);
        world.Run(5, 0.1f);
        Assert.True(door.IsPlaying);
        Assert.Equal(1.5f, door.Transform.Position.Y, 3);
        // Eleven frames make 1.1 s on a 1 s clip, so the time has to stop at the end instead of
        // overshooting.
        world.Run(6, 0.1f);
        Assert.False(door.IsPlaying);
        Assert.Equal(1f, door.NormalizedTime);
        Assert.Equal(3f, door.Transform.Position.Y, 3);
        world.Run(3, 0.1f);
        Assert.Equal(3f, door.Transform.Position.Y, 3);
    }

    [Fact]
    public void Played_backwards_from_the_end_the_door_closes()
    {
        var door = Door(Open);
        door.PlayBackward();
        // The door stands at its end pose before any frame has run, so starting backwards poses it
        // at once.
        Assert.Equal(3f, door.Transform.Position.Y, 3);
        Assert.Equal(-1f, door.Speed);
        world.Run(3, 0.1f);
        Assert.Equal(2.1f, door.Transform.Position.Y, 3);
        world.Run(8, 0.1f);
        Assert.False(door.IsPlaying);
        Assert.Equal(0f, door.Time);
        Assert.Equal(0f, door.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_door_reversed_halfway_goes_back_from_where_it_is_and_pauses_with_the_game()
    {
        var door = Door(Open);
        door.PlayForward();
        world.Run(4, 0.1f);
        // The turn happens at 0.4 s, where y is 1.2. The five paused frames must hold that height,
        // and two more frames bring the time to 0.2 s and y to 0.6.
        door.Play(-1f, door.Time);
        world.Time.TimeScale = 0f;
        world.Run(5, 0.1f);
        Assert.Equal(1.2f, door.Transform.Position.Y, 3);
        world.Time.TimeScale = 1f;
        world.Run(2, 0.1f);
        Assert.Equal(0.6f, door.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_in_both_directions()
    {
        var spin = new AnimationClip("spin", 0.5f, (go, t) => go.Transform.LocalEulerAngles = new Vector3(0, 360 * t, 0), ClipWrap.Loop);
        var player = Door(spin);
        player.PlayForward();
        world.Run(7, 0.1f);
        Assert.True(player.IsPlaying);
        // 0.7 s on a 0.5 s clip wraps to 0.2 s. Going back 0.3 s from there crosses zero and comes
        // round to 0.4 s.
        Assert.Equal(0.2f, player.Time, 3);
        player.Speed = -1f;
        world.Run(3, 0.1f);
        Assert.Equal(0.4f, player.Time, 3);
    }
}
