using System.Numerics;
using Ostravane.Platform;
using ButtonState = Ostravane.Game.CharacterControl.ButtonState;

namespace Ostravane.Game.Tests;

public class HeadsetProviderTests
{
    // The one-handed controller at a desk: the touchpad is the left stick (no dead zone in the fixture), a click is Left Ctrl.
    static InputGearVR GearVR(InputFixture f)
    {
        var provider = f.Provider<InputGearVR>();
        f.Devices.ConnectGamepad(0);
        CameraFollowPlayer.gamePadConnected = false;
        return provider;
    }

    static void Thumb(InputFixture f, float x, float y)
    {
        f.Devices.SetAxis(0, GamepadAxis.LeftX, x);
        f.Devices.SetAxis(0, GamepadAxis.LeftY, y);
    }

    public static TheoryData<float, float, float, float> Touches => new()
    {
        // A light touch does not move; 0.7 is already full speed on its axis (0.7 × 1.5 clamped); half-way is 0.75.
        { 0.2f, 0.1f, 0f, 0f },
        { 0.7f, 0f, 1f, 0f },
        { 0.5f, -0.4f, 0.75f, -0.6f },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Touchpad_movement_has_a_dead_centre_and_a_gain_of_one_and_a_half(float x, float y, float mx, float mz)
    {
        using var f = new InputFixture();
        var gear = GearVR(f);
        Thumb(f, x, y);
        f.Frame();
        var m = gear.Movement();
        Assert.Equal(mx, m.X, 4);
        Assert.Equal(mz, m.Z, 4);
    }

    [Fact]
    public void A_click_at_the_top_gives_the_special_on_release_and_freezes_movement_for_a_fifth_of_a_second()
    {
        using var f = new InputFixture();
        var gear = GearVR(f);
        Thumb(f, 0f, 0.6f);
        f.Devices.Press(Key.LeftControl);
        f.Frame();
        Assert.Equal(ButtonState.pressed, gear.Special());
        Assert.Equal(Vector3.Zero, gear.Movement());

        f.Devices.Release(Key.LeftControl);
        f.Frame();
        float released = Time.UnscaledTime;
        Assert.Equal(ButtonState.released, gear.Special());
        Assert.Equal(released + 0.2f, InputGearVR.lastStickPressed, 4);
        Assert.Equal(Vector3.Zero, gear.Movement());

        f.Frame(0.1f);
        Assert.Equal(ButtonState.idle, gear.Special());
        Assert.Equal(Vector3.Zero, gear.Movement());
        f.Frame(0.11f);
        Assert.Equal(0.9f, gear.Movement().Z, 4);
    }

    [Fact]
    public void A_click_at_the_bottom_reloads_and_pausing_silences_special_and_reload_but_not_fire()
    {
        using var f = new InputFixture();
        var gear = GearVR(f);
        Thumb(f, 0f, -0.8f);
        f.Devices.Press(Key.LeftControl);
        f.Devices.SetAxis(0, GamepadAxis.RightTrigger, 1f);
        f.Frame();
        Assert.Equal(ButtonState.pressed, gear.Reload());
        Assert.True(InputGearVR.lastStickPressed > Time.UnscaledTime);
        Assert.Equal(ButtonState.held, gear.Fire());

        // -0.7 exactly is not below -0.7; 0.4 exactly is not above 0.4.
        Thumb(f, 0f, -0.7f);
        f.Frame();
        Assert.Equal(ButtonState.idle, gear.Reload());
        Thumb(f, 0f, 0.4f);
        f.Frame();
        Assert.Equal(ButtonState.idle, gear.Special());

        PhotonGameManager.Paused = true;
        Thumb(f, 0f, 0.9f);
        f.Frame();
        Assert.Equal(ButtonState.idle, gear.Special());
        Thumb(f, 0f, -0.9f);
        f.Frame();
        Assert.Equal(ButtonState.idle, gear.Reload());
        Assert.Equal(ButtonState.held, gear.Fire());
    }

    [Fact]
    public void With_a_gamepad_the_left_trigger_holds_the_special_until_it_drops_below_a_tenth()
    {
        using var f = new InputFixture();
        var rift = f.Provider<InputRift>();
        f.Devices.ConnectGamepad(0);
        f.Devices.SetAxis(0, GamepadAxis.LeftTrigger, 0.5f);
        f.Frame();
        Assert.Equal(ButtonState.pressed, rift.Special());
        Assert.True(rift.triggerHeld);
        f.Devices.SetAxis(0, GamepadAxis.LeftTrigger, 0f);
        f.Frame();
        Assert.Equal(ButtonState.released, rift.Special());
        Assert.Equal(ButtonState.idle, rift.Special());
        Assert.Equal(Time.UnscaledTime + 0.2f, InputRift.lastStickPressed, 4);
        // The two classes keep their own class-wide values.
        Assert.Equal(0f, InputGearVR.lastStickPressed);
    }

    [Fact]
    public void The_aim_ray_marks_a_target_locked_only_when_nothing_stands_before_it_and_ignores_the_own_unit()
    {
        using var f = new InputFixture();
        // The own unit is on the target layer too, as every unit is.
        f.Unit.Layer = 9;
        var rift = f.Provider<InputRift>();
        const int targets = 1 << 9;
        var cross = new GameObject("Crosshair").AddComponent<GearVRCrossHair>();
        cross.destructibleLayer = targets;
        cross.otherLayers = Physics.DefaultRaycastLayers;
        var hand = new GameObject("Hand").Transform;
        hand.Position = new Vector3(0f, 0f, 1f);
        HeadsetPointer.rayTransform = hand;
        PlayerControl.optionalAimMode = true;
        var enemy = f.Enemy(new Vector3(0f, 0f, 20f));
        enemy.GameObject.Layer = 9;
        f.Frame();
        GearVRCrossHair.instance = cross;

        // Rays are cast on frames without the skip flag only.
        ManagedUpdate.updateSkip = false;
        rift.Direction();
        Assert.True(InputRift.enemyVisible);
        Assert.True(InputRift.enemyVisibleLock);
        Assert.Null(rift.GetCurrentTarget());

        var wall = f.Wall(new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        f.Frame();
        // Rays are cast on frames without the skip flag only.
        ManagedUpdate.updateSkip = false;
        rift.Direction();
        Assert.True(InputRift.enemyVisible);
        Assert.False(InputRift.enemyVisibleLock);

        // Pointing at the own unit leaves the aim as it was and shows no enemy.
        f.World.Destroy(wall);
        hand.Position = new Vector3(-5f, 0f, 0f);
        hand.Rotation = Rotation3.Look(Vector3.UnitX);
        f.Frame();
        var before = rift.physicalLookDirection;
        // Rays are cast on frames without the skip flag only.
        ManagedUpdate.updateSkip = false;
        rift.Direction();
        Assert.False(InputRift.enemyVisible);
        Assert.Equal(before, rift.physicalLookDirection);
    }
}
