using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The blasts of destroyed units, scenery and switched-off triggers: an effect without network or
/// damage, fired on every client by whoever sees the destruction.
/// </summary>
public sealed class ExplosionParticleSpawner : ParticleSpawnerBaseClass, IUnitExplosions
{
    /// <summary>The first explosion spawner of the current world; later ones do not replace it.</summary>
    public static ExplosionParticleSpawner? instance { get => WorldState<Slot>.Current.instance; set => WorldState<Slot>.Current.instance = value; }

    sealed class Slot
    {
        public ExplosionParticleSpawner? instance;
    }

    public const float SecondBlastDelay = 1f;
    // The second blasts waiting: several units may go up within a second.
    readonly KeptSequences<SecondBlast> blasts = new();

    protected override void Awake()
    {
        base.Awake();
        var slot = WorldState<Slot>.In(world);
        if (slot.instance == null || !slot.instance.Exists) slot.instance = this;
        // Destroyed units blow up through the stage's spawner.
        if (slot.instance == this) WorldState<CharacterControl.State>.In(world).explosions = this;
    }

    protected override void OnDestroy()
    {
        var slot = WorldState<Slot>.In(world);
        if (slot.instance == this) slot.instance = null;
        var units = WorldState<CharacterControl.State>.In(world);
        if (ReferenceEquals(units.explosions, this)) units.explosions = null;
    }

    public override void Hit(GameObject hitObject) { }

    /// <summary>The delayed second blast: one second later, one unit above <paramref name="position"/>, at rest.</summary>
    public void ExplodeDelay(Vector3 position)
    {
        var blast = blasts.Free();
        blast.spawner = this;
        blast.position = position;
        StartSequence(blast);
    }

    void IUnitExplosions.Explode(Vector3 position, Vector3 direction) => Fire(position, direction);

    void IUnitExplosions.ExplodeDelayed(Vector3 position) => ExplodeDelay(position);

    sealed class SecondBlast : Sequence
    {
        public ExplosionParticleSpawner spawner = null!;
        public Vector3 position;

        protected override float Step(int index)
        {
            if (index == 0) return SecondBlastDelay;
            spawner.Fire(position + Vector3.UnitY, Vector3.Zero);
            return -1f;
        }
    }
}
