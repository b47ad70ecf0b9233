using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The unit controller shared by players and bots.</summary>
public class CharacterControl : Behaviour
{
    /// <summary>Who drives the unit.</summary>
    public enum ControlType
    {
        none = 0,
        AI = 1,
        Player = 2,
    }

    /// <summary>Which local input provider a player unit gets.</summary>
    public enum InputType
    {
        none = 0,
        GearVR = 1,
        Oculus = 2,
        Player1Touch = 3,
        Player2Touch = 4,
    }

    /// <summary>The special control as an input provider reports it for one frame.</summary>
    public enum ButtonState
    {
        pressed = 0,
        held = 1,
        released = 2,
        idle = 3,
    }

    /// <summary>Where the unit starts (and returns to when it leaves the field).</summary>
    public Vector3 startPositon;
    public ControlType controlType = ControlType.none;
    public InputType inputType = InputType.none;
    /// <summary>The unit's health and whether it is in play.</summary>
    public Destructible? destructible;

    protected override void Awake()
    {
        destructible = GetComponent<Destructible>();
        // Units are made once per room and serve every map of it; leaving the room removes them.
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        // A destroyed unit must not stay published as the local one: the menu and the next join look for it.
        if (PlayerControl.LocalPlayerTransform == Transform) PlayerControl.LocalPlayerTransform = null;
    }
}
