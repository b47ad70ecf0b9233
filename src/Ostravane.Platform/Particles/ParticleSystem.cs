using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// A CPU particle system: particles live in world space, move under their velocity and gravity once per
/// fixed step, and die when their lifetime runs out. With collision on, each particle casts one ray per
/// step along its path against <see cref="CollidesWith"/> (trigger volumes are ignored): it dies at the
/// hit unless <see cref="Bounce"/> is set, and the hit is reported with OnParticleCollision to the
/// behaviours of this system's object (with the hit object) and of the hit object (with this system's
/// object), once per object and step; <see cref="GetCollisionEvents"/> then gives points and normals.
/// The live particles sit in one array that the renderer reads through <see cref="LiveParticles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [ThreadStatic] static List<ParticleSystem>? hierarchyScratch;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    int maxParticles = 1000;
    // Sized for a busy step up front, so that the record of hits does not regrow in the middle of a match.
    ParticleCollisionEvent[] collisionEvents = new ParticleCollisionEvent[256];
    int collisionCount;
    readonly HashSet<GameObject> reported = new(64);
    readonly List<(ParticleSystem System, SubEmitterTrigger Trigger, int Count)> subEmitters = new();
    float emissionDebt;
    ParticleWorld? owner;

    // ---- settings (the values a scene gives the system) ----

    /// <summary>Speed of particles emitted without a velocity, along the emission direction.</summary>
    public float StartSpeed { get; set; } = 5f;
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Vector4 StartColor { get; set; } = Vector4.One;
    /// <summary>Multiple of the world's gravity applied to the particles (0: they fly straight).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            if (count > maxParticles) count = maxParticles;
        }
    }

    /// <summary>Whether the colour changes over life: the start colour times a blend from <see cref="ColorAtBirth"/> to <see cref="ColorAtDeath"/>.</summary>
    public bool ColorOverLifetime { get; set; }
    public Vector4 ColorAtBirth { get; set; } = Vector4.One;
    public Vector4 ColorAtDeath { get; set; } = Vector4.One;

    /// <summary>Particles emitted per second while playing (0: only explicit emission).</summary>
    public float EmissionRate { get; set; }
    /// <summary>Half-angle in degrees of the cone around the object's forward axis that emission without a velocity picks from.</summary>
    public float ShapeAngle { get; set; }
    /// <summary>Whether the system plays (emits at <see cref="EmissionRate"/>) as soon as it is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether particles collide with colliders.</summary>
    public bool CollisionEnabled { get; set; }
    /// <summary>The layers particles collide with.</summary>
    public LayerMask CollidesWith { get; set; } = LayerMask.Everything;
    /// <summary>Particles bounce off what they hit instead of dying there.</summary>
    public bool Bounce { get; set; }
    /// <summary>Share of the speed into the surface that a bounce gives back (1: a mirror bounce).</summary>
    public float Bounciness { get; set; } = 1f;
    /// <summary>Whether hits are reported with OnParticleCollision (events are recorded either way).</summary>
    public bool SendCollisionMessages { get; set; } = true;

    // ---- state ----

    public bool IsPlaying { get; private set; }
    public int ParticleCount => count;

    /// <summary>The live particles, in the order they were born (the renderer draws these).</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(particles, 0, count);

    /// <summary>Collision events recorded by the last step.</summary>
    public int CollisionEventCount => collisionCount;

    /// <summary>Index in the particle service while live.</summary>
    internal int Slot = -1;

    // ---- lifecycle ----

    protected internal override void Awake()
    {
        if (PlayOnAwake) IsPlaying = true;
    }

    protected internal override void OnEnable()
    {
        owner = GameObject.World.Service<ParticleWorld>();
        owner.Add(this);
    }

    protected internal override void OnDisable() => owner?.Remove(this);

    // ---- control ----

    /// <summary>Starts emitting at the rate, for this system and (by default) its child systems.</summary>
    public void Play(bool withChildren = true) => ForHierarchy(withChildren, 0);

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForHierarchy(withChildren, clear ? 2 : 1);

    /// <summary>Removes every live particle, of this system and (by default) its child systems.</summary>
    public void Clear(bool withChildren = true) => ForHierarchy(withChildren, 3);

    void ForHierarchy(bool withChildren, int action)
    {
        if (!withChildren)
        {
            Apply(this, action);
            return;
        }
        var list = hierarchyScratch ??= new List<ParticleSystem>();
        int start = list.Count;
        GameObject.GetComponentsInChildren(list, includeInactive: true);
        for (int i = start; i < list.Count; i++) Apply(list[i], action);
        list.RemoveRange(start, list.Count - start);
    }

    static void Apply(ParticleSystem s, int action)
    {
        switch (action)
        {
            case 0: s.IsPlaying = true; break;
            case 1: s.IsPlaying = false; break;
            case 2: s.IsPlaying = false; s.count = 0; break;
            default: s.count = 0; break;
        }
    }

    /// <summary>
    /// Makes <paramref name="child"/> emit <paramref name="perParticle"/> particles whenever a particle of
    /// this system is born, hits something or dies. The child uses its own settings and speed.
    /// </summary>
    public void AddSubEmitter(ParticleSystem child, SubEmitterTrigger trigger, int perParticle = 1)
    {
        if (child == this) throw new ArgumentException("a system cannot be its own sub-emitter", nameof(child));
        subEmitters.Add((child, trigger, Math.Max(0, perParticle)));
    }

    public void RemoveSubEmitters() => subEmitters.Clear();

    // ---- emission ----

    /// <summary>Emits particles from the object's position, in the cone around its forward axis, with the system's settings.</summary>
    public void Emit(int count)
    {
        var p = default(EmitParams);
        Emit(p, count);
    }

    /// <summary>Emits particles with the overrides of <paramref name="emit"/>; the rest comes from the settings.</summary>
    public void Emit(EmitParams emit, int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            if (this.count >= maxParticles) return;
            EnsureCapacity(this.count + 1);
            ref var p = ref particles[this.count++];
            p.Position = emit.PositionSet ? emit.Position : Transform.Position;
            p.Velocity = emit.VelocitySet ? emit.Velocity : EmissionDirection() * StartSpeed;
            p.StartLifetime = emit.StartLifetimeSet ? emit.StartLifetime : StartLifetime;
            p.RemainingLifetime = p.StartLifetime;
            p.StartSize = emit.StartSizeSet ? emit.StartSize : StartSize;
            p.Size = p.StartSize;
            p.StartColor = emit.StartColorSet ? emit.StartColor : StartColor;
            p.Color = ColorOverLifetime ? p.StartColor * ColorAtBirth : p.StartColor;
            if (subEmitters.Count > 0) SubEmit(SubEmitterTrigger.Birth, p.Position, Vector3.Zero);
        }
    }

    Vector3 EmissionDirection()
    {
        var forward = Transform.Forward;
        if (ShapeAngle <= 0f) return forward;
        float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * (MathF.PI / 180f));
        var offset = GameRandom.Shared.InsideUnitCircle * spread;
        return Vector3.Normalize(forward + Transform.Right * offset.X + Transform.Up * offset.Y);
    }

    /// <summary>
    /// Makes room now for <paramref name="particles"/> live particles (at most <see cref="MaxParticles"/>),
    /// so that emitting up to that many later never grows the buffer in play.
    /// </summary>
    public void Reserve(int particles) => EnsureCapacity(Math.Min(Math.Max(0, particles), maxParticles));

    void EnsureCapacity(int needed)
    {
        if (particles.Length >= needed) return;
        int size = Math.Min(maxParticles, Math.Max(needed, Math.Max(16, particles.Length * 2)));
        Array.Resize(ref particles, size);
    }

    // ---- reading and writing live particles ----

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, count);
        new ReadOnlySpan<Particle>(particles, 0, n).CopyTo(into);
        return n;
    }

    /// <summary>
    /// Replaces the live particles with the first <paramref name="size"/> of <paramref name="from"/> (all
    /// of it when negative), at most <see cref="MaxParticles"/>. A particle written with no lifetime left
    /// dies at the next step.
    /// </summary>
    public void SetParticles(ReadOnlySpan<Particle> from, int size = -1)
    {
        int n = size < 0 ? from.Length : Math.Min(size, from.Length);
        n = Math.Min(n, maxParticles);
        EnsureCapacity(n);
        from[..n].CopyTo(particles);
        count = n;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first, so one list can serve every hit) with the last
    /// step's collision events with <paramref name="other"/>; returns how many.
    /// </summary>
    public int GetCollisionEvents(GameObject other, List<ParticleCollisionEvent> into)
    {
        into.Clear();
        int added = 0;
        for (int i = 0; i < collisionCount; i++)
        {
            if (collisionEvents[i].Collider.GameObject != other) continue;
            into.Add(collisionEvents[i]);
            added++;
        }
        return added;
    }

    /// <summary>The last step's collision events, in the order they happened.</summary>
    public ReadOnlySpan<ParticleCollisionEvent> CollisionEvents => new(collisionEvents, 0, collisionCount);

    // ---- simulation ----

    /// <summary>
    /// Advances the particles by <paramref name="dt"/> seconds. The world does this once per fixed step
    /// for every live system; call it by hand only for a system you step yourself.
    /// </summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsPlaying && EmissionRate > 0f)
        {
            emissionDebt += EmissionRate * dt;
            int due = (int)emissionDebt;
            emissionDebt -= due;
            if (due > 0) Emit(due);
        }

        collisionCount = 0;
        bool collide = CollisionEnabled;
        var physics = (owner ??= GameObject.World.Service<ParticleWorld>()).Physics;
        if (collide) physics.SyncTransforms();
        var gravity = GravityModifier != 0f ? physics.Gravity * (GravityModifier * dt) : Vector3.Zero;
        int mask = CollidesWith.Value;
        bool colorOverLife = ColorOverLifetime;
        var birthColor = ColorAtBirth;
        var deathColor = ColorAtDeath;
        bool anySub = subEmitters.Count > 0;

        // Survivors are packed towards the front so that the array keeps the birth order.
        int write = 0;
        int n = count;
        for (int read = 0; read < n; read++)
        {
            var p = particles[read];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                if (anySub) SubEmit(SubEmitterTrigger.Death, p.Position, p.Velocity);
                continue;
            }
            p.Velocity += gravity;
            var move = p.Velocity * dt;
            if (collide)
            {
                float distance = move.Length();
                if (distance > 0f && physics.RaycastSynced(p.Position, move / distance, distance, mask, false, out var hit))
                {
                    RecordCollision(hit, p.Velocity);
                    if (anySub) SubEmit(SubEmitterTrigger.Collision, hit.Point, hit.Normal);
                    if (!Bounce) continue;
                    float into = Vector3.Dot(p.Velocity, hit.Normal);
                    if (into < 0f) p.Velocity -= hit.Normal * (into * (1f + Math.Clamp(Bounciness, 0f, 1f)));
                    // Lift off the surface so that the next ray does not start inside the collider.
                    p.Position = hit.Point + hit.Normal * 1e-3f;
                    move = Vector3.Zero;
                }
            }
            p.Position += move;
            if (colorOverLife) p.Color = p.StartColor * Vector4.Lerp(birthColor, deathColor, p.Age01);
            particles[write++] = p;
        }
        // Sub-emitters that point back at this system can add particles during the loop; they keep their
        // place after the survivors and are first moved at the next step.
        if (count > n)
        {
            Array.Copy(particles, n, particles, write, count - n);
            write += count - n;
        }
        count = write;

        if (collisionCount > 0 && SendCollisionMessages) ReportCollisions();
    }

    void RecordCollision(in RaycastHit hit, Vector3 velocity)
    {
        if (collisionCount == collisionEvents.Length) Array.Resize(ref collisionEvents, collisionEvents.Length * 2);
        collisionEvents[collisionCount++] = new ParticleCollisionEvent
        {
            Intersection = hit.Point, Normal = hit.Normal, Velocity = velocity, Collider = hit.Collider!,
        };
    }

    /// <summary>One message per hit object and step, on both sides; the events carry the details.</summary>
    void ReportCollisions()
    {
        reported.Clear();
        var self = GameObject;
        for (int i = 0; i < collisionCount && i < collisionEvents.Length; i++)
        {
            var other = collisionEvents[i].Collider.GameObject;
            if (!reported.Add(other)) continue;
            Notify(self, other);
            if (other != self) Notify(other, self);
        }
        reported.Clear();
    }

    void Notify(GameObject target, GameObject other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.Components;
        var world = GameObject.World;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed || !b.Awoken) continue;
            try { b.OnParticleCollision(other); }
            catch (Exception e) when (!world.RethrowComponentErrors) { world.ReportError(b, e); }
        }
    }

    void SubEmit(SubEmitterTrigger trigger, Vector3 position, Vector3 direction)
    {
        for (int i = 0; i < subEmitters.Count; i++)
        {
            var (child, when, perParticle) = subEmitters[i];
            if (when != trigger || child.IsDestroyed) continue;
            var emit = default(EmitParams);
            emit.Position = position;
            for (int k = 0; k < perParticle; k++)
            {
                var dir = GameRandom.Shared.OnUnitSphere;
                // Off a surface the spray goes back into the open side.
                if (trigger == SubEmitterTrigger.Collision && Vector3.Dot(dir, direction) < 0f) dir = -dir;
                emit.Velocity = dir * child.StartSpeed;
                child.Emit(emit, 1);
            }
        }
    }
}
