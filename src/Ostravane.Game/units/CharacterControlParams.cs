using System.Numerics;

namespace Ostravane.Game;

/// <summary>
/// What one unit intends to do in one frame. A controller keeps a single instance, fills it every frame
/// and hands the same object back; the unit holds on to whichever one is current, so this is shared,
/// mutable state and compares by reference.
/// </summary>
public sealed class CharacterControlParams
{
    /// <summary>Desired movement on the ground plane; its length scales the step and the legs turn towards it.</summary>
    public Vector3 moveDirection = Vector3.UnitZ;
    /// <summary>Where the weapon top aims and fires.</summary>
    public Vector3 lookDirection = Vector3.UnitZ;
    public bool firing;
    /// <summary>A bot is in alert mode; shown on the map and on the aim lasers.</summary>
    public bool alert;
    /// <summary>The special control this frame; a release triggers the special.</summary>
    public CharacterControl.ButtonState special = CharacterControl.ButtonState.idle;
    /// <summary>A manual reload is requested.</summary>
    public bool reload;
    /// <summary>The world point a special may aim at.</summary>
    public Vector3 targetPosition;
    /// <summary>The speed that counts as full speed for the animation magnitude.</summary>
    public float maxSpeed;
}
