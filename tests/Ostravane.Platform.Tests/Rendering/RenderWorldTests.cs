/*
 * Steps a world and checks what a recording backend noted: which cameras drew, in what order, and
 * which boxes each of them drew. Tests place objects with the inherited CameraAt and BoxAt, run a
 * frame with World.Step, then read Backend.Pictures, Draws, DrawnBy or Events. Setup has to come
 * before the step, since the step is what draws. A test that compares a second frame clears the
 * backend first.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.Rendering;

public class RenderWorldTests : RenderFixture
{
    [Fact]
    public void Enabled_cameras_draw_in_depth_order_then_enabling_order_and_disabled_ones_do_not()
    {
        // Created out of depth order, so creation order alone cannot give the expected names. The
        // two cameras of depth 1 tie and fall back on the order they were enabled in.
        var late = CameraAt("late", new Vector3(0, 0, -10), Vector3.Zero, depth: 5);
        var first = CameraAt("first", new Vector3(0, 0, -10), Vector3.Zero, depth: -1);
        var tieA = CameraAt("tieA", new Vector3(0, 0, -10), Vector3.Zero, depth: 1);
        var tieB = CameraAt("tieB", new Vector3(0, 0, -10), Vector3.Zero, depth: 1);
        var off = CameraAt("off", new Vector3(0, 0, -10), Vector3.Zero, depth: 0);
        // Depth 0 would place this camera between "first" and the ties, so drawing it by mistake
        // would show up as a fifth name.
        off.Enabled = false;
        World.Step(1f / 60f);
        Assert.Equal(new[] { "first", "tieA", "tieB", "late" }, Backend.Pictures.Select(p => p.Camera.Name));
        _ = (late, first, tieA, tieB);
    }

    [Fact]
    public void Hooks_run_around_culling_and_drawing_and_an_on_demand_picture_works_while_disabled()
    {
        var cam = CameraAt("map", new Vector3(0, 0, -10), Vector3.Zero);
        BoxAt("box", Vector3.Zero);
        // This is the backend's own list. The hooks write into it too, so one comparison covers
        // the order of hooks and draws together.
        var log = Backend.Events;
        cam.PreCull += _ => log.Add("precull");
        cam.PreRender += _ => log.Add("prerender");
        cam.PostRender += _ => log.Add("postrender");
        cam.Enabled = false;
        cam.TargetTexture = new RenderTarget(64, 64);
        World.Step(1f / 60f);
        Assert.DoesNotContain("precull", log);

        cam.Render();
        // The first two entries come from the step, which ran a frame with no camera to draw. The
        // rest come from the direct Render call, outside a frame.
        Assert.Equal(new[] { "frame", "end frame", "precull", "prerender", "begin map", "sky map", "draw box", "end map", "postrender" }, log);
        Assert.Same(cam.TargetTexture, Backend.Pictures[0].Target);
        Assert.Equal(1, cam.TargetTexture!.RenderCount);
    }

    [Fact]
    public void A_hook_may_render_another_camera_without_losing_its_own_picture()
    {
        var main = CameraAt("main", new Vector3(0, 0, -10), Vector3.Zero);
        var inner = CameraAt("inner", new Vector3(0, 0, 10), Vector3.Zero);
        // Disabled, so its only picture is the one the hook asks for.
        inner.Enabled = false;
        BoxAt("a", new Vector3(-1, 0, 0));
        BoxAt("b", new Vector3(1, 0, 0));
        // Culling has filled main's list when its pre-render hook draws the other camera.
        main.PreRender += _ => inner.Render();
        World.Step(1f / 60f);
        Assert.Equal(new[] { "inner", "main" }, Backend.Pictures.Select(p => p.Camera.Name));
        // Both boxes are in view of both cameras. If the nested render emptied main's list or
        // appended to it, this count would no longer be 2.
        Assert.Equal(2, Backend.DrawnBy("main").Count);
        Assert.Equal(2, Backend.DrawnBy("inner").Count);
    }

    [Fact]
    public void Culling_mask_view_volume_layer_distances_and_activity_decide_what_is_drawn()
    {
        var cam = CameraAt("cam", Vector3.Zero, new Vector3(0, 0, 1));
        cam.CullingMask = LayerMask.Of(0, 3);
        BoxAt("ahead", new Vector3(0, 0, 10));
        // Same place as "ahead", so only the culling mask can keep it out.
        BoxAt("masked", new Vector3(0, 0, 10), layer: 4);
        BoxAt("behind", new Vector3(0, 0, -10));
        BoxAt("beyond far", new Vector3(0, 0, 2000));
        BoxAt("far layer 3", new Vector3(0, 0, 30), layer: 3);
        BoxAt("near layer 3", new Vector3(0, 0, 15), layer: 3);
        BoxAt("wide layer 3", new Vector3(10, 0, 16), layer: 3);
        var hidden = BoxAt("inactive", new Vector3(0, 0, 12));
        hidden.GameObject.SetActive(false);
        var disabled = BoxAt("disabled", new Vector3(0, 0, 12));
        disabled.Enabled = false;
        // One entry per layer. The entries left at 0 set no limit: "ahead" is still drawn at 10.
        var distances = new float[32];
        distances[3] = 18f;
        cam.SetLayerCullDistances(distances);

        World.Step(1f / 60f);
        // Planar: the wide box is 16 ahead, within 18, though 18.9 away.
        Assert.Equal(new[] { "ahead", "near layer 3", "wide layer 3" }, Backend.DrawnBy("cam").OrderBy(n => n));

        Backend.Clear();
        // By true distance the wide box is sqrt(10² + 16²) ≈ 18.9 away, past 18, and drops out;
        // the near one at 15 stays.
        cam.LayerCullSpherical = true;
        World.Step(1f / 60f);
        Assert.Equal(new[] { "ahead", "near layer 3" }, Backend.DrawnBy("cam").OrderBy(n => n));
        Assert.False(hidden.IsVisible);
    }

    [Fact]
    public void Opaque_draws_group_by_material_and_mesh_near_to_far_then_blended_far_to_near_with_sorting_order_first()
    {
        var cam = CameraAt("cam", Vector3.Zero, new Vector3(0, 0, 1));
        var glass = new Material(ShaderKind.UnlitTransparent);
        var stone = new Material(ShaderKind.Standard);
        // DrawnBy lists mesh names, so every box given this mesh is reported as "shell far",
        // whatever its own name.
        var shell = BoxAt("shell far", new Vector3(0, 0, 30), material: stone).Mesh!;
        BoxAt("opaque mid", new Vector3(0, 0, 12), material: stone);
        Shared(BoxAt("shell near", new Vector3(0, 0, 5), material: stone), shell);
        Shared(BoxAt("shell between", new Vector3(0, 0, 20), material: stone), shell);
        BoxAt("glass near", new Vector3(0, 0, 6), material: glass);
        BoxAt("glass far", new Vector3(0, 0, 25), material: glass);
        var onTop = BoxAt("glass on top", new Vector3(0, 0, 40), material: glass);
        // At 40 this is the farthest glass and would be drawn before the rest by distance; the
        // sorting order moves it to the end.
        onTop.SortingOrder = 1;
        BoxAt("water", new Vector3(0, 0, 2), material: new Material(ShaderKind.Water));
        World.Step(1f / 60f);
        var drawn = Backend.DrawnBy("cam");
        // The three draws of one material and mesh come one after another, near to far, so they make one batch.
        var group = Backend.Draws.Where(d => d.Camera == "cam" && d.Mesh == shell.Name).Select(d => d.Matrix.M43).ToList();
        Assert.Equal(new[] { 5f, 20f, 30f }, group);
        Assert.Equal(new[] { "shell far", "shell far", "shell far" }, drawn.Skip(drawn.IndexOf("shell far")).Take(3));
        // Four opaque draws come first. Whether the lone box goes before or after the shell group
        // is left open.
        Assert.Contains("opaque mid", drawn.Take(4));
        Assert.Equal(new[] { "water", "glass far", "glass near", "glass on top" }, drawn.Skip(4));
    }

    static void Shared(MeshRenderer r, Mesh mesh) => r.Mesh = mesh;

    [Fact]
    public void A_property_block_overrides_one_renderer_and_an_own_material_copy_leaves_the_shared_one_alone()
    {
        var cam = CameraAt("cam", Vector3.Zero, new Vector3(0, 0, 1));
        var shared = new Material(ShaderKind.Standard) { Color = new Vector4(0, 1, 0, 1) };
        var hit = BoxAt("hit", new Vector3(-1, 0, 10), material: shared);
        var other = BoxAt("other", new Vector3(1, 0, 10), material: shared);
        var block = new MaterialPropertyBlock();
        // The block is attached before its colour is set, so the renderer has to pick up changes
        // made to it afterwards.
        hit.SetPropertyBlock(block);
        block.SetColor(Material.InstanceColorName, new Vector4(1, 1, 1, 0));
        // Reading Material gives this renderer its own copy, so the red goes there and the shared
        // material stays green.
        other.Material.Color = new Vector4(1, 0, 0, 1);
        World.Step(1f / 60f);

        // ToDictionary throws on a repeated key, so this also requires each mesh to be drawn just
        // once.
        var drawn = Backend.Draws.ToDictionary(d => d.Mesh);
        Assert.Equal(new Vector4(1, 1, 1, 0), drawn["hit"].InstanceColor);
        Assert.Equal(Vector4.Zero, drawn["other"].InstanceColor);
        Assert.Same(shared, drawn["hit"].Material);
        Assert.NotSame(shared, drawn["other"].Material);
        Assert.Equal(new Vector4(0, 1, 0, 1), shared.Color);
    }

    [Fact]
    public void Destroyed_renderers_and_cameras_leave_the_registry()
    {
        var cam = CameraAt("cam", Vector3.Zero, new Vector3(0, 0, 1));
        var box = BoxAt("box", new Vector3(0, 0, 10));
        var rw = World.Service<RenderWorld>();
        Assert.Contains(box, rw.Renderers);
        World.Destroy(box.GameObject);
        World.Destroy(cam.GameObject);
        World.Step(1f / 60f);
        // Read after a step, so the test does not depend on whether Destroy acts at once or later
        // in the frame.
        Assert.Empty(rw.Renderers);
        Assert.Empty(rw.Cameras);
    }
}
