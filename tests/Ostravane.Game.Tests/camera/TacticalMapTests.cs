/*
 * Tests the tactical map from both sides: the panel that turns clicks and drags into zoom modes
 * and pans, and the map camera that limits, draws and times them. The two meet in static state,
 * Map_Camera.zoomMode and the MapZoom flags, which tests set before acting and read afterwards.
 * Tests of the live view first let frames pass, because the camera holds its start size until the
 * background has been rendered.
 */
using System.Numerics;
using Ostravane.Platform;
using Zoom = Ostravane.Game.Map_Camera.Zoom;

namespace Ostravane.Game.Tests;

public class TacticalMapTests
{
    /// <summary>
    /// Columns are the mode before, campaign, whether the release ends a drag, and the mode after.
    /// A campaign cycles full, player, objective and back to full; elsewhere player returns
    /// straight to full, skipping the objective. A plain click leaves free for full.
    /// </summary>
    public static TheoryData<Zoom, bool, bool, Zoom> Cycle => new()
    {
        { Zoom.full, true, false, Zoom.player },
        { Zoom.player, true, false, Zoom.objective },
        { Zoom.objective, true, false, Zoom.full },
        { Zoom.full, false, false, Zoom.player },
        { Zoom.player, false, false, Zoom.full },
        { Zoom.free, true, false, Zoom.full },
        { Zoom.free, false, true, Zoom.free },
    };

    [Theory]
    [MemberData(nameof(Cycle))]
    public void A_click_steps_the_zoom_mode_by_game_mode_and_the_end_of_a_drag_keeps_it_free(Zoom before, bool campaign, bool endsDrag, Zoom after) =>
        Assert.Equal(after, MapZoom.NextMode(before, campaign, endsDrag));

    /// <summary>
    /// Hands the bench back with the panel because the caller has to dispose it.
    /// </summary>
    static (MenuBench bench, MapZoom panel) Panel()
    {
        var bench = new MenuBench();
        var go = new GameObject("Map panel");
        go.AddComponent<RectTransform>();
        var panel = go.AddComponent<MapZoom>();
        return (bench, panel);
    }

    [Fact]
    public void A_drag_pans_only_past_two_panel_units_and_then_at_every_move()
    {
        var (bench, panel) = Panel();
        using var _ = bench;
        var map = Map_Camera.instance!;
        var home = map.Transform.Position;
        Map_Camera.zoomMode = Zoom.player;

        // The first call has no earlier pointer position to compare with, so it starts the gesture
        // without panning.
        panel.Drag(new Vector2(10f, 10f));
        Assert.True(MapZoom.zoomed);
        Assert.False(panel.drag);
        // From (10, 10) this is sqrt(1.5^2 + 1^2), about 1.8 units, still under the threshold of
        // two.
        panel.Drag(new Vector2(11.5f, 11f));
        Assert.False(panel.drag);
        Assert.Equal(Zoom.player, Map_Camera.zoomMode);
        Assert.Equal(home, map.Transform.Position);

        panel.Drag(new Vector2(14f, 11f));
        Assert.True(panel.drag);
        Assert.Equal(Zoom.free, Map_Camera.zoomMode);
        var moved = map.Transform.Position;
        Assert.NotEqual(home, moved);
        // Dragging right moves the camera left over the stage: the stage follows the pointer.
        Assert.True(moved.X < home.X);

        // Only half a unit, but once the drag has begun the threshold no longer applies.
        panel.Drag(new Vector2(14.5f, 11f));
        Assert.NotEqual(moved, map.Transform.Position);

        // The first release ends the drag, so it keeps free mode and clears the stored position.
        // The second has no drag behind it and counts as a click, which takes free to full.
        panel.PointerUp();
        Assert.Equal(Zoom.free, Map_Camera.zoomMode);
        Assert.False(panel.drag);
        Assert.Equal(Vector2.Zero, panel.lastPointerPosition);
        panel.PointerUp();
        Assert.Equal(Zoom.full, Map_Camera.zoomMode);
    }

    [Fact]
    public void Panning_never_takes_the_map_further_than_its_start_size_from_home()
    {
        using var bench = new MenuBench();
        var map = Map_Camera.instance!;
        var home = map.startPosition;
        // Far more than the map allows, so each axis stops at home plus or minus startSize. The
        // opposite pan below is three times as large, to reach the other limit from there.
        map.MoveZoomPosition(new Vector2(1e5f, -1e5f));
        Assert.Equal(Zoom.free, Map_Camera.zoomMode);
        Assert.Equal(home.X + map.startSize, map.Transform.Position.X, 3);
        Assert.Equal(home.Z - map.startSize, map.Transform.Position.Z, 3);
        map.MoveZoomPosition(new Vector2(-3e5f, 3e5f));
        Assert.Equal(home.X - map.startSize, map.Transform.Position.X, 3);
        Assert.Equal(home.Z + map.startSize, map.Transform.Position.Z, 3);
    }

    [Fact]
    public void Before_the_background_the_zoom_does_nothing_then_the_live_layer_runs_every_second_frame()
    {
        using var bench = new MenuBench();
        var map = Map_Camera.instance!;
        Map_Camera.zoomMode = Zoom.player;
        // Too early for the background: although the mode is player, the camera stays disabled at
        // its start size.
        bench.Frames(10);
        Assert.False(Map_Camera.bgRendered);
        Assert.False(map.mapCamera.Enabled);
        Assert.Equal(map.startSize, map.mapCamera.OrthographicSize);

        bench.Frames(20);
        Assert.True(Map_Camera.bgRendered);
        Assert.Same(map.objectiveTexture, map.mapCamera.TargetTexture);
        Assert.Equal(map.MapObjectives, map.mapCamera.CullingMask);
        // Which frames draw is not fixed here, so the test compares with the current value: one
        // frame flips it, a second flips it back.
        bool before = map.mapCamera.Enabled;
        bench.Frames(1);
        Assert.NotEqual(before, map.mapCamera.Enabled);
        bench.Frames(1);
        Assert.Equal(before, map.mapCamera.Enabled);
        // Player mode closes in on the rig.
        Assert.True(MathF.Abs(map.mapCamera.OrthographicSize - map.closeSize) < MathF.Abs(map.startSize - map.closeSize));
    }

    [Fact]
    public void In_play_a_new_objective_holds_the_map_for_two_seconds_then_returns_to_the_player()
    {
        using var bench = new MenuBench();
        // Gets the background rendered first, since the zoom does nothing before that.
        bench.Frames(30);
        Assert.True(Map_Camera.bgRendered);
        Map_Camera.instance!.SetZoomModeObjective();
        // Outside play the objective stays; in play it holds for 2 s of unscaled time.
        bench.World.Run(150, 0.02f);
        Assert.Equal(Zoom.objective, Map_Camera.zoomMode);
        // Asked for again so that the hold is measured from here: 95 steps make 1.9 s, still on
        // the objective, and ten more make 2.1 s, past the two seconds.
        Map_Camera.instance!.SetZoomModeObjective();
        for (int i = 0; i < 95; i++)
        {
            bench.Menu.menuState = MenuController.MenuState.GamePlay;
            bench.World.Step(0.02f);
        }
        Assert.Equal(Zoom.objective, Map_Camera.zoomMode);
        for (int i = 0; i < 10; i++)
        {
            bench.Menu.menuState = MenuController.MenuState.GamePlay;
            bench.World.Step(0.02f);
        }
        Assert.Equal(Zoom.player, Map_Camera.zoomMode);
    }

    [Fact]
    public void Hiding_the_panel_returns_to_the_player_and_lifts_the_pan_lock()
    {
        var (bench, panel) = Panel();
        using var _ = bench;
        // All three values start away from what hiding must leave behind, so each check below
        // shows a real change.
        Map_Camera.zoomMode = Zoom.free;
        MapZoom.disablePan = true;
        MapZoom.zoomed = true;
        panel.GameObject.SetActive(false);
        Assert.Equal(Zoom.player, Map_Camera.zoomMode);
        Assert.False(MapZoom.disablePan);
        Assert.False(MapZoom.zoomed);
    }
}
