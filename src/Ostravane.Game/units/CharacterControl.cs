using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The unit controller shared by players and bots.</summary>
public class CharacterControl : Behaviour
{
    public enum ControlType
    {
        none = 0,
        AI = 1,
        Player = 2,
    }

    public enum InputType
    {
        none = 0,
        GearVR = 1,
        Oculus = 2,
        Player1Touch = 3,
        Player2Touch = 4,
    }

    /// <summary>Where the unit starts (and returns to when it leaves the field).</summary>
    public Vector3 startPositon;
    public ControlType controlType = ControlType.none;
    public InputType inputType = InputType.none;
    public Destructible? destructible;
}
