using Ostravane.Platform;

namespace Ostravane.Desktop.Ui;

/// <summary>Draws the world-space canvases seen by a camera, inside the renderer's 3D pass of that camera.</summary>
public static class CanvasPainter
{
    /// <summary>Called by the renderer once per camera, after the camera's geometry, with the camera's 3D mode active.</summary>
    public static void Paint(Camera camera) { }
}
