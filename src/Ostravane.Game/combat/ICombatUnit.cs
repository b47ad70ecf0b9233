using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// What the damage code and the specials need to know of the unit they sit on: its current control
/// record, whether its special is in use, its shield, who drives it and how it moves. The unit
/// controller provides it; a destructible without one is a stand-alone object.
/// </summary>
public interface ICombatUnit
{
    /// <summary>The current control record.</summary>
    CharacterControlParams ccp { get; }
    /// <summary>The special is in use (streamed from the owner).</summary>
    bool isUsingSpecial { get; set; }
    /// <summary>A special's visual is showing.</summary>
    bool specialView { get; set; }
    /// <summary>While this object is active, hits do no damage.</summary>
    GameObject? shield { get; }
    /// <summary>The player-name label above the unit.</summary>
    GameObject? playerName { get; }
    CharacterControl.ControlType controlType { get; }
    /// <summary>Measured speed relative to full speed, 0..1.</summary>
    float magnitude { get; }
    /// <summary>Tilt that aligns world up with the ground under the unit.</summary>
    Quaternion groundRotation { get; }
    /// <summary>The mounted legs, absent between lives.</summary>
    ICharacterBase? legs { get; }
    /// <summary>This client runs the unit (its owner, or the master client for a bot).</summary>
    bool OwnedHere { get; }
    /// <summary>Plays the legs' hit clip unless one is playing.</summary>
    void HitAudio();
}
