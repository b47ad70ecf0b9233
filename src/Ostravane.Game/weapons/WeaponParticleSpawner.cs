using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game;

/// <summary>
/// The projectile spawner of one kind of gun. Guns write their shots into its batch in physics steps;
/// on the next step with the alternating flag set the batch goes to every client with "FireRPC", and
/// every client emits one particle per shot. When a particle touches a target, local scenery is damaged
/// at once on every client, and networked targets only on the master client, through their
/// <see cref="Destructible.incomingHits"/>.
/// </summary>
public abstract class WeaponParticleSpawner<TSelf> : ParticleSpawnerBaseClass, IManagedLateFixedUpdated, INetCalls
    where TSelf : WeaponParticleSpawner<TSelf>
{
    public const string FireRPCName = "FireRPC";

    /// <summary>The spawner of this kind in the current world's scene: the last one created.</summary>
    public static TSelf? instance { get => WorldState<Slot>.Current.instance; set => WorldState<Slot>.Current.instance = value; }

    sealed class Slot
    {
        public TSelf? instance;
    }

    /// <summary>Damage of one projectile hit; 1 in debug mode.</summary>
    public int hitPower = 10;
    /// <summary>The batch holds at least one shot.</summary>
    public bool fireArrayUpdate;
    public readonly Vector3[] originArray = new Vector3[arraySize];
    public readonly Vector3[] directionArray = new Vector3[arraySize];
    public int currentIndex;
    readonly Vector3[] receivedOrigins = new Vector3[arraySize];
    readonly Vector3[] receivedDirections = new Vector3[arraySize];
    public string FireRPCString = FireRPCName;
    /// <summary>Batches this client flushed, each one "FireRPC" in a room.</summary>
    public int batchesSent;

    ManagedUpdate? loop;

    protected override void Awake()
    {
        base.Awake();
        WorldState<Slot>.In(world).instance = (TSelf)this;
    }

    // The template sets its hit power after creation; debug mode wins over it.
    protected override void Start()
    {
        if (GameSetup.debugMode) hitPower = 1;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        loop = CombatLoop.Manager(world);
        loop.RegisterFixed(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        loop?.UnregisterFixed(this);
    }

    protected override void OnDestroy()
    {
        var slot = WorldState<Slot>.In(world);
        if (slot.instance == this) slot.instance = null;
    }

    public void DeclareCalls(NetCallTable calls) =>
        calls.Add<TSelf>(FireRPCName, static (s, call) =>
        {
            // A received batch is read into this spawner's own buffers: no arrays per message.
            int origins = call.Vectors(0, s.receivedOrigins);
            int directions = call.Vectors(1, s.receivedDirections);
            if (origins < 0 || directions < 0) return;
            s.FireRPC(s.receivedOrigins, s.receivedDirections, Math.Clamp(call.Int(2), 0, Math.Min(origins, directions)));
        });

    /// <summary>Puts one shot into the batch; a full batch drops it.</summary>
    public void AddToFireArray(Vector3 origin, Vector3 direction)
    {
        if (currentIndex >= arraySize)
        {
            Log.Warning("reached max size of array!");
            return;
        }
        originArray[currentIndex] = origin;
        directionArray[currentIndex] = direction;
        fireArrayUpdate = true;
        currentIndex++;
    }

    public void ManageLateFixedUpdate()
    {
        if (!ManagedUpdate.fixedUpdateSkip || !fireArrayUpdate) return;
        // The whole arrays travel with the count; what lies past it is left over from earlier batches.
        var view = View;
        if (view != null && view.ViewId != 0 && CombatLoop.RoomSession(world) != null)
            view.Rpc(FireRPCString, CallTarget.Others, originArray, directionArray, currentIndex);
        // The sender runs its own batch straight from its arrays, as a call to all would.
        FireRPC(originArray, directionArray, currentIndex);
        batchesSent++;
        currentIndex = 0;
        fireArrayUpdate = false;
    }

    /// <summary>A batch arrived (or was sent from here): note the time and emit it.</summary>
    public void FireRPC(Vector3[] origin, Vector3[] direction, int arraySize)
    {
        NoteShot();
        Fire(origin, direction, arraySize);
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
