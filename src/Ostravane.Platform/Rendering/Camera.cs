using System.Numerics;

namespace Ostravane.Platform;

/// <summary>What a camera does to its picture before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear to the sky of <see cref="RenderSettings.Skybox"/>, then draw.</summary>
    Skybox,
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep the colour, clear only depth: the camera draws on top of earlier cameras.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A camera that the renderer draws the scene from. Enabled cameras draw every frame in ascending
/// <see cref="Depth"/>, into the screen or into <see cref="TargetTexture"/>; <see cref="Render"/> draws
/// one picture on demand, enabled or not. Looks along its transform's +z with +y up.
/// </summary>
public class Camera : Behaviour
{
    float fieldOfView = 60f;
    float orthographicSize = 5f;
    float near = 0.3f;
    float far = 1000f;

    /// <summary>The tag of the camera that <see cref="Main"/> returns.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Cameras draw in ascending depth order.</summary>
    public float Depth { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective), 1..179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-3f, 179f);
    }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = MathF.Max(1e-4f, value);
    }

    public float NearClipPlane
    {
        get => near;
        set => near = MathF.Max(1e-4f, value);
    }

    public float FarClipPlane
    {
        get => far;
        set => far = value;
    }

    /// <summary>Layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Where the picture goes; null for the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Part of the target drawn into, in normalised units from the bottom left (x, y, width, height).</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Vector4 BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>
    /// Per-layer draw distances (0 = the far plane). Distances are measured along the view direction, or
    /// from the camera position when <see cref="LayerCullSpherical"/> is set.
    /// </summary>
    public float[] LayerCullDistances { get; private set; } = new float[32];

    public bool LayerCullSpherical { get; set; }

    /// <summary>Before the camera picks what it draws (move the camera, switch renderers, set shader values).</summary>
    public event Action<Camera>? PreCull;
    /// <summary>After culling, right before drawing.</summary>
    public event Action<Camera>? PreRender;
    /// <summary>After the picture is drawn.</summary>
    public event Action<Camera>? PostRender;

    /// <summary>The enabled camera tagged "MainCamera" (the first one found), or null.</summary>
    public static Camera? Main => World.Current?.TryService<RenderWorld>()?.MainCamera;

    /// <summary>The camera being drawn right now, or null outside drawing.</summary>
    public static Camera? Current => World.Current?.TryService<RenderWorld>()?.CurrentCamera;

    /// <summary>Replaces the per-layer distances; exactly 32 values.</summary>
    public void SetLayerCullDistances(float[] distances)
    {
        if (distances.Length != 32) throw new ArgumentException($"expected 32 layer distances, got {distances.Length}", nameof(distances));
        LayerCullDistances = (float[])distances.Clone();
    }

    /// <summary>Draws one picture now into the target (or screen), whether the camera is enabled or not.</summary>
    public void Render() => GameObject.World.Service<RenderWorld>().Render(this);

    // ---- geometry ----

    /// <summary>Width and height in pixels of the target (or the screen).</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture != null) return (TargetTexture.Width, TargetTexture.Height);
            var rw = GameObject.World.Service<RenderWorld>();
            return (rw.ScreenWidth, rw.ScreenHeight);
        }
    }

    /// <summary>The viewport in pixels from the bottom left of the target, clipped to it.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0f, 1f), y0 = Math.Clamp(r.Y, 0f, 1f);
            float x1 = Math.Clamp(r.X + r.Z, 0f, 1f), y1 = Math.Clamp(r.Y + r.W, 0f, 1f);
            int px = (int)MathF.Round(x0 * w), py = (int)MathF.Round(y0 * h);
            return (px, py, Math.Max(0, (int)MathF.Round(x1 * w) - px), Math.Max(0, (int)MathF.Round(y1 * h) - py));
        }
    }

    public float Aspect
    {
        get
        {
            var (_, _, w, h) = PixelRect;
            return h > 0 && w > 0 ? (float)w / h : 1f;
        }
    }

    /// <summary>World to camera space (+z forward, +y up, +x right; scale of the transform ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var placed = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(placed, out var inverse);
            return inverse;
        }
    }

    /// <summary>Camera space to clip space with depth from -1 (near) to 1 (far), as OpenGL expects.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Projection.Orthographic(orthographicSize, Aspect, near, far)
        : Projection.Perspective(fieldOfView, Aspect, near, far);

    /// <summary>World to clip space.</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>
    /// A world point in screen pixels from the bottom left of the target, with z the distance in front of
    /// the camera along its view direction (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var (x, y, w, h) = PixelRect;
        return new Vector3(x + v.X * w, y + v.Y * h, v.Z);
    }

    /// <summary>A world point in the viewport's normalised units (0..1 from the bottom left), z as in <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, cam.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (bottom-left origin), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (x, y, w, h) = PixelRect;
        return ViewportPointToRay(new Vector2(w > 0 ? (screen.X - x) / w : 0.5f, h > 0 ? (screen.Y - y) / h : 0.5f));
    }

    /// <summary>The ray through a viewport point (0..1 from the bottom left), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var rotation = Transform.Rotation;
        var position = Transform.Position;
        Vector3 localOrigin, localDirection;
        if (Orthographic)
        {
            localOrigin = new Vector3(nx * orthographicSize * Aspect, ny * orthographicSize, near);
            localDirection = Vector3.UnitZ;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * Rotation3.Deg2Rad);
            localDirection = Vector3.Normalize(new Vector3(nx * tan * Aspect, ny * tan, 1f));
            localOrigin = localDirection * (near / localDirection.Z);
        }
        return new Ray(position + Vector3.Transform(localOrigin, rotation), Vector3.Transform(localDirection, rotation));
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => GameObject.World.Service<RenderWorld>().AddCamera(this);

    protected internal override void OnDisable() => GameObject.World.Service<RenderWorld>().RemoveCamera(this);

    internal void RaisePreCull() => PreCull?.Invoke(this);
    internal void RaisePreRender() => PreRender?.Invoke(this);
    internal void RaisePostRender() => PostRender?.Invoke(this);
}

/// <summary>Projection matrices of the renderer: camera space +z forward, OpenGL clip space (depth -1..1).</summary>
public static class Projection
{
    /// <summary>Perspective with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * Rotation3.Deg2Rad);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Orthographic with <paramref name="size"/> the half height of the view.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }
}
