using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A salvo of rockets, one from each launch position, that climb along their launch axes and then home
/// in on the aimed point, each on its own point shifted by <see cref="hitOffset"/> from the previous
/// one. A rocket's blast damages every destructible collider within <see cref="hitRange"/>; the master
/// client sends each of those hits at once, not through the summed hits.
/// </summary>
public sealed class HomingRockets : Special, IManagedUpdated
{
    /// <summary>Rockets steer only after this much flight, seconds.</summary>
    public const float SteerAfter = 0.15f;
    /// <summary>Rate of the turn towards the homing point, per second.</summary>
    public const float SteerRate = 6f;

    public AudioClip?[] startSound = Array.Empty<AudioClip?>();
    public AudioClip?[] hitSound = Array.Empty<AudioClip?>();
    public AudioClip?[] destructibleHitSound = Array.Empty<AudioClip?>();
    public Transform[] launchPositions = Array.Empty<Transform>();
    public ParticleSystem? myParticleSystem;
    public Particle[] particleArray = Array.Empty<Particle>();
    public List<ParticleCollisionEvent>? collisionEvents;
    public EmitParams ep;
    public Vector3 currentTarget;
    public int hitPower = 40;
    public string HitRPC = Destructible.HitRPCName;
    public LayerMask destructibleLayerMask;
    public float hitRange = 10f;
    public Renderer? aimPoint;
    public Quaternion aimPointRotation = Quaternion.Identity;
    public Vector3 hitOffset = new(2f, -2f, 0f);
    public bool initialised;

    // Room for everything a salvo can catch in its blast on a crowded field.
    readonly List<Collider> blast = new(128);

    protected override void OnEnable()
    {
        base.OnEnable();
        loop!.Register(this);
    }

    protected override void OnDisable()
    {
        loop?.Unregister(this);
        initialised = false;
    }

    /// <summary>One-time setup per activation: the marker lies flat, the steering buffers are sized once.</summary>
    public override void Init()
    {
        if (initialised) return;
        aimPointRotation = Rotation3.Euler(90f, 0f, 0f);
        myParticleSystem = GetComponent<ParticleSystem>();
        // The buffers outlive a deactivation: a special switched off and on again at each use or new life
        // keeps the ones it had.
        if (collisionEvents == null) collisionEvents = new List<ParticleCollisionEvent>(16);
        else collisionEvents.Clear();
        int most = myParticleSystem?.MaxParticles ?? 0;
        if (particleArray.Length != most) particleArray = new Particle[most];
        initialised = true;
    }

    public override bool UseSpecial(Vector3 origin, Vector3 direction, Vector3 targetPosition)
    {
        if (SpecialHeld) return true;
        currentTarget = targetPosition;
        if (currentAmount > 0f)
        {
            if (startSound.Length > 0) SoundPool.instance?.SpawnSound(origin, startSound[GameRandom.Shared.Range(0, startSound.Length)], true, false);
            var system = myParticleSystem;
            if (system != null)
            {
                float speed = system.StartSpeed;
                for (int i = 0; i < launchPositions.Length; i++)
                {
                    var from = launchPositions[i];
                    ep.Position = from.Position;
                    ep.Velocity = Vector3.Normalize(from.Forward) * speed;
                    system.Emit(ep, 1);
                }
            }
            SpendOne();
        }
        else DeactivateCue();
        return false;
    }

    public void ManageUpdate()
    {
        var unit = characterControl;
        var system = myParticleSystem;
        if (!initialised || unit == null || system == null) return;
        var ccp = unit.ccp;
        if (ccp.special == CharacterControl.ButtonState.pressed)
        {
            unit.specialView = true;
            if (aimPoint != null)
            {
                aimPoint.Enabled = true;
                aimPoint.Transform.Position = ccp.targetPosition;
                aimPoint.Transform.Rotation = aimPointRotation;
            }
        }
        else
        {
            unit.specialView = false;
            if (aimPoint != null) aimPoint.Enabled = false;
        }

        int n = system.GetParticles(particleArray);
        if (n == 0) return;
        float speed = system.StartSpeed;
        float t = Math.Clamp(world.Time.DeltaTime * SteerRate, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref particleArray[i];
            var h = currentTarget + hitOffset * i;
            if (p.RemainingLifetime < p.StartLifetime - SteerAfter && p.Position.Y > h.Y)
            {
                var to = h - p.Position;
                float length = to.Length();
                if (length > 0f) p.Velocity = Vector3.Lerp(p.Velocity, to / length * speed, t);
            }
        }
        system.SetParticles(particleArray, n);
    }

    protected override void OnParticleCollision(GameObject other)
    {
        var system = myParticleSystem;
        var events = collisionEvents;
        if (system == null || events == null || system.GetCollisionEvents(other, events) == 0) return;
        var p = events[0].Intersection;
        Physics.OverlapSphere(p, hitRange, blast, system.CollidesWith.Value);
        for (int i = 0; i < blast.Count; i++)
        {
            var c = blast[i];
            var pick = destructibleLayerMask.Contains(c.GameObject.Layer) ? destructibleHitSound : hitSound;
            if (pick.Length > 0) SoundPool.instance?.SpawnSound(c.Transform.Position, pick[GameRandom.Shared.Range(0, pick.Length)], true, false);
            RocketHit(c.GameObject);
        }
        blast.Clear();
    }

    /// <summary>One collider in a blast: the master client sends its damage at once.</summary>
    void RocketHit(GameObject hit)
    {
        if (hit.GetComponent<Destructible>() is { } target && CombatLoop.IsMaster(world)) target.SendHit(hitPower);
    }
}
