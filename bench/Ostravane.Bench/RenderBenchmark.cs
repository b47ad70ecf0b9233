using System.Diagnostics;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>
/// The renderer model's share of a frame, without a GPU: culling, sorting and handing draws to a backend
/// for a stage-sized scene seen by a perspective camera and an orthographic map camera. The GPU's share
/// (software GL under Xvfb) is measured by the program itself: ostravane2 --bench-frames N.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "renderer model per frame: 3,000 renderers, two cameras, headless backend (time and bytes)";

    public void Run(bool quick)
    {
        using var world = new World();
        var rw = world.Service<RenderWorld>();
        var counting = new CountingBackend();
        rw.Backend = counting;
        GameRandom.Shared.Reseed(7);
        var shapes = new[] { Meshes.Box(1, 1, 1), Meshes.Cylinder(0.5f, 1, 12), Meshes.Sphere(0.5f, 10, 6), Meshes.Wedge(1, 1, 1) };
        var materials = new[] { new Material(ShaderKind.Standard), new Material(ShaderKind.Unlit), new Material(ShaderKind.UnlitTransparent) };
        for (int i = 0; i < 3000; i++)
        {
            var go = new GameObject("r" + i);
            go.Transform.Position = new Vector3(GameRandom.Shared.Range(-100f, 100f), GameRandom.Shared.Range(0f, 3f), GameRandom.Shared.Range(-100f, 100f));
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = shapes[i % shapes.Length];
            r.SharedMaterial = materials[i % materials.Length];
            if (i % 50 == 0) go.AddComponent<Spinner>();
        }
        var main = new GameObject("main").AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 25, -40);
        main.Transform.LookAt(Vector3.Zero);
        main.FarClipPlane = 150f;
        var map = new GameObject("map").AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 60f;
        map.Transform.Position = new Vector3(0, 80, 0);
        map.Transform.Rotation = Rotation3.Euler(90, 0, 0);
        map.TargetTexture = new RenderTarget(512, 512);
        map.Depth = -1;

        int warm = quick ? 20 : 200, frames = quick ? 50 : 1000;
        for (int i = 0; i < warm; i++) world.Step(1f / 60f);
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        Console.WriteLine($"frame median {times[frames / 2] * 1000:F0} us, p90 {times[frames * 9 / 10] * 1000:F0} us; draws per frame {counting.Draws / (warm + frames)}; {bytes / (double)frames:F1} bytes per frame");
    }

    sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.LocalRotation *= Rotation3.Euler(0, 1, 0);
    }

    sealed class CountingBackend : IRenderBackend
    {
        public long Draws;
        public (int Width, int Height)? ScreenSize => (1280, 720);
        public void BeginFrame() { }
        public void BeginCamera(in CameraView view) { }
        public void DrawSky(Material sky, in CameraView view) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, MaterialPropertyBlock? overrides, MaterialPropertyBlock? instance, object? mainTexture = null) => Draws++;
        public void DrawBillboards(ReadOnlySpan<Billboard> billboards, Material material, Texture? texture) => Draws++;
        public void EndCamera(in CameraView view) { }
        public void EndFrame() { }
    }
}
