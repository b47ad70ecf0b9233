using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Scenery that shots destroy (crates, barrels, barriers, objective targets). It is not networked: every
/// client simulates the same shots and applies their hits to its own copy, so each destroys its copy on
/// its own. Lives on the destructible layer.
/// </summary>
public sealed class LocalDestructible : Behaviour
{
    /// <summary>The campaign's trigger that goes off when this is destroyed, if any.</summary>
    public Action? campaignTrigger;
    public float health = 10f;
    /// <summary>Where the health bar and the explosion show, from the object's position.</summary>
    public Vector3 hitIndicatorOffset;
    /// <summary>The health it started with, which the bar measures against.</summary>
    public float startingHealth;
    /// <summary>Destruction shows an explosion instead of sparks.</summary>
    public bool explodeOnDestroy;

    /// <summary>Raised on this client when the object is destroyed, for the campaign's objectives.</summary>
    public static event Action? Destroyed
    {
        add => S.Destroyed += value;
        remove => S.Destroyed -= value;
    }

    internal sealed class State
    {
        public Action? Destroyed;
    }

    static State S => WorldState<State>.Current;

    protected override void Start()
    {
        if (startingHealth <= 0f) startingHealth = health;
    }

    /// <summary>A hit from a shot or a tank's bumper, on this client's copy only.</summary>
    public void Hit(float power)
    {
        // Shots of the same step may still land after the one that destroyed it.
        if (!GameObject.ActiveSelf) return;
        if (startingHealth <= 0f) startingHealth = health;
        health -= power;
        var position = Transform.Position + hitIndicatorOffset;
        HitCounter.instance?.TakeGlobalHitDelegate(MathF.Max(0f, health) / startingHealth, null, startingHealth, position);
        if (health > 0f) return;

        campaignTrigger?.Invoke();
        GameObject.SetActive(false);
        var world = GameObject.World;
        if (explodeOnDestroy)
        {
            ExplosionParticleSpawner.instance?.Fire(position, Transform.Forward);
            if (GameSetup.platform == GameSetup.Platform.touch) world.Service<CameraShake>().Shake(0.5f, 2f, 0.1f, 0.7f);
        }
        else VulcanParticleSpawner.instance?.Fire(Transform.Position, -Vector3.UnitY);
        S.Destroyed?.Invoke();
    }
}
