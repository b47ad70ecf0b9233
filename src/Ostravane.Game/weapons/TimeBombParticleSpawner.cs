using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game;

/// <summary>
/// Lays the time bombs' mines and fires their blasts: three seconds after a mine is laid, four
/// projectiles leave one unit above it, 90° apart, the first along the direction of the most recently
/// laid bomb. The blasts hit like weapon projectiles.
/// </summary>
public sealed class TimeBombParticleSpawner : ParticleSpawnerBaseClass, INetCalls
{
    public const string FireRPCName = "FireRPC";
    public const float FuseSeconds = 3f;

    /// <summary>The time-bomb spawner of the current world: the last one created.</summary>
    public static TimeBombParticleSpawner? instance { get => WorldState<Slot>.Current.instance; set => WorldState<Slot>.Current.instance = value; }

    sealed class Slot
    {
        public TimeBombParticleSpawner? instance;
    }

    public int hitPower = 30;
    public ParticleSystem? mineParticle;
    public AudioClip? countdownSound;
    public EmitParams epLocal;
    /// <summary>Direction of the last bomb laid, shared by every bomb still waiting.</summary>
    public Vector3 lastForward = Vector3.UnitZ;

    static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    protected override void Awake()
    {
        base.Awake();
        WorldState<Slot>.In(world).instance = this;
    }

    protected override void Start()
    {
        if (GameSetup.debugMode) hitPower = 1;
    }

    protected override void OnDestroy()
    {
        var slot = WorldState<Slot>.In(world);
        if (slot.instance == this) slot.instance = null;
    }

    public void DeclareCalls(NetCallTable calls) =>
        calls.Add<TimeBombParticleSpawner>(FireRPCName, static (s, call) => s.FireRPC(call.Vector(0), call.Vector(1), null));

    /// <summary>Lays a mine on every client.</summary>
    public void SendMine(Vector3 origin, Vector3 direction)
    {
        var view = View;
        if (view != null && view.ViewId != 0 && CombatLoop.RoomSession(world) != null)
            view.Rpc<Vector3, Vector3, string?>(FireRPCName, CallTarget.All, origin, direction, null);
        else FireRPC(origin, direction, null);
    }

    /// <summary>A mine is laid at <paramref name="origin"/>; its fuse starts.</summary>
    public void FireRPC(Vector3 origin, Vector3 direction, object? target)
    {
        lastForward = direction;
        NoteShot();
        if (mineParticle != null)
        {
            epLocal.Position = origin;
            mineParticle.Emit(epLocal, 1);
        }
        var fuse = fuses.Free();
        fuse.spawner = this;
        fuse.origin = origin;
        StartSequence(fuse);
    }

    // The fuses burning: several mines may wait at once.
    readonly KeptSequences<Fuse> fuses = new();

    /// <summary>A mine's fuse: its count-down sound, and after <see cref="FuseSeconds"/> four shots outwards, a quarter turn apart.</summary>
    sealed class Fuse : Sequence
    {
        public TimeBombParticleSpawner spawner = null!;
        public Vector3 origin;

        protected override float Step(int index)
        {
            if (index == 0)
            {
                if (spawner.countdownSound != null) SoundPool.instance?.SpawnSound(origin, spawner.countdownSound, true, false);
                return FuseSeconds;
            }
            var from = origin + Vector3.UnitY;
            var direction = spawner.lastForward;
            for (int i = 0; i < 4; i++)
            {
                spawner.Fire(from, direction);
                direction = Vector3.Transform(direction, Quarter);
            }
            return -1f;
        }
    }

    public override void Hit(GameObject hitObject)
    {
        if (hitObject.GetComponent<LocalDestructible>() is { } local)
        {
            local.Hit(hitPower);
            return;
        }
        if (hitObject.GetComponent<Destructible>() is { } target && CombatLoop.IsMaster(world)) target.incomingHits += hitPower;
    }
}
