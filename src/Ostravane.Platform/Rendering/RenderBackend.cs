using System.Numerics;

namespace Ostravane.Platform;

/// <summary>One camera's picture as the backend draws it: matrices, viewport, target and clearing.</summary>
public readonly struct CameraView
{
    public CameraView(Camera camera, Matrix4x4 worldToCamera, Matrix4x4 projection, (int X, int Y, int Width, int Height) viewport, float time)
    {
        Camera = camera;
        WorldToCamera = worldToCamera;
        Projection = projection;
        Viewport = viewport;
        Time = time;
    }

    public Camera Camera { get; }
    /// <summary>World to camera space, +z forward (row vectors).</summary>
    public Matrix4x4 WorldToCamera { get; }
    /// <summary>Camera space to OpenGL clip space (row vectors).</summary>
    public Matrix4x4 Projection { get; }
    /// <summary>Pixels from the bottom left of the target.</summary>
    public (int X, int Y, int Width, int Height) Viewport { get; }
    /// <summary>Game time in seconds, for animated shaders (water).</summary>
    public float Time { get; }
    public RenderTarget? Target => Camera.TargetTexture;
}

/// <summary>A camera-facing square of a particle system.</summary>
public struct Billboard
{
    public Vector3 Position;
    public float Size;
    public Vector4 Color;
}

/// <summary>
/// What draws the pictures: the desktop's GPU renderer, or nothing (headless). The renderer model calls,
/// per frame: BeginFrame, then per camera BeginCamera, the draws, EndCamera; then EndFrame. A camera
/// rendered on demand (<see cref="Camera.Render"/>) may come outside BeginFrame/EndFrame.
/// </summary>
public interface IRenderBackend
{
    /// <summary>The screen (window) size in pixels, or null when there is none.</summary>
    (int Width, int Height)? ScreenSize { get; }

    void BeginFrame();
    void BeginCamera(in CameraView view);

    /// <summary>Fills the viewport with the sky material (before anything else of the camera).</summary>
    void DrawSky(Material sky, in CameraView view);

    /// <summary>
    /// Draws a mesh placed by a matrix (row vectors). Values are looked up in <paramref name="instance"/>, then
    /// <paramref name="overrides"/>, then the material. <paramref name="mainTexture"/>, when given, replaces the
    /// material's texture: a <see cref="Texture"/> or <see cref="RenderView.NoTexture"/> for none.
    /// </summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, MaterialPropertyBlock? overrides, MaterialPropertyBlock? instance, object? mainTexture = null);

    /// <summary>Draws camera-facing squares in one instanced call.</summary>
    void DrawBillboards(ReadOnlySpan<Billboard> billboards, Material material, Texture? texture);

    void EndCamera(in CameraView view);
    void EndFrame();
}

/// <summary>A backend that draws nothing: servers, bots and tests.</summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    public static readonly HeadlessRenderBackend Instance = new();

    public (int Width, int Height)? ScreenSize => null;
    public void BeginFrame() { }
    public void BeginCamera(in CameraView view) { }
    public void DrawSky(Material sky, in CameraView view) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, MaterialPropertyBlock? overrides, MaterialPropertyBlock? instance, object? mainTexture = null) { }
    public void DrawBillboards(ReadOnlySpan<Billboard> billboards, Material material, Texture? texture) { }
    public void EndCamera(in CameraView view) { }
    public void EndFrame() { }
}

/// <summary>What a renderer needs while it is drawn for one camera.</summary>
public sealed class RenderView
{
    /// <summary>Per-renderer texture rectangle (scale x, scale y, offset x, offset y) that sprites use.</summary>
    public const string MainTextureRectName = "_MainTex_ST";

    /// <summary>Passed as a main texture to draw with no texture at all, whatever the material holds.</summary>
    public static readonly object NoTexture = new();

    internal RenderView(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; internal set; }
    public Camera Camera { get; internal set; } = null!;
    public Vector3 CameraPosition { get; internal set; }
    public Vector3 CameraForward { get; internal set; }
    public CameraView View { get; internal set; }
}

/// <summary>Renderer-wide settings of a world: the sky.</summary>
public sealed class RenderSettings : IWorldService
{
    /// <summary>The sky texture slot of the sky material, as stage lighting sets it.</summary>
    public const string SkyTextureName = "_Tex";

    /// <summary>Sky drawn by cameras that clear to the sky: a gradient from "_SkyBottom" through "_SkyHorizon" to "_SkyTop", or the "_Tex" picture (a panorama).</summary>
    public Material Skybox { get; set; } = DefaultSky();

    public void Attach(World world) { }

    static Material DefaultSky()
    {
        var sky = new Material(ShaderKind.Sky, "Sky");
        sky.SetColor("_SkyTop", new Vector4(0.05f, 0.09f, 0.2f, 1f));
        sky.SetColor("_SkyHorizon", new Vector4(0.28f, 0.4f, 0.58f, 1f));
        sky.SetColor("_SkyBottom", new Vector4(0.06f, 0.07f, 0.1f, 1f));
        return sky;
    }
}
