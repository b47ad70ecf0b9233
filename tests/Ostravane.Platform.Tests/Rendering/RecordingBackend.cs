/*
 * Gives the rendering tests a backend that draws nothing and records the calls it gets, and a
 * fixture that plugs it into a world. RenderFixture hands the backend to the RenderWorld service,
 * so rendering a frame fills the lists. Events keeps the order of the calls, and the other lists
 * keep the details of pictures, meshes and billboards. Entries pile up from frame to frame until
 * Clear is called.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.Rendering;

/// <summary>A backend that writes down what it was asked to draw, camera by camera.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public readonly List<string> Events = new();
    public readonly List<(Camera Camera, RenderTarget? Target, (int X, int Y, int W, int H) Viewport)> Pictures = new();
    /// <summary>
    /// Gets one entry per DrawMesh call, as Looks does, so the same index in both lists means the
    /// same draw.
    /// </summary>
    public readonly List<(string Camera, string Mesh, Material Material, Matrix4x4 Matrix, Vector4 InstanceColor)> Draws = new();
    /// <summary>Per draw: the colour and texture rectangle overrides and the texture handed over.</summary>
    public readonly List<(Vector4 Color, Vector4 UvRect, object? Texture)> Looks = new();
    public readonly List<Billboard[]> BillboardDraws = new();
    /// <summary>
    /// Set from BeginCamera to EndCamera and null otherwise; DrawMesh reads its name, so a mesh
    /// drawn outside that span throws.
    /// </summary>
    Camera? current;

    public (int Width, int Height)? ScreenSize { get; set; } = (800, 600);

    public void BeginFrame() => Events.Add("frame");

    public void BeginCamera(in CameraView view)
    {
        current = view.Camera;
        Pictures.Add((view.Camera, view.Target, view.Viewport));
        Events.Add("begin " + view.Camera.Name);
    }

    public void DrawSky(Material sky, in CameraView view) => Events.Add("sky " + view.Camera.Name);

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, MaterialPropertyBlock? overrides, MaterialPropertyBlock? instance, object? mainTexture = null)
    {
        // The instance colour is looked up in the instance block and then in the material, while
        // the colour and texture rectangle below come from the overrides block. Missing blocks and
        // missing values both fall through to the default.
        var flash = instance != null && instance.TryGetVector(Material.InstanceColorName, out var v) ? v : material.GetVector(Material.InstanceColorName);
        Draws.Add((current!.Name, mesh.Name, material, localToWorld, flash));
        var color = overrides != null && overrides.TryGetVector(Material.ColorName, out var c) ? c : material.Color;
        var rect = overrides != null && overrides.TryGetVector(RenderView.MainTextureRectName, out var r) ? r : new Vector4(1, 1, 0, 0);
        // A texture passed with the call wins over the material's own.
        Looks.Add((color, rect, mainTexture ?? material.MainTexture));
        Events.Add("draw " + mesh.Name);
    }

    public void DrawBillboards(ReadOnlySpan<Billboard> billboards, Material material, Texture? texture)
    {
        // A span cannot be kept in a list and its memory may be reused after the call, so the
        // billboards are copied.
        BillboardDraws.Add(billboards.ToArray());
        Events.Add($"billboards {billboards.Length}");
    }

    public void EndCamera(in CameraView view)
    {
        Events.Add("end " + view.Camera.Name);
        current = null;
    }

    public void EndFrame() => Events.Add("end frame");

    /// <summary>Names of the meshes drawn for one camera, in drawing order.</summary>
    public List<string> DrawnBy(string camera)
    {
        // Matches by name, so cameras that share a name have their draws merged.
        var names = new List<string>();
        foreach (var d in Draws)
            if (d.Camera == camera) names.Add(d.Mesh);
        return names;
    }

    public void Clear()
    {
        // Empties the records only; ScreenSize and the current camera keep their values.
        Events.Clear();
        Pictures.Clear();
        Draws.Clear();
        Looks.Clear();
        BillboardDraws.Clear();
    }
}

/// <summary>A world with a recording backend and helpers to place cameras and boxes.</summary>
public abstract class RenderFixture : IDisposable
{
    protected readonly World World = new() { RethrowComponentErrors = true };
    protected readonly RecordingBackend Backend = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world and the backend both exist
    /// by now.
    /// </summary>
    protected RenderFixture() => World.Service<RenderWorld>().Backend = Backend;

    protected static Camera CameraAt(string name, Vector3 position, Vector3 lookAt, float depth = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        // Has to follow the position, since the direction to the target is worked out from where
        // the object stands.
        go.Transform.LookAt(lookAt);
        var camera = go.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    protected static MeshRenderer BoxAt(string name, Vector3 position, int layer = 0, Material? material = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        var mesh = Meshes.Box(1, 1, 1);
        // DrawMesh records the mesh's name and not the object's, so the mesh takes the object's
        // name for tests to recognise it in Draws and Events.
        mesh.Name = name;
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    public void Dispose() => World.Dispose();
}
