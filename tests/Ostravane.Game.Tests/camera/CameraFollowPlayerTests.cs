/*
 * Pins down how the camera rig picks its goal and eases towards it, how snap turns are spaced out,
 * and how the gamepad flag is set. Most tests build a MenuBench, which supplies the world, rig,
 * menu and map camera, then write the static zoom mode and the menu state and step the world. A
 * frame can change both values, so they are written again before a later step that depends on
 * them. The snap-turn test instead uses world steps only to move the clock and calls QuestRifInput
 * itself.
 */
using System.Numerics;
using Ostravane.Platform;
using State = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game.Tests;

public class CameraFollowPlayerTests
{
    [Fact]
    public void Without_a_unit_the_rig_waits_at_its_start_point_and_still_runs_the_menu()
    {
        using var bench = new MenuBench();
        Assert.Same(bench.Rig, CameraFollowPlayer.playerCameraFollow);
        Assert.Same(bench.Rig.Transform, CameraFollowPlayer.PlayerCameraRig);
        // Moved away first, so that finding the rig at startOffset proves the frame put it there.
        bench.Rig.Transform.Position = new Vector3(50f, 0f, 50f);
        Assert.Equal(State.Intro, bench.Frames(1));
        Assert.Equal(bench.Rig.startOffset, bench.Rig.Transform.Position);
        Assert.True(bench.Menu.panels[(int)State.Intro]!.ActiveSelf);
    }

    /// <summary>
    /// An override point replaces the unit's position as the base of the goal. In player mode the
    /// goal is level with that base in GamePlay, 2 above it in StartGame and 5 above it in Pause (1
    /// + 5 = 6). In objective mode, Pause expects a height 2 above the objective (3 + 2 = 5) over
    /// the panned point. GamePlay turns full and free into player, yet the free row still heads for
    /// the panned point in that frame.
    /// </summary>
    public static TheoryData<Map_Camera.Zoom, State, bool, Vector3, Map_Camera.Zoom> Goals => new()
    {
        // The unit stands at (10, 0, 20); the override point at (-5, 1, 4); the map camera is panned to (30, y, -30);
        // the objective stands 3 high. The last value is the zoom mode after the frame.
        { Map_Camera.Zoom.full, State.GamePlay, false, new Vector3(10f, 0f, 20f), Map_Camera.Zoom.player },
        { Map_Camera.Zoom.full, State.StartGame, true, new Vector3(-5f, 1f, 4f), Map_Camera.Zoom.full },
        { Map_Camera.Zoom.player, State.GamePlay, true, new Vector3(-5f, 1f, 4f), Map_Camera.Zoom.player },
        { Map_Camera.Zoom.player, State.StartGame, false, new Vector3(10f, 2f, 20f), Map_Camera.Zoom.player },
        { Map_Camera.Zoom.player, State.Pause, true, new Vector3(-5f, 6f, 4f), Map_Camera.Zoom.player },
        { Map_Camera.Zoom.objective, State.GamePlay, false, new Vector3(10f, 0f, 20f), Map_Camera.Zoom.objective },
        { Map_Camera.Zoom.objective, State.Pause, false, new Vector3(30f, 5f, -30f), Map_Camera.Zoom.objective },
        { Map_Camera.Zoom.free, State.Pause, false, new Vector3(30f, 9f, -30f), Map_Camera.Zoom.free },
        { Map_Camera.Zoom.free, State.GamePlay, false, new Vector3(30f, 9f, -30f), Map_Camera.Zoom.player },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void The_rig_heads_for_the_goal_of_its_zoom_mode_and_menu_state_and_a_tenth_of_a_second_lands_it(
        Map_Camera.Zoom zoom, State state, bool overridden, Vector3 goal, Map_Camera.Zoom after)
    {
        using var bench = new MenuBench();
        var unit = bench.AddLocalUnit();
        unit.Transform.Position = new Vector3(10f, 0f, 20f);
        if (overridden)
        {
            bench.Rig.overridePosition = new GameObject("Spawn point").Transform;
            bench.Rig.overridePosition.Position = new Vector3(-5f, 1f, 4f);
        }
        var map = Map_Camera.instance!;
        // Only X and Z are panned; the map camera keeps its own height, which does not enter the
        // expected goals.
        map.Transform.Position = new Vector3(30f, map.Transform.Position.Y, -30f);
        Map_Camera.objectivePosition = new Vector3(0f, 3f, 0f);
        Map_Camera.zoomMode = zoom;
        bench.Menu.menuState = state;

        // The first frame picks the unit up and starts from the start point; at 20 ms a frame it moves a fifth of the way.
        bench.World.Step(0.02f);
        Assert.Same(unit.GetComponent<CharacterControl>(), bench.Rig.characterControl);
        Assert.Equal(after, Map_Camera.zoomMode);
        // The step covers ten times the frame time as a fraction of the distance: 0.02 s gives
        // 0.2, and the 0.1 s step below gives 1, which lands on the goal.
        var start = bench.Rig.startOffset;
        Assert.True(Vector3.Distance(Vector3.Lerp(start, goal, 0.2f), bench.Rig.Transform.Position) < 1e-3f);

        // Both inputs are put back because the first frame may have changed them.
        Map_Camera.zoomMode = after;
        bench.Menu.menuState = state;
        bench.World.Step(0.1f);
        // Free rows are left out of the landing check. In the GamePlay one the mode is player by
        // now, so the second step heads for the unit and not for the panned point.
        if (zoom != Map_Camera.Zoom.free) Assert.True(Vector3.Distance(goal, bench.Rig.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void While_paused_with_the_pan_lock_the_rig_stays_and_without_a_map_camera_it_never_moves()
    {
        using var bench = new MenuBench();
        var unit = bench.AddLocalUnit();
        unit.Transform.Position = new Vector3(10f, 0f, 20f);
        Map_Camera.zoomMode = Map_Camera.Zoom.player;
        bench.Menu.menuState = State.Pause;
        MapZoom.disablePan = true;
        bench.World.Step(0.05f);
        Assert.Equal(bench.Rig.startOffset, bench.Rig.Transform.Position);
        MapZoom.disablePan = false;
        bench.Menu.menuState = State.Pause;
        bench.World.Step(0.05f);
        Assert.NotEqual(bench.Rig.startOffset, bench.Rig.Transform.Position);

        GameObject.Destroy(Map_Camera.instance!.GameObject);
        bench.Frames(1);
        // Taken after the map camera is gone and a frame has run, so that only the paused step
        // below could move the rig.
        var at = bench.Rig.Transform.Position;
        bench.Menu.menuState = State.Pause;
        bench.World.Step(0.05f);
        Assert.Equal(at, bench.Rig.Transform.Position);
    }

    /// <summary>
    /// 30 - 45 = -15 wraps up to 345, 340 + 45 = 385 wraps down to 25, and 225 is already within
    /// the turn.
    /// </summary>
    [Theory]
    [InlineData(30f, -45f, 345f)]
    [InlineData(340f, 45f, 25f)]
    [InlineData(180f, 45f, 225f)]
    public void Snap_angles_wrap_into_a_turn(float from, float by, float to) => Assert.Equal(to, CameraFollowPlayer.WrapSnap(from + by));

    [Fact]
    public void Snap_turns_wait_a_quarter_second_and_opposite_requests_in_one_frame_cancel()
    {
        using var bench = new MenuBench();
        var rig = bench.Rig;
        // Starting at 30 makes the first left turn of 45 degrees cross zero.
        rig.autoRotateDir = new Vector3(0f, 30f, 0f);
        rig.turnLeftRequest = true;
        rig.QuestRifInput();
        Assert.Equal(345f, rig.autoRotateDir.Y);
        Assert.True(rig.autoRotate);
        rig.turnLeftRequest = true;
        // Only 0.1 s into the lockout: the request is neither carried out nor thrown away.
        bench.World.Step(0.1f);
        rig.QuestRifInput();
        Assert.Equal(345f, rig.autoRotateDir.Y);
        Assert.True(rig.turnLeftRequest);
        // 0.3 s have now passed since the turn, more than the quarter second.
        bench.World.Step(0.2f);
        rig.QuestRifInput();
        // The lockout ended in this call; the request waits for the next frame.
        Assert.False(rig.autoRotate);
        rig.QuestRifInput();
        Assert.Equal(300f, rig.autoRotateDir.Y);

        // Lets the second lockout run out, and the call after it clears autoRotate, so that the
        // double request meets a rig that is free to turn.
        bench.World.Step(0.3f);
        rig.QuestRifInput();
        rig.turnLeftRequest = rig.turnRightRequest = true;
        rig.QuestRifInput();
        Assert.Equal(300f, rig.autoRotateDir.Y);
        Assert.False(rig.turnLeftRequest || rig.turnRightRequest);
    }

    [Fact]
    public void The_gamepad_flag_follows_the_device_in_use()
    {
        using var bench = new MenuBench();
        var devices = new HeadlessInput();
        // Replaces the world's input service so that the test controls which device is used.
        bench.World.SetService(new InputService(devices, null));
        devices.ConnectGamepad(0);
        devices.Tap(0, GamepadButton.South);
        bench.Frames(1);
        Assert.True(CameraFollowPlayer.gamePadConnected);
        // Without this the gamepad button could still count as input in the frame that should see
        // only the key.
        devices.ReleaseAll();
        devices.Tap(Key.W);
        bench.Frames(1);
        Assert.False(CameraFollowPlayer.gamePadConnected);
    }
}
