using System.Numerics;

namespace Ostravane.Game;

/// <summary>
/// The local player's input provider: what the player wants this frame. <see cref="PlayerControl"/>
/// asks it once per frame in the order Movement, Direction, Reload, Fire, Special, GetTargetPosition;
/// <see cref="Direction"/> also refreshes the provider's target search and aim point, so it comes first.
/// </summary>
public interface IInputProxy
{
    /// <summary>Desired movement in world space (each axis within [-1, 1] before the camera turn); zero outside play.</summary>
    Vector3 Movement();
    /// <summary>Camera-turn input, x horizontal; headset providers return zero.</summary>
    Vector3 Rotation();
    /// <summary>World direction in which the weapon top is to aim.</summary>
    Vector3 Direction();
    /// <summary><c>held</c> while the player fires, otherwise <c>idle</c>.</summary>
    CharacterControl.ButtonState Fire();
    /// <summary><c>pressed</c> while the special control is down, <c>released</c> in the frame it is let go, otherwise <c>idle</c>.</summary>
    CharacterControl.ButtonState Special();
    /// <summary><c>pressed</c> while a reload is asked for, otherwise <c>idle</c>.</summary>
    CharacterControl.ButtonState Reload();
    /// <summary>The target the provider picked, if any (headsets never pick one).</summary>
    Destructible? GetCurrentTarget();
    /// <summary>The world point the player aims at.</summary>
    Vector3 GetTargetPosition();
    /// <summary>A target is in clear line of sight.</summary>
    bool GetCurentTargetVisible();
}
