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
        bench.Rig.Transform.Position = new Vector3(50f, 0f, 50f);
        Assert.Equal(State.Intro, bench.Frames(1));
        Assert.Equal(bench.Rig.startOffset, bench.Rig.Transform.Position);
        Assert.True(bench.Menu.panels[(int)State.Intro]!.ActiveSelf);
    }

    public static TheoryData<State, bool, Vector3> Goals => new()
    {
        // The unit stands at (10, 0, 20); the override point at (-5, 1, 4).
        { State.GamePlay, false, new Vector3(10f, 0f, 20f) },
        { State.StartGame, false, new Vector3(10f, 2f, 20f) },
        { State.GamePlay, true, new Vector3(-5f, 1f, 4f) },
        { State.Pause, true, new Vector3(-5f, 6f, 4f) },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void The_rig_follows_the_local_unit_or_its_override_and_a_tenth_of_a_second_lands_it(State state, bool overridden, Vector3 goal)
    {
        using var bench = new MenuBench();
        var unit = bench.AddLocalUnit();
        unit.Transform.Position = new Vector3(10f, 0f, 20f);
        if (overridden)
        {
            bench.Rig.overridePosition = new GameObject("Spawn point").Transform;
            bench.Rig.overridePosition.Position = new Vector3(-5f, 1f, 4f);
        }
        bench.Menu.menuState = state;

        // The first frame picks the unit up and starts from the start point; at 20 ms a frame it moves a fifth of the way.
        bench.World.Step(0.02f);
        Assert.Same(unit.GetComponent<CharacterControl>(), bench.Rig.characterControl);
        var start = bench.Rig.startOffset;
        Assert.True(Vector3.Distance(Vector3.Lerp(start, goal, 0.2f), bench.Rig.Transform.Position) < 1e-3f);

        bench.Menu.menuState = state;
        bench.World.Step(0.1f);
        Assert.True(Vector3.Distance(goal, bench.Rig.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void The_gamepad_flag_follows_the_device_in_use()
    {
        using var bench = new MenuBench();
        var devices = new HeadlessInput();
        bench.World.SetService(new InputService(devices, null));
        devices.ConnectGamepad(0);
        devices.Tap(0, GamepadButton.South);
        bench.Frames(1);
        Assert.True(CameraFollowPlayer.gamePadConnected);
        devices.ReleaseAll();
        devices.Tap(Key.W);
        bench.Frames(1);
        Assert.False(CameraFollowPlayer.gamePadConnected);
    }
}
