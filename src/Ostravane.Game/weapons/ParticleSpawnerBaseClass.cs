using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Owns a projectile particle system: emits shots as particles and plays at most one start sound and
/// one hit sound per window of two physics steps, however many particles it emits or loses. A spawner
/// is a scene object with its own networked view, one per kind.
/// </summary>
public abstract class ParticleSpawnerBaseClass : NetBehaviour, IProjectile
{
    /// <summary>Capacity of every shot batch.</summary>
    public const int arraySize = 20;

    /// <summary>Game time of the latest shot batch any spawner of this world received: the units' shot clock, which bots listen to.</summary>
    public static float lastShotTime { get => CharacterControl.lastfireTime; set => CharacterControl.lastfireTime = value; }

    /// <summary>Position and velocity of the next particle; the rest comes from the system's settings.</summary>
    public EmitParams ep;
    public ParticleSystem? ps;
    /// <summary>One is picked at random when shots are emitted; must not be empty.</summary>
    public AudioClip?[] startSound = Array.Empty<AudioClip?>();
    /// <summary>Played when a particle hits something outside <see cref="destructibleLayerMask"/>.</summary>
    public AudioClip?[] hitSound = Array.Empty<AudioClip?>();
    /// <summary>Played when a particle hits something inside <see cref="destructibleLayerMask"/>.</summary>
    public AudioClip?[] destructibleHitSound = Array.Empty<AudioClip?>();
    public LayerMask destructibleLayerMask;
    /// <summary>The own particles only make sounds; a child system deals the hits.</summary>
    public bool childHitCollision;
    public bool justHit;
    public bool justFired;

    protected World world = null!;

    protected override void Awake() => world = GameObject.World;

    /// <summary>
    /// Kept sequences of one kind for delayed shots, several of which may wait at once: a few are made
    /// with the spawner, a free one is taken for each shot, and one is added only when all are running.
    /// </summary>
    protected sealed class KeptSequences<T> where T : Sequence, new()
    {
        const int Ready = 4;
        readonly List<T> kept = new(Ready);

        public KeptSequences()
        {
            for (int i = 0; i < Ready; i++) kept.Add(new T());
        }

        /// <summary>One that is not running.</summary>
        public T Free()
        {
            for (int i = 0; i < kept.Count; i++)
                if (!kept[i].Running) return kept[i];
            var made = new T();
            kept.Add(made);
            return made;
        }
    }

    /// <summary>Records a received batch in the units' shot clock of this world.</summary>
    protected void NoteShot() => CharacterControl.NoteShot(world);

    // The sound window closes after all per-frame work of every frame with the step flag set.
    protected override void LateUpdate()
    {
        if (!ManagedUpdate.fixedUpdateSkip) return;
        justHit = false;
        justFired = false;
    }

    public virtual void Fire(Vector3[] origin, Vector3[] direction, int arraySize)
    {
        if (!EnsureSystem()) return;
        int n = Math.Min(arraySize, Math.Min(origin.Length, direction.Length));
        if (n <= 0) return;
        if (!justFired)
        {
            justFired = true;
            PlayRandom(startSound, origin[0]);
        }
        float speed = ps!.StartSpeed;
        for (int i = 0; i < n; i++) EmitOne(origin[i], direction[i], speed);
    }

    public virtual void Fire(Vector3 origin, Vector3 direction)
    {
        if (!EnsureSystem()) return;
        EmitOne(origin, direction, ps!.StartSpeed);
        if (!justFired)
        {
            justFired = true;
            PlayRandom(startSound, origin);
        }
    }

    public virtual void Hit(GameObject hitObject) => Log.Warning("Particle Spawner - Hit function should be overridden");

    /// <summary>A particle of a child system touched <paramref name="other"/>: the child deals the hit.</summary>
    public void ChildParticleCollision(GameObject other)
    {
        Hit(other);
        if (justHit) return;
        justHit = true;
        PlayRandom(destructibleHitSound, other.Transform.Position);
    }

    protected override void OnParticleCollision(GameObject other)
    {
        if (!justHit)
        {
            var pick = destructibleLayerMask.Contains(other.Layer) ? destructibleHitSound : hitSound;
            PlayRandom(pick, other.Transform.Position);
            justHit = true;
        }
        if (!childHitCollision) Hit(other);
    }

    void EmitOne(Vector3 origin, Vector3 direction, float speed)
    {
        ep.Position = origin;
        float length = direction.Length();
        // A zero direction leaves the particle at rest.
        var along = length > 0f ? direction / length : Vector3.Zero;
        if (length > 0f && ps!.ShapeAngle > 0f) along = Scatter(along, ps.ShapeAngle);
        ep.Velocity = along * speed;
        ps!.Emit(ep, 1);
    }

    /// <summary>A direction within <paramref name="angle"/> degrees of <paramref name="along"/>: the system's scatter.</summary>
    static Vector3 Scatter(Vector3 along, float angle)
    {
        var side = MathF.Abs(along.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) : Vector3.UnitX;
        var up = Vector3.Cross(along, side);
        float spread = MathF.Tan(Math.Clamp(angle, 0f, 89f) * (MathF.PI / 180f));
        var offset = GameRandom.Shared.InsideUnitCircle * spread;
        return Vector3.Normalize(along + side * offset.X + up * offset.Y);
    }

    bool EnsureSystem()
    {
        if (ps != null) return true;
        ps = GetComponent<ParticleSystem>();
        ep.Reset();
        return ps != null;
    }

    protected static void PlayRandom(AudioClip?[] clips, Vector3 at)
    {
        if (clips.Length == 0) return;
        var pool = SoundPool.instance;
        if (pool == null) return;
        pool.SpawnSound(at, clips[GameRandom.Shared.Range(0, clips.Length)], true, false);
    }
}
