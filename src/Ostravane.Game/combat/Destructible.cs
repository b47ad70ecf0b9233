using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Gives an object health and makes it killable; a unit carries one next to its controller.</summary>
public class Destructible : Behaviour
{
    /// <summary>The remote call by which the owner of a destroyed object asks the master client to score it.</summary>
    public const string UpdateScoresString = "UpdateScores";

    /// <summary>
    /// Unscaled time of the latest death or leave of a unit owned here; the menu holds its death screens
    /// back until two seconds after it.
    /// </summary>
    public static float lastDeadTime;

    /// <summary>
    /// Whether the object takes part in play. A stand-alone object starts alive; a unit starts dead and
    /// comes alive only when it is put into play.
    /// </summary>
    public bool alive = true;
    /// <summary>The unit this is the health of, if it is one.</summary>
    public CharacterControl? characterControl;

    protected override void Awake()
    {
        characterControl = GetComponent<CharacterControl>();
        alive = characterControl == null;
    }

    /// <summary>Back to the start value (between tests).</summary>
    internal static void ResetClassState() => lastDeadTime = 0f;
}
