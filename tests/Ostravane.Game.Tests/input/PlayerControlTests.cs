/*
 * Checks how PlayerControl turns a provider's answers into the record of a frame, how it smooths
 * movement, and how the optional aim mode is loaded, stored and announced. ScriptedProvider sits
 * on the same unit, returns preset answers and logs each question. The tests call UpdateController
 * to fill the record and then ControllerMovement to turn that record into a cached step.
 * AimModeTests works on static state and the shared preferences, so it has a store of its own and
 * belongs to the process-wide collection.
 */
using System.Numerics;
using Ostravane.Platform;
using ButtonState = Ostravane.Game.CharacterControl.ButtonState;

namespace Ostravane.Game.Tests;

/// <summary>A provider that answers set values and writes down in what order it was asked.</summary>
public sealed class ScriptedProvider : Behaviour, IInputProxy
{
    /// <summary>
    /// Nothing clears this list, so comparing it whole also shows that no other question was asked,
    /// not even during the frame run before the record step.
    /// </summary>
    public readonly List<string> calls = new();
    public Vector3 movement, direction = Vector3.UnitX, target = new(1f, 2f, 3f);
    /// <summary>
    /// Three different states, so an answer that ends up in the wrong field of the record is
    /// noticed.
    /// </summary>
    public ButtonState fire = ButtonState.held, special = ButtonState.released, reload = ButtonState.pressed;

    public Vector3 Movement() { calls.Add("Movement"); return movement; }
    public Vector3 Rotation() { calls.Add("Rotation"); return Vector3.Zero; }
    public Vector3 Direction() { calls.Add("Direction"); return direction; }
    public ButtonState Fire() { calls.Add("Fire"); return fire; }
    public ButtonState Special() { calls.Add("Special"); return special; }
    public ButtonState Reload() { calls.Add("Reload"); return reload; }
    public Destructible? GetCurrentTarget() { calls.Add("GetCurrentTarget"); return null; }
    public Vector3 GetTargetPosition() { calls.Add("GetTargetPosition"); return target; }
    public bool GetCurentTargetVisible() { calls.Add("GetCurentTargetVisible"); return false; }
}

public class PlayerControlTests
{
    [Fact]
    public void The_record_step_asks_the_provider_in_its_fixed_order_and_maps_the_answers()
    {
        using var f = new InputFixture();
        var provider = f.Provider<ScriptedProvider>();
        var control = f.Unit.AddComponent<PlayerControl>();
        f.Frame();

        // The controller argument is null here, so this path has to work without touching it.
        var record = control.UpdateController(null!);
        Assert.Equal(["Movement", "Direction", "Reload", "Fire", "Special", "GetTargetPosition"], provider.calls);
        Assert.True(record.reload);
        Assert.True(record.firing);
        // The special is handed on as a full button state, whereas reload and fire are reduced to
        // a bool.
        Assert.Equal(ButtonState.released, record.special);
        Assert.Equal(Vector3.UnitX, record.lookDirection);
        Assert.Equal(new Vector3(1f, 2f, 3f), record.targetPosition);
        Assert.False(record.alert);

        // Only pressed reloads and only held fires; the record is the same object every frame.
        provider.reload = ButtonState.idle;
        provider.fire = ButtonState.pressed;
        // The new answers show through the reference taken earlier; code that wants to compare two
        // frames has to copy the values it needs.
        Assert.Same(record, control.UpdateController(null!));
        Assert.False(record.reload);
        Assert.False(record.firing);
    }

    [Fact]
    public void A_full_push_eases_in_and_a_released_stick_glides_to_a_stop_across_a_respawn()
    {
        using var f = new InputFixture();
        var provider = f.Provider<ScriptedProvider>();
        var control = f.Unit.AddComponent<PlayerControl>();
        // The length of this frame is the delta time that all numbers below rest on, so it must
        // equal dt.
        f.Frame(0.02f);
        const float speed = 5f, dt = 0.02f;

        provider.movement = Vector3.UnitZ;
        var record = control.UpdateController(null!);
        // From rest the record moves 7 × 0.02 of the way.
        Assert.Equal(0.14f, record.moveDirection.Z, 5);
        control.ControllerMovement(null!, record, speed);
        // Still at or below half input: the step eases from zero by 10 × 0.02.
        float s = 0.14f * speed * dt;
        // In numbers: 0.14 × 5 × 0.02 = 0.014 for the whole step, of which a fifth, 0.0028, lands
        // in the cache.
        Assert.Equal(s * 0.2f, control.movementCache.Z, 6);

        // Repeated full input brings the smoothed direction past one half, where the other branch
        // of the movement step applies; the next line makes sure it got there.
        for (int i = 0; i < 10; i++) control.UpdateController(null!);
        Assert.True(record.moveDirection.Length() > 0.5f);
        control.ControllerMovement(null!, record, speed);
        // Above half input the step is taken at once.
        Assert.Equal(record.moveDirection.Z * speed * dt, control.movementCache.Z, 6);

        // Released and respawned: the cache survives, and each step moves a fifth of the way to the (now small) goal.
        var last = control.movementCache;
        // The direction is then zeroed by hand, which bypasses the smoothing in UpdateController
        // and leaves only the easing of the cache to be measured.
        control.RespawnInit();
        record.moveDirection = Vector3.Zero;
        control.ControllerMovement(null!, record, speed);
        // With a goal of zero each step keeps four fifths of the cache: 0.8 after the first, 0.8 ×
        // 0.8 = 0.64 after the second.
        Assert.Equal(last.Z * 0.8f, control.movementCache.Z, 6);
        control.ControllerMovement(null!, record, speed);
        Assert.Equal(last.Z * 0.64f, control.movementCache.Z, 6);
    }
}

[Collection(ProcessWide.Name)]
public sealed class AimModeTests : IDisposable
{
    readonly OwnPreferences preferences = new("aim");

    public void Dispose() => preferences.Dispose();

    [Fact]
    public void The_mode_starts_on_without_a_stored_value_and_switching_it_off_is_stored_and_logged()
    {
        using var f = new InputFixture();
        var lines = new List<string>();
        using var listening = f.Listen(lines);
        // Nullable, because xUnit's True and False both fail on null: an event that was never
        // raised cannot pass for either value.
        bool? viewport = null;
        PlayerControl.AimViewportChanged += on => viewport = on;
        // Off beforehand, so that finding it on shows the start-up code set it. The listener above
        // is attached before the component exists and thus hears the first announcement.
        PlayerControl.optionalAimMode = false;
        f.Unit.AddComponent<PlayerControl>();
        f.Unit.SetActive(true);
        f.Frame();
        Assert.True(PlayerControl.optionalAimMode);
        Assert.Contains("Aim Mode:aim Mode 2", lines);
        Assert.True(viewport);

        PlayerControl.SetAimMode(false);
        Assert.False(PlayerControl.optionalAimMode);
        // Read through a second Preferences object on the same path, so the value cannot come from
        // the memory of the shared one; the fallback -1 tells a missing key from a stored 0.
        Assert.Equal(0, new Preferences(Preferences.Shared.Path).GetInt(PlayerControl.OptionalAimModeKey, -1));
        Assert.Equal("Aim Mode:aim Mode 1", lines[^1]);
        Assert.False(viewport);

        // Anything stored but 1 is off.
        Preferences.Shared.SetInt(PlayerControl.OptionalAimModeKey, 7);
        // Storing a value does not change the mode by itself; this call reads it again. A test for
        // "not zero" would turn the mode on here.
        PlayerControl.UpdateOptionalAimMode();
        Assert.False(PlayerControl.optionalAimMode);
    }
}
