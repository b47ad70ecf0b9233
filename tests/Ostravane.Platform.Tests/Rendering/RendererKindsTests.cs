/*
 * Checks what sprites and particle systems hand to the backend: texture part, tint, matrix and
 * bounds for a sprite, one billboard batch for a particle system. Each test sets up a camera at z
 * = -10 facing the origin, steps the world and reads the recorded draws.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.Rendering;

public class RendererKindsTests : RenderFixture
{
    [Fact]
    public void A_sprite_draws_its_part_of_the_sheet_tinted_at_its_size()
    {
        CameraAt("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var sheet = new Texture2D(4, 4, "sheet");
        var go = new GameObject("icon");
        go.Transform.Position = new Vector3(1, 2, 0);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("icon", sheet, new UiRect(0.25f, 0.5f, 0.25f, 0.5f));
        sprite.Color = new Vector4(1, 0, 0, 0.5f);
        sprite.Size = new Vector2(3, 2);
        World.Step(1f / 60f);

        var look = Assert.Single(Backend.Looks);
        Assert.Same(sheet, look.Texture);
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), look.Color);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.25f, 0.5f), look.UvRect);
        var m = Backend.Draws[0].Matrix;
        // The matrix scales by Size and then moves to the position: (1, 1) becomes (3, 2), then
        // (4, 4).
        Assert.Equal(new Vector3(4, 4, 0), Vector3.Transform(new Vector3(1, 1, 0), m));
        var (min, max) = sprite.WorldBounds;
        // The bounds are centred on the position: 1 - 3/2 = -0.5 and 2 + 2/2 = 3.
        Assert.Equal(-0.5f, min.X, 4);
        Assert.Equal(3f, max.Y, 4);
    }

    [Fact]
    public void A_particle_system_is_drawn_as_one_batch_of_its_live_particles()
    {
        CameraAt("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var go = new GameObject("sparks");
        var ps = go.AddComponent<ParticleSystem>();
        // Without automatic play, gravity or velocity, the only particles are those emitted below,
        // and they stay where they are put.
        ps.PlayOnAwake = false;
        ps.GravityModifier = 0f;
        ps.StartSize = 0.5f;
        ps.StartColor = new Vector4(1, 0.5f, 0, 1);
        var renderer = go.AddComponent<ParticleRenderer>();
        renderer.SizeScale = 2f;
        World.Step(1f / 60f);
        Assert.Empty(Backend.BillboardDraws);

        for (int i = 0; i < 3; i++) ps.Emit(new EmitParams { Position = new Vector3(i, 0, 0), Velocity = Vector3.Zero });
        World.Step(1f / 60f);
        var batch = Assert.Single(Backend.BillboardDraws);
        Assert.Equal(3, batch.Length);
        Assert.Equal(new Vector3(2, 0, 0), batch[2].Position);
        // StartSize 0.5 times SizeScale 2.
        Assert.Equal(1f, batch[0].Size, 4);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), batch[0].Color);

        // Particles that left the view are culled with their system.
        Backend.Clear();
        // The three particles in view must go first, or the system would still be drawn. The new
        // one lies behind the camera.
        ps.Clear();
        ps.Emit(new EmitParams { Position = new Vector3(0, 0, -50), Velocity = Vector3.Zero });
        World.Step(1f / 60f);
        Assert.Empty(Backend.BillboardDraws);
    }
}
