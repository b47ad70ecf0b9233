namespace Ostravane.Platform;

/// <summary>A camera that the renderer draws the scene from.</summary>
public class Camera : Behaviour
{
    /// <summary>Cameras draw in ascending depth order.</summary>
    public float Depth { get; set; }
}
