using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Drives a unit: a person through their input, or a bot.</summary>
public interface IController
{
    /// <summary>Fills this controller's own record for the frame and returns it (the same object every time).</summary>
    CharacterControlParams UpdateController(NavAgent navMeshAgent);

    /// <summary>Sets the record's full speed and moves the unit through its agent at <paramref name="speed"/> units per second.</summary>
    void ControllerMovement(NavAgent navMeshAgent, CharacterControlParams ccp, float speed);

    /// <summary>Resets the per-life state; called once per respawn, after legs and top are mounted.</summary>
    void RespawnInit();
}
