using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Something that points at the panels: the mouse (a screen position read through each panel's event
/// camera) or a ray from a hand controller or the head. The event system polls every source once a frame.
/// </summary>
public interface IPointerSource
{
    /// <summary>Distinguishes the pointers in the events (the mouse is −1).</summary>
    int PointerId { get; }

    /// <summary>Whether the primary button (mouse button, trigger) is held this frame.</summary>
    bool IsPressed { get; }

    /// <summary>Screen pointers report their position in pixels (bottom-left origin); ray pointers report false.</summary>
    bool TryGetScreenPosition(out Vector2 position);

    /// <summary>The pointer's world ray for a panel, or false when it points nowhere this frame (mouse outside the window, no event camera).</summary>
    bool TryGetRay(Canvas canvas, out Vector3 origin, out Vector3 direction);
}

/// <summary>
/// A pointer at a screen position, turned into a ray through each panel's event camera (the main camera
/// when the panel has none). The desktop feeds it from the mouse; tests set it by hand.
/// </summary>
public class ScreenPointer : IPointerSource
{
    public int PointerId { get; set; } = -1;

    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 Position { get; set; }

    public bool IsPressed { get; set; }

    /// <summary>False while the mouse is outside the window.</summary>
    public bool Present { get; set; } = true;

    public bool TryGetScreenPosition(out Vector2 position)
    {
        position = Position;
        return Present;
    }

    public bool TryGetRay(Canvas canvas, out Vector3 origin, out Vector3 direction)
    {
        origin = direction = default;
        if (!Present) return false;
        var camera = canvas.EventCamera ?? Camera.Main;
        if (camera == null || !camera.Exists || !camera.IsActiveAndEnabled) return false;
        if (!camera.CullingMask.Contains(canvas.GameObject.Layer)) return false;
        return ScreenRay(camera, Position, out origin, out direction);
    }

    /// <summary>The ray from a camera through a screen pixel (bottom-left origin); false outside the camera's viewport.</summary>
    public static bool ScreenRay(Camera camera, Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        origin = direction = default;
        var (x, y, w, h) = camera.PixelRect;
        if (w <= 0 || h <= 0 || screen.X < x || screen.Y < y || screen.X > x + w || screen.Y > y + h) return false;
        float nx = (screen.X - x) / w * 2f - 1f, ny = (screen.Y - y) / h * 2f - 1f;
        Vector3 localOrigin, localDirection;
        if (camera.Orthographic)
        {
            localOrigin = new Vector3(nx * camera.OrthographicSize * camera.Aspect, ny * camera.OrthographicSize, camera.NearClipPlane);
            localDirection = Vector3.UnitZ;
        }
        else
        {
            float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
            localDirection = Vector3.Normalize(new Vector3(nx * tan * camera.Aspect, ny * tan, 1f));
            localOrigin = localDirection * (camera.NearClipPlane / localDirection.Z);
        }
        var rotation = camera.Transform.Rotation;
        origin = camera.Transform.Position + Vector3.Transform(localOrigin, rotation);
        direction = Vector3.Transform(localDirection, rotation);
        return true;
    }
}

/// <summary>A pointer that is a ray in the world: a hand controller's laser or the head's gaze.</summary>
public class WorldRayPointer : IPointerSource
{
    public int PointerId { get; set; }
    public Vector3 Origin { get; set; }
    public Vector3 Direction { get; set; } = Vector3.UnitZ;
    public bool IsPressed { get; set; }
    /// <summary>False while the controller is missing; the pointer then leaves whatever it was over.</summary>
    public bool Present { get; set; } = true;

    public bool TryGetScreenPosition(out Vector2 position)
    {
        position = default;
        return false;
    }

    public bool TryGetRay(Canvas canvas, out Vector3 origin, out Vector3 direction)
    {
        origin = Origin;
        direction = Vector3Ops.SafeNormalize(Direction);
        return Present && direction != Vector3.Zero;
    }

    /// <summary>Follows a transform: its position and forward.</summary>
    public void Follow(Transform t)
    {
        Origin = t.Position;
        Direction = t.Forward;
    }
}

/// <summary>Keyboard or gamepad navigation of the menus, read once a frame.</summary>
public interface INavigationInput
{
    /// <summary>The navigation axes this frame (x right, y up), −1..1.</summary>
    Vector2 Move { get; }
    /// <summary>Submit went down this frame.</summary>
    bool SubmitPressed { get; }
    /// <summary>Cancel went down this frame.</summary>
    bool CancelPressed { get; }
}

/// <summary>Navigation input set by hand: tests, or a backend that has no input service to read.</summary>
public sealed class ManualNavigationInput : INavigationInput
{
    public Vector2 Move { get; set; }
    public bool SubmitPressed { get; set; }
    public bool CancelPressed { get; set; }
}
