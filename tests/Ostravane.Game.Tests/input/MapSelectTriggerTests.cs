/*
 * Runs the pause screen's map panel without a display and checks how presses, drags and gamepad
 * sticks change the view direction, the map camera and the stored aim mode. Each test builds a
 * PauseMap, which puts scripted devices and a map panel into a menu bench and lets it settle
 * before the test acts. Presses and drags reach the trigger through direct calls or executed UI
 * events, while stick values take effect only when the bench runs frames. Much of what is checked
 * is static state, such as lookDown, zoomMode and disablePan, and xUnit does not run classes of
 * one collection in parallel.
 */
using System.Numerics;
using Ostravane.Platform;
using Zoom = Ostravane.Game.Map_Camera.Zoom;

namespace Ostravane.Game.Tests;

/// <summary>The pause screen's map panel on the touch platform: touch, drag and sticks on the map.</summary>
[Collection(ProcessWide.Name)]
public sealed class MapSelectTriggerTests : IDisposable
{
    // The movement stick stores the aim mode: into a store of this test's own.
    readonly OwnPreferences preferences = new("mapsel");

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the store is opened and closed
    /// around every single test.
    /// </summary>
    public void Dispose() => preferences.Dispose();

    sealed class PauseMap : IDisposable
    {
        public readonly MenuBench Bench = new();
        public readonly HeadlessInput Devices = new();
        public readonly MapZoom Zoom;
        public readonly selectEventTrigger Trigger;
        public readonly GameObject Icon;

        public PauseMap()
        {
            // The input service and the gamepad are in place before the panel is built, so all
            // thirty frames at the end already run with both.
            Bench.World.SetService(new InputService(Devices, InputBindings.Defaults()));
            Devices.ConnectGamepad(0);
            var canvas = UiFactory.Canvas("Pause map", new Vector2(1280f, 720f), scale: 1f);
            Zoom = MapPanel.Add(canvas.Transform, UiFactory.Center, Vector2.Zero, 280f, lookDown: true);
            Trigger = Zoom.GetComponent<selectEventTrigger>()!;
            Icon = new GameObject("Touch icon");
            Trigger.touchIcon = Icon;
            Bench.Frames(30);
        }

        public EventSystem Events => Bench.World.Service<EventSystem>();
        public bool Selected => Events.CurrentSelectedGameObject == Zoom.GameObject;
        /// <summary>
        /// Looked up again at each use; the `!` only quiets the compiler, so a missing camera shows
        /// up as a null reference in the test that reads it.
        /// </summary>
        public Map_Camera Map => Map_Camera.instance!;
        public void Dispose() => Bench.Dispose();
    }

    [Fact]
    public void Touching_the_map_looks_down_at_it_and_taking_the_selection_away_looks_back_up()
    {
        using var m = new PauseMap();
        Assert.NotNull(m.Trigger);
        Assert.False(TouchDynamicCamera.lookDown);

        // The press selects the panel (it is a selectable) and runs the trigger.
        UiEvents.Execute(m.Zoom.GameObject, new PointerEventData(), UiEvent.PointerDown);
        Assert.True(m.Selected);
        Assert.True(TouchDynamicCamera.lookDown);
        m.Bench.Frames(3);
        Assert.True(TouchDynamicCamera.lookDown);
        // The touch icon is an invitation to look down, so to speak: it is off while the view is
        // down and on when the panel is merely selected, as the stick test below shows.
        Assert.False(m.Icon.ActiveSelf);

        // A second press while looking down does not toggle the view back.
        UiEvents.Execute(m.Zoom.GameObject, new PointerEventData(), UiEvent.PointerDown);
        Assert.True(TouchDynamicCamera.lookDown);

        // Only the selection is cleared here; the view is checked after one more frame, because
        // the trigger gets that frame to notice the loss.
        m.Events.SetSelectedGameObject(null);
        m.Bench.Frames(1);
        Assert.False(TouchDynamicCamera.lookDown);

        // Locked panning: the press does nothing at all.
        MapZoom.disablePan = true;
        // The handler is called directly, so no event dispatch selects the panel first and only
        // the trigger's own reaction to the lock is seen.
        m.Trigger.OnPointerDown(new PointerEventData());
        m.Bench.Frames(1);
        Assert.False(TouchDynamicCamera.lookDown);
    }

    [Fact]
    public void Dragging_the_whole_map_centres_it_on_the_rig_then_pans_a_tenth_of_the_drag()
    {
        using var m = new PauseMap();
        Map_Camera.zoomMode = Zoom.full;
        var rig = CameraFollowPlayer.PlayerCameraRig!.Position;

        // A drag of zero length cannot pan, so every change checked below comes from leaving the
        // full zoom mode: the switch to free, the centring, the selection and the look down.
        m.Trigger.Drag(Vector2.Zero);
        Assert.Equal(Zoom.free, Map_Camera.zoomMode);
        Assert.Equal(rig.X, m.Map.Transform.Position.X, 3);
        Assert.Equal(rig.Z, m.Map.Transform.Position.Z, 3);
        Assert.True(m.Selected);
        Assert.True(TouchDynamicCamera.lookDown);
        Assert.True(m.Trigger.dragging);

        var before = m.Map.Transform.Position;
        // The mode is free by now, so this drag pans from where the camera stands instead of
        // centring it again.
        m.Trigger.Drag(new Vector2(20f, 0f));
        var moved = m.Map.Transform.Position - before;
        // 20 units of drag, a tenth of it panned at the map's pan speed; the stage follows the pointer.
        Assert.Equal(-20f * selectEventTrigger.DragPan * m.Map.panSpeed, moved.X, 3);
        Assert.Equal(0f, moved.Z, 3);
        Assert.True(TouchDynamicCamera.lookDown);

        // The drag calls set the flag and leave it set; ending the drag is what clears it.
        m.Trigger.OnEndDrag(new PointerEventData());
        Assert.False(m.Trigger.dragging);
    }

    [Fact]
    public void With_the_map_selected_the_movement_stick_looks_down_and_turns_aim_assist_off_and_the_camera_stick_pans()
    {
        using var m = new PauseMap();
        m.Events.SetSelectedGameObject(m.Zoom.GameObject);
        m.Bench.Frames(1);
        Assert.True(m.Icon.ActiveSelf);
        // The starting point for the checks below: were the mode already off, finding it off after
        // the stick moved would prove nothing.
        Assert.True(PlayerControl.optionalAimMode);

        // One frame of push and one frame of rest: the view must stay down after the stick has
        // returned to the centre.
        m.Devices.SetAxis(0, GamepadAxis.LeftY, -0.8f);
        m.Bench.Frames(1);
        m.Devices.SetAxis(0, GamepadAxis.LeftY, 0f);
        m.Bench.Frames(1);
        Assert.True(TouchDynamicCamera.lookDown);
        Assert.False(m.Icon.ActiveSelf);
        Assert.False(PlayerControl.optionalAimMode);
        // The fallback is 1, so a 0 can only come from a value that was really written.
        Assert.Equal(0, Preferences.Shared.GetInt(PlayerControl.OptionalAimModeKey, 1));

        // Set by hand to a mode other than free, so that finding free afterwards shows that the
        // stick changed it.
        Map_Camera.zoomMode = Zoom.player;
        var before = m.Map.Transform.Position;
        m.Devices.SetAxis(0, GamepadAxis.RightX, 1f);
        m.Bench.Frames(5);
        var moved = m.Map.Transform.Position - before;
        Assert.Equal(Zoom.free, Map_Camera.zoomMode);
        // Only a lower bound on the distance is checked; direction and exact length are left open.
        Assert.True(moved.Length() > 0.1f);
        Assert.True(m.Selected);
        Assert.True(TouchDynamicCamera.lookDown);

        // Locked panning: the stick moves nothing and the icon hides.
        MapZoom.disablePan = true;
        // The right stick is still at full deflection from above, so without the lock these three
        // frames would go on panning.
        before = m.Map.Transform.Position;
        m.Bench.Frames(3);
        Assert.Equal(before, m.Map.Transform.Position);
        Assert.False(m.Icon.ActiveSelf);
    }
}
