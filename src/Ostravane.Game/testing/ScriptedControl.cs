using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// For tests, benchmarks and scripted window runs: a controller that drives a unit from a short script
/// of timed steps (move, turn the aim, fire, press the special, reload, wait) instead of a person or a
/// bot. Each step holds for its seconds of game time; after the last one the unit stands still, or the
/// script starts over when it loops.
/// </summary>
public class ScriptedControl : Behaviour, IController
{
    /// <summary>One step of a script: what the unit does for <see cref="Seconds"/>.</summary>
    public readonly record struct Step(float Seconds, Vector3 Move, Vector3 Look, bool Fire = false, bool Special = false, bool Reload = false);

    public Step[] script = Array.Empty<Step>();
    public bool loop;
    /// <summary>The record this controller fills and hands back every frame.</summary>
    public readonly CharacterControlParams ccp = new();
    /// <summary>How many times the unit respawned under this controller.</summary>
    public int respawns;
    /// <summary>How many frames the unit asked for a record.</summary>
    public int asked;

    int index;
    float stepStarted = -1f;
    bool specialHeld;

    // Put on a player unit, it takes over from the player's own controller.
    protected override void Awake()
    {
        var unit = GetComponent<CharacterControl>();
        if (unit != null) unit.controllerProxy = this;
    }

    /// <summary>Moves along <paramref name="direction"/> (its length scales the step) for the given seconds.</summary>
    public static Step Move(float seconds, Vector3 direction) => new(seconds, direction, direction == Vector3.Zero ? Vector3.UnitZ : direction);
    /// <summary>Stands and aims along <paramref name="look"/>.</summary>
    public static Step Turn(float seconds, Vector3 look) => new(seconds, Vector3.Zero, look);
    /// <summary>Stands and fires along <paramref name="look"/>.</summary>
    public static Step Fire(float seconds, Vector3 look) => new(seconds, Vector3.Zero, look, Fire: true);
    /// <summary>Holds the special control for the seconds and lets go at the end of the step.</summary>
    public static Step Special(float seconds, Vector3 look) => new(seconds, Vector3.Zero, look, Special: true);
    public static Step Reload(float seconds) => new(seconds, Vector3.Zero, Vector3.UnitZ, Reload: true);
    public static Step Wait(float seconds) => new(seconds, Vector3.Zero, Vector3.UnitZ);

    /// <summary>The step running now, or null once the script is over.</summary>
    public Step? Current => index < script.Length ? script[index] : null;

    public CharacterControlParams UpdateController(NavAgent navMeshAgent)
    {
        asked++;
        float now = GameObject.World.Time.GameTime;
        if (stepStarted < 0f) stepStarted = now;
        while (index < script.Length && now - stepStarted >= script[index].Seconds)
        {
            stepStarted += script[index].Seconds;
            index++;
            if (index >= script.Length && loop && script.Length > 0) index = 0;
        }
        ccp.special = CharacterControl.ButtonState.idle;
        if (index >= script.Length)
        {
            ccp.moveDirection = Vector3.Zero;
            ccp.firing = false;
            ccp.reload = false;
            if (specialHeld) ccp.special = CharacterControl.ButtonState.released;
            specialHeld = false;
            return ccp;
        }
        var step = script[index];
        ccp.moveDirection = step.Move;
        if (step.Look != Vector3.Zero) ccp.lookDirection = Vector3.Normalize(step.Look);
        ccp.firing = step.Fire;
        ccp.reload = step.Reload;
        ccp.targetPosition = Transform.Position + ccp.lookDirection * 10f;
        if (step.Special)
        {
            ccp.special = specialHeld ? CharacterControl.ButtonState.held : CharacterControl.ButtonState.pressed;
            specialHeld = true;
        }
        else if (specialHeld)
        {
            ccp.special = CharacterControl.ButtonState.released;
            specialHeld = false;
        }
        return ccp;
    }

    public void ControllerMovement(NavAgent navMeshAgent, CharacterControlParams record, float speed)
    {
        record.maxSpeed = speed;
        var move = record.moveDirection;
        if (move == Vector3.Zero) return;
        navMeshAgent.Move(new Vector3(move.X, 0f, move.Z) * speed * GameObject.World.Time.DeltaTime);
    }

    public void RespawnInit()
    {
        respawns++;
        index = 0;
        stepStarted = -1f;
        specialHeld = false;
    }
}
