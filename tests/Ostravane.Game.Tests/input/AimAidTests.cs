/*
 * Tests the aids that show the player where an aim or a thumb points: the laser line, the reticle
 * and the touchpad overlay. InputFixture supplies the world, the devices and the menu; each test
 * sets a state, steps frames and reads what the component drew. TargetingProvider stands in as the
 * local player's input, so the reticle's target and sight can be switched by hand.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

public class AimAidTests
{
    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, 12f)]
    public void An_aim_laser_runs_to_the_first_wall_or_its_full_50_units(bool wall, float length)
    {
        using var f = new InputFixture();
        new GameObject("ManagedUpdate").AddComponent<ManagedUpdate>();
        // The wall's near face 12 units ahead of the gun.
        if (wall) f.Wall(new Vector3(0f, 1f, 12.5f), new Vector3(6f, 6f, 1f));
        var gun = new GameObject("Gun");
        gun.Transform.Position = new Vector3(0f, 1f, 0f);
        var line = gun.AddComponent<LineRenderer>();
        var laser = gun.AddComponent<aimLaser>();
        for (int i = 0; i < 4; i++) f.Frame();
        Assert.Equal(length, laser.currentrDistance, 3);
        Assert.Equal(2, line.PositionCount);
        // The end point is in world space: the gun's height of 1 is kept, and the length runs
        // along +Z from z = 0.
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, length), line.GetPosition(1)) < 1e-3f);
        Assert.True(line.Enabled);

        // Outside play the stage is cut away behind the menus, and the line with it.
        f.Menu.menuState = MenuController.MenuState.Pause;
        f.Frame();
        Assert.False(line.Enabled);
    }

    [Fact]
    public void The_reticle_grows_while_a_target_is_chosen_and_is_red_only_in_clear_sight()
    {
        using var f = new InputFixture();
        var canvas = UiFactory.Canvas("Reticle", new Vector2(10f, 10f), scale: 1f);
        UiFactory.Image(canvas.Transform, "Mark", UiFactory.Center, Vector2.Zero, new Vector2(10f, 10f), Vector4.One);
        var icon = canvas.GameObject.AddComponent<AimIcon>();

        // With no local input provider set, the reticle is scaled to zero and so cannot be seen.
        f.Frame();
        Assert.Equal(Vector3.Zero, canvas.Transform.LocalScale);

        var provider = f.Provider<TargetingProvider>();
        PlayerControl.LocalPlayerInput = provider;
        f.Frame();
        // A provider without a target gives the small resting size, in white.
        Assert.Equal(new Vector3(0.03f), canvas.Transform.LocalScale);
        Assert.Equal(Vector4.One, icon.retacle!.Color);

        provider.target = f.Enemy(new Vector3(0f, 0f, 10f));
        provider.visible = true;
        // Growth is gradual: 60 frames of 0.05 s are 3 s, enough to come from 0.03 to within 0.001
        // of the full 0.1.
        for (int i = 0; i < 60; i++) f.Frame(0.05f);
        Assert.True(Vector3.Distance(new Vector3(0.1f), canvas.Transform.LocalScale) < 1e-3f);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), icon.retacle.Color);
        // The reticle sits at the provider's point (3, 0, 7), not at the enemy's own position (0,
        // 0, 10).
        Assert.Equal(provider.GetTargetPosition(), canvas.Transform.Position);

        // Losing sight changes only the colour; the target stays chosen.
        provider.visible = false;
        f.Frame();
        Assert.Equal(Vector4.One, icon.retacle.Color);
        Assert.True(icon.hasTarget);
    }
}

public class TouchpadOverlayTests
{
    [Fact]
    public void A_clicked_thumb_at_the_top_lights_the_special_zone_except_while_paused()
    {
        using var f = new InputFixture();
        new GameObject("ManagedUpdate").AddComponent<ManagedUpdate>();
        // Inactive until its four zones are assigned, so that it is not enabled without them.
        var overlay = new GameObject("Touchpad", active: false).AddComponent<GearVRRemotePosition>();
        SpriteRenderer Zone(string name) => new GameObject(name).AddComponent<SpriteRenderer>();
        overlay.special = Zone("Special");
        overlay.reload = Zone("Reload");
        overlay.left = Zone("Left");
        overlay.right = Zone("Right");
        overlay.GameObject.SetActive(true);
        PhotonGameManager.gameStarted = 1;
        f.Devices.ConnectGamepad(0);
        f.Devices.SetAxis(0, GamepadAxis.LeftY, 0.6f);
        // Left Ctrl plays the click, while the stick's Y axis plays the thumb's height on the pad.
        f.Devices.Press(Key.LeftControl);
        f.Frame();
        f.Frame();
        Assert.Equal(GearVRRemotePosition.Orange, overlay.special.Color);
        Assert.True(overlay.special.Enabled);
        Assert.Equal(Vector4.One, overlay.reload.Color);
        // The marker lies in the pad's plane, so the thumb's 0.6 upward becomes local Z, not Y.
        Assert.Equal(new Vector3(0f, 0f, 0.6f), overlay.Transform.LocalPosition);

        // The click is still held; with the thumb back in the middle the zone alone loses its
        // colour.
        f.Devices.SetAxis(0, GamepadAxis.LeftY, 0f);
        f.Frame();
        Assert.Equal(Vector4.One, overlay.special.Color);

        PhotonGameManager.Paused = true;
        // Higher than the 0.6 that lit the zone before, so only the pause can keep it white.
        f.Devices.SetAxis(0, GamepadAxis.LeftY, 0.9f);
        f.Frame();
        Assert.Equal(Vector4.One, overlay.special.Color);

        // Let go of the click: the zones hide.
        f.Devices.Release(Key.LeftControl);
        f.Frame();
        Assert.False(overlay.special.Enabled);
    }
}

/// <summary>A provider with a chosen target, seen or not.</summary>
public sealed class TargetingProvider : Behaviour, IInputProxy
{
    /// <summary>
    /// Set directly by a test and handed out unchanged; visible is independent of target, so a
    /// target out of sight can be played.
    /// </summary>
    public Destructible? target;
    public bool visible;

    public Vector3 Movement() => Vector3.Zero;
    public Vector3 Rotation() => Vector3.Zero;
    public Vector3 Direction() => Vector3.UnitZ;
    public CharacterControl.ButtonState Fire() => CharacterControl.ButtonState.idle;
    public CharacterControl.ButtonState Special() => CharacterControl.ButtonState.idle;
    public CharacterControl.ButtonState Reload() => CharacterControl.ButtonState.idle;
    public Destructible? GetCurrentTarget() => target;
    /// <summary>
    /// A fixed point away from the test's enemy, which shows whether a reader asked the provider or
    /// took the target's position.
    /// </summary>
    public Vector3 GetTargetPosition() => new(3f, 0f, 7f);
    public bool GetCurentTargetVisible() => visible;
}
