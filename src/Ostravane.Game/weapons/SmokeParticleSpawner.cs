using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Smoke puffs: an effect without network or damage.</summary>
public sealed class SmokeParticleSpawner : ParticleSpawnerBaseClass
{
    /// <summary>The first smoke spawner of the current world; later ones do not replace it.</summary>
    public static SmokeParticleSpawner? instance { get => WorldState<Slot>.Current.instance; set => WorldState<Slot>.Current.instance = value; }

    sealed class Slot
    {
        public SmokeParticleSpawner? instance;
    }

    protected override void Awake()
    {
        base.Awake();
        var slot = WorldState<Slot>.In(world);
        if (slot.instance == null || !slot.instance.Exists) slot.instance = this;
    }

    protected override void OnDestroy()
    {
        var slot = WorldState<Slot>.In(world);
        if (slot.instance == this) slot.instance = null;
    }

    public override void Hit(GameObject hitObject) { }
}
