/*
 * Checks how InputTouchPlayer1 chooses a target, aims, fires, moves and reports the special
 * button. The tests place enemies and walls as colliders, run a frame and then call the provider
 * directly. TargetSearch leaves its result in closestDestructible and closestDestructibleVisible,
 * and the firing test calls Direction before Fire, the same order in which PlayerControl asks. The
 * last class repeats the search with the camera of the touch rig, whose view depends on the aim
 * mode.
 */
using System.Numerics;
using Ostravane.Platform;
using ButtonState = Ostravane.Game.CharacterControl.ButtonState;

namespace Ostravane.Game.Tests;

public class TouchProviderTests
{
    // The unit stands at the origin looking along +z; enemies are placed around it.

    [Fact]
    public void A_visible_target_beats_a_nearer_occluded_one_and_an_occluded_one_is_taken_only_without_alternative()
    {
        using var f = new InputFixture();
        var touch = f.Provider<InputTouchPlayer1>();
        // Ten units away, but the wall spans x from -2 to 2 and starts at z = 4.5, right across
        // the line to it.
        var hidden = f.Enemy(new Vector3(0f, 0f, 10f), "Behind the wall");
        f.Wall(new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f));
        // About 42 units away, over four times as far as the hidden one. The diagonal passes the
        // wall, since at z = 4.5 it is already at x = 4.5.
        var open = f.Enemy(new Vector3(30f, 0f, 30f), "In the open");
        f.Frame();

        touch.TargetSearch();
        Assert.Same(open, touch.closestDestructible);
        Assert.True(touch.closestDestructibleVisible);

        // The search reads this flag on each run, so no frame is needed in between.
        open.alive = false;
        touch.TargetSearch();
        Assert.Same(hidden, touch.closestDestructible);
        // A target can be set and still be out of sight; code that reads the target has to look at
        // this flag as well.
        Assert.False(touch.closestDestructibleVisible);

        // Cloaked units are skipped like dead ones.
        hidden.hidden = true;
        touch.TargetSearch();
        // An empty search clears the earlier result instead of leaving the last target in place.
        Assert.Null(touch.closestDestructible);
    }

    [Fact]
    public void A_target_whose_ray_meets_nothing_within_100_units_is_never_picked()
    {
        using var f = new InputFixture();
        var touch = f.Provider<InputTouchPlayer1>();
        // The near side of its collider lies at 149.5, beyond the reach of the ray, so the ray
        // reports nothing at all: neither the enemy nor an obstacle.
        f.Enemy(new Vector3(0f, 0f, 150f), "Far across open ground");
        f.Frame();
        touch.TargetSearch();
        Assert.Null(touch.closestDestructible);
        Assert.False(touch.closestDestructibleVisible);

        // Farther away than a nearer occluded one: still not picked, the occluded one is.
        var occluded = f.Enemy(new Vector3(0f, 0f, -10f), "Behind");
        // Here the ray does hit something, the wall at 4.5 units, and that is what makes this
        // enemy count as occluded rather than out of reach.
        f.Wall(new Vector3(0f, 0f, -5f), new Vector3(4f, 4f, 1f));
        f.Frame();
        touch.TargetSearch();
        Assert.Same(occluded, touch.closestDestructible);
    }

    [Fact]
    public void The_aim_camera_bounds_the_search()
    {
        using var f = new InputFixture();
        var touch = f.Provider<InputTouchPlayer1>();
        var camera = new GameObject("Aim camera").AddComponent<Camera>();
        // The camera keeps its default rotation and looks along +z from just behind the unit, so z
        // = -20 lies at its back.
        camera.Transform.Position = new Vector3(0f, 0f, -2f);
        touch.aimCamera = camera;
        var behind = f.Enemy(new Vector3(0f, 0f, -20f), "Behind the camera");
        f.Frame();
        touch.TargetSearch();
        // Without a camera, facing does not matter: the test above picks an enemy behind the unit.
        // It is the camera that rules this one out.
        Assert.Null(touch.closestDestructible);

        // Exactly as far from the unit as the one behind, so distance cannot explain the choice.
        var ahead = f.Enemy(new Vector3(0f, 0f, 20f), "Ahead");
        f.Frame();
        touch.TargetSearch();
        Assert.Same(ahead, touch.closestDestructible);
        Assert.NotSame(behind, touch.closestDestructible);
    }

    [Fact]
    public void With_the_aim_mode_on_a_visible_target_fires_by_itself_unless_hold_fire_is_held()
    {
        using var f = new InputFixture();
        var touch = f.Provider<InputTouchPlayer1>();
        var enemy = f.Enemy(new Vector3(0f, 0f, 12f));
        f.Frame();
        // Assigned directly instead of through SetAimMode, so nothing is written to the
        // preferences.
        PlayerControl.optionalAimMode = true;

        touch.Direction();
        // No fire button is down; the answer comes from the visible target alone.
        Assert.Equal(ButtonState.held, touch.Fire());
        // The aim point is the centre of the collider's bounds, not a point on its surface.
        Assert.Equal(enemy.GetComponent<Collider>()!.Bounds.Center, touch.GetTargetPosition());

        // A screen button set here is seen by the provider after the next frame.
        f.Input.SetScreenButton(ControlNames.ButtonRight1, true, true);
        f.Frame();
        touch.Direction();
        Assert.Equal(ButtonState.idle, touch.Fire());

        f.Input.SetScreenButton(ControlNames.ButtonRight1, false, false);
        // The enemy is still there and in sight, so the idle answer below is due to the mode
        // alone.
        PlayerControl.optionalAimMode = false;
        f.Frame();
        touch.Direction();
        Assert.Equal(ButtonState.idle, touch.Fire());

        // Outside play nothing fires, not even the fire button, and the aim stays where it was.
        f.Input.SetScreenButton(ControlNames.Fire1, true, true);
        f.Frame();
        // With the aim mode off the fire button still works by hand, which gives the pause checks
        // something to silence.
        Assert.Equal(ButtonState.held, touch.Fire());
        var aim = touch.Direction();
        // No frame follows: the play state is looked at during each call.
        f.Menu.menuState = MenuController.MenuState.Pause;
        Assert.Equal(ButtonState.idle, touch.Fire());
        Assert.Equal(ButtonState.idle, touch.Reload());
        Assert.Equal(Vector3.Zero, touch.Movement());
        Assert.Equal(aim, touch.Direction());
    }

    [Fact]
    public void Without_a_target_the_aim_point_lies_40_ahead_along_the_rig()
    {
        using var f = new InputFixture();
        var touch = f.Provider<InputTouchPlayer1>();
        var rig = new GameObject("Rig");
        // A quarter turn about +y carries +z onto +x, which is why UnitX is expected below.
        rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        CameraFollowPlayer.PlayerCameraRig = rig.Transform;
        f.Frame();
        var direction = touch.Direction();
        Assert.True(Vector3.Distance(Vector3.UnitX, direction) < 1e-5f);
        // The unit stands at the origin, so the point is 40 × direction. The rounding error of the
        // rotation grows by the same factor, hence the looser tolerance.
        Assert.True(Vector3.Distance(new Vector3(40f, 0f, 0f), touch.GetTargetPosition()) < 1e-4f);

        // The stick forward moves away from the camera: along the rig's forward.
        f.Devices.Press(Key.W);
        f.Frame();
        // The unit itself still faces +z; were movement taken from the unit and not from the rig,
        // the result would be UnitZ.
        Assert.True(Vector3.Distance(Vector3.UnitX, touch.Movement()) < 1e-5f);
    }

    /// <summary>
    /// One entry per frame: the finger's state on the left, the answer expected in that frame on
    /// the right. Both arrays of a row must have the same length.
    /// </summary>
    public static TheoryData<string, (bool held, bool inside)[], ButtonState[]> SpecialCases => new()
    {
        // Press and let go inside: pressed while down, released once.
        { "inside", [(true, true), (true, true), (false, true), (false, false)], [ButtonState.pressed, ButtonState.pressed, ButtonState.released, ButtonState.idle] },
        // Slide off before letting go: the special is cancelled.
        { "slid off", [(true, true), (true, false), (false, false), (false, false)], [ButtonState.pressed, ButtonState.idle, ButtonState.idle, ButtonState.idle] },
        // Slide off and back on: it counts again.
        { "back on", [(true, true), (true, false), (true, true), (false, true)], [ButtonState.pressed, ButtonState.idle, ButtonState.pressed, ButtonState.released] },
    };

    [Theory]
    [MemberData(nameof(SpecialCases))]
    public void The_special_fires_on_release_inside_the_button(string path, (bool held, bool inside)[] finger, ButtonState[] expected)
    {
        using var f = new InputFixture();
        var touch = f.Provider<InputTouchPlayer1>();
        // The special has no play gate.
        f.Menu.menuState = MenuController.MenuState.Pause;
        // The answers are collected first and compared as a whole, so a failure prints the
        // complete sequence together with the name of the path.
        var seen = new ButtonState[finger.Length];
        for (int i = 0; i < finger.Length; i++)
        {
            f.Input.SetScreenButton(ControlNames.Special1, finger[i].held, finger[i].inside);
            f.Frame();
            seen[i] = touch.Special();
        }
        Assert.True(expected.AsSpan().SequenceEqual(seen), $"{path}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void The_left_trigger_holds_the_special_and_gives_exactly_one_release()
    {
        using var f = new InputFixture();
        var touch = f.Provider<InputTouchPlayer1>();
        f.Devices.ConnectGamepad(0);
        f.Devices.SetAxis(0, GamepadAxis.LeftTrigger, 0.9f);
        f.Frame();
        // Asked twice within one frame: while the trigger is held, asking changes nothing.
        Assert.Equal(ButtonState.pressed, touch.Special());
        Assert.Equal(ButtonState.pressed, touch.Special());
        // A remaining pull of 0.3 already counts as let go; the trigger does not have to return to
        // zero.
        f.Devices.SetAxis(0, GamepadAxis.LeftTrigger, 0.3f);
        f.Frame();
        // The first call uses up the release and the second, in the same frame, gets idle. A
        // second caller per frame would therefore take the release away from the first.
        Assert.Equal(ButtonState.released, touch.Special());
        Assert.Equal(ButtonState.idle, touch.Special());
    }
}

/// <summary>The aim camera of the touch rig; the aim mode is stored, so these run with a store of their own.</summary>
[Collection(ProcessWide.Name)]
public sealed class TouchAimCameraTests : IDisposable
{
    readonly OwnPreferences preferences = new("aimcam");

    public void Dispose() => preferences.Dispose();

    [Fact]
    public void On_the_touch_rig_the_aim_camera_bounds_the_search_and_narrows_to_the_middle_with_the_aim_mode_off()
    {
        using var f = new InputFixture();
        // The rig is created before the provider starts; after one frame the aim camera exists and
        // stands where the eye camera does.
        var eye = CameraFollowPlayer.CreateRig().playerCamera!;
        var touch = f.Provider<InputTouchPlayer1>();
        f.Frame();
        var aim = Player1AimCamera.instance;
        Assert.NotNull(aim);
        Assert.Equal(eye.Transform.Position, aim!.Transform.Position);

        // The unit stands where the view is centred; one enemy near it at the left edge of the view, one farther in the middle.
        var centre = eye.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        // Measured along the centre ray, the unit is at 8, the middle enemy at 16 and the one
        // behind at -4, so those two are 8 and 12 units from the unit.
        f.Unit.Transform.Position = centre.GetPoint(8f);
        var side = f.Enemy(eye.ViewportPointToRay(new Vector2(0.1f, 0.5f)).GetPoint(8f), "At the left edge");
        var middle = f.Enemy(centre.GetPoint(16f), "In the middle");
        var behind = f.Enemy(centre.GetPoint(-4f), "Behind the camera");
        f.Frame();

        PlayerControl.SetAimMode(true);
        touch.TargetSearch();
        Assert.Same(aim, touch.aimCamera);
        // Both enemies in view are candidates with the mode on, and the nearer one wins.
        Assert.Same(side, touch.closestDestructible);

        PlayerControl.SetAimMode(false);
        // Nobody moves and no frame runs; the narrower view alone drops the enemy at the edge.
        touch.TargetSearch();
        Assert.Same(middle, touch.closestDestructible);

        middle.alive = false;
        touch.TargetSearch();
        // The enemy at the edge is still alive but outside the narrowed view, so the search does
        // not fall back on it.
        Assert.Null(touch.closestDestructible);
        // Shows that the one behind was passed over for its position, not because it was dead.
        Assert.True(behind.alive);
    }
}
