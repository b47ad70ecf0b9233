/*
 * Checks three HUD animations that run by themselves each frame: a button growing in, a pulsing
 * ring and a typewriter text. Each test attaches the component in a bare GameScope, lets frames
 * pass and reads what was written to the transform, sprite or text. The grow-in and typewriter are
 * added while their object is inactive, so that they start only once it is set up.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

public class HudWidgetTests
{
    [Fact]
    public void The_grow_in_starts_from_nothing_and_never_shows_more_than_the_rest_scale()
    {
        using var scope = new GameScope();
        var go = new GameObject("Button", active: false);
        // Set before the component wakes, because this is the rest scale it must grow back to.
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var grow = go.AddComponent<ImageExpandEnable>();
        go.SetActive(true);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        float largest = 0f;
        for (int i = 0; i < 100; i++)
        {
            scope.Frames(1);
            // Keeping the largest value catches an overshoot that the final scale alone would
            // hide.
            largest = MathF.Max(largest, go.Transform.LocalScale.Z);
        }
        Assert.Equal(2f, largest);
        Assert.Equal(new Vector3(2f, 2f, 2f), go.Transform.LocalScale);
        grow.Restart();
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
    }

    [Fact]
    public void The_ring_pulse_restarts_at_nothing_fully_clear_once_past_its_size()
    {
        using var scope = new GameScope();
        var go = new GameObject("Ring");
        var sprite = go.AddComponent<SpriteRenderer>();
        var ring = go.AddComponent<SpriteExpandSize>();
        ring.maxSize = 1f;
        ring.speed = 1f;
        // 49 * 0.02 at speed 1 gives 0.98, just short of maxSize; the two frames after that carry
        // it past 1 and back to 0.
        scope.World.Run(49, 0.02f);
        Assert.Equal(0.98f, ring.size, 3);
        scope.World.Run(2, 0.02f);
        Assert.Equal(0f, ring.size);
        Assert.True(sprite.Color.W < 0.05f);
    }

    [Fact]
    public void The_typewriter_shows_one_more_character_a_frame_from_none()
    {
        using var scope = new GameScope();
        var canvas = UiFactory.Canvas("Objective", new Vector2(400f, 100f));
        var text = UiFactory.Text(canvas.Transform, "Line", UiFactory.Center, Vector2.Zero, new Vector2(400f, 100f), "abc", 20f);
        text.GameObject.SetActive(false);
        var type = text.GameObject.AddComponent<tmpTeletype>();
        text.GameObject.SetActive(true);
        int total = text.CharacterCount;
        Assert.True(total >= 3);
        var seen = new List<int>();
        // The first frame shows 0 characters, so frame i shows i, and the full count needs total +
        // 1 frames. One more frame checks that the counter stands at total.
        for (int i = 0; i < total + 2; i++)
        {
            scope.Frames(1);
            seen.Add(text.MaxVisibleCharacters);
        }
        Assert.Equal(0, seen[0]);
        Assert.Equal(1, seen[1]);
        Assert.Equal(total - 1, seen[total - 1]);
        Assert.Equal(type.counter, total);
        // Switching the object off lifts the limit to 1000, so a line stopped halfway does not
        // stay cut short.
        text.GameObject.SetActive(false);
        Assert.Equal(1000, text.MaxVisibleCharacters);
    }
}
