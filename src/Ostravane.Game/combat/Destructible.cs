using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game;

/// <summary>
/// Gives a networked object health and makes it killable; a unit carries one next to its controller.
/// Every client simulates the shots, but only the master client counts their hits and sends the sum of
/// each pair of physics steps with "HitRPC"; only the owner lowers health and decides a death, which it
/// reports to the master client with "UpdateScores". Health reaches the others through the stream.
/// </summary>
public class Destructible : NetBehaviour, INetCalls, INetStreamed, IManagedLateFixedUpdated
{
    /// <summary>The remote call by which the owner of a destroyed object asks the master client to score it.</summary>
    public const string UpdateScoresString = "UpdateScores";
    /// <summary>The damage (positive) or repair (negative) remote call.</summary>
    public const string HitRPCName = "HitRPC";
    /// <summary>How long a hit flash shows, unscaled seconds.</summary>
    public const float FlashSeconds = 0.05f;

    /// <summary>Raised on every client for every damaging hit of any destructible.</summary>
    public delegate void HitGlobalHandler(float barLength, Destructible fromDestructible, float maxLength, Vector3 position);

    /// <summary>
    /// Unscaled time of the latest death or leave of a unit owned here; the menu holds its death screens
    /// back until two seconds after it.
    /// </summary>
    public static float lastDeadTime { get => S.lastDeadTime; set => S.lastDeadTime = value; }

    /// <summary>Every damaging hit of any destructible, on every client (health bars, the hologram).</summary>
    public static event HitGlobalHandler? TakeHitGlobal
    {
        add => S.TakeHitGlobal += value;
        remove => S.TakeHitGlobal -= value;
    }

    internal sealed class State
    {
        public float lastDeadTime;
        public HitGlobalHandler? TakeHitGlobal;
    }

    static State S => WorldState<State>.Current;

    public int health = 100;
    public int maxHealth = 100;
    /// <summary>
    /// Whether the object takes part in play. A stand-alone object starts alive; a unit starts dead and
    /// comes alive only when it is put into play.
    /// </summary>
    public bool alive = true;
    /// <summary>Set while a cloak is on: bots and target search look past the unit.</summary>
    public bool hidden;
    /// <summary>A destruction may leave a pickup (set on each respawn for walkers and tanks).</summary>
    public bool pickupOnKilled;
    public bool explodeOnKilled;
    /// <summary>The renderers that flash when hit.</summary>
    public readonly List<Renderer> renderers = new(8);
    readonly List<DestructibleFlashRenderer> markScratch = new();
    /// <summary>A flash is showing and must be cleared.</summary>
    public bool HitColorChuu;
    /// <summary>The unit this is the health of, if it is one.</summary>
    public CharacterControl? characterControl;
    /// <summary>The unit's side of the damage rules (shield, hit sound, aim lead), if this is a unit.</summary>
    public ICombatUnit? unit;
    /// <summary>Pickup template names, one of which may be left behind on destruction.</summary>
    public string[]? spawnOnDestroyed;
    public Transform? spawnPosition;
    public string PlayerStr = "Player";
    /// <summary>End of the current flash, unscaled seconds.</summary>
    public float lastHitTime;
    /// <summary>Damage counted on the master client since the last "HitRPC".</summary>
    public int incomingHits;
    /// <summary>Raised on every client for each damaging hit of this object.</summary>
    public event Action? TakeHit;
    /// <summary>The colour property the flash sets.</summary>
    public string _InstanceColor = Material.InstanceColorName;
    /// <summary>The last pickup coin toss.</summary>
    public bool spawn;
    public string HitRPCString = HitRPCName;
    /// <summary>Hit sums this client sent for this object, each one "HitRPC" in a room.</summary>
    public int hitCallsSent;

    static readonly Vector4 FlashOff = new(0f, 0f, 0f, 0f);
    static readonly Vector4 FlashOn = new(1f, 1f, 1f, 0f);

    MaterialPropertyBlock? block;
    ManagedUpdate? loop;
    World world = null!;

    protected override void Awake()
    {
        world = GameObject.World;
        characterControl = GetComponent<CharacterControl>();
        unit = GetComponent<ICombatUnit>();
        alive = characterControl == null && unit == null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        loop = CombatLoop.Manager(world);
        loop.RegisterFixed(this);
        SetFlash(FlashOff);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        loop?.UnregisterFixed(this);
    }

    public void DeclareCalls(NetCallTable calls)
    {
        calls.Add<Destructible>(UpdateScoresString, static (d, call) => d.UpdateScores(call.SenderActor));
        calls.Add<Destructible>(HitRPCName, static (d, call) => d.ReceiveHit(call.Int(0), call.SenderActor));
    }

    // ---------------------------------------------------------------- operations

    /// <summary>Full health for a new life; the object is in play again.</summary>
    public void SetMaxHealth(int newMaxHealth)
    {
        health = maxHealth = newMaxHealth;
        alive = true;
    }

    /// <summary>Collects the renderers marked to flash (inactive ones too) and clears their flash.</summary>
    public void InitRenderers()
    {
        var marks = markScratch;
        marks.Clear();
        GetComponentsInChildren(marks, includeInactive: true);
        renderers.Clear();
        foreach (var mark in marks)
            if (mark.GetComponent<Renderer>() is { } r) renderers.Add(r);
        marks.Clear();
        SetFlash(FlashOff);
        HitColorChuu = true;
    }

    public int GetHealth => health;
    public int GetMaxHealth => maxHealth;

    /// <summary>The lead an aiming player adds to this target's centre: zero unless it is a unit on legs that move.</summary>
    public Vector3 GetAimOffset()
    {
        var legs = unit?.legs;
        if (unit == null || legs == null || legs.GetNormalSpeed < 0.2f) return Vector3.Zero;
        return unit.ccp.moveDirection * unit.magnitude;
    }

    /// <summary>Whether this client runs the object: its owner, the master client for a room object, or a world without a room.</summary>
    public bool OwnedHere
    {
        get
        {
            var view = View;
            return view == null || CombatLoop.RoomSession(world) == null || view.IsMine;
        }
    }

    /// <summary>Applies a hit as if "HitRPC" had arrived from the master client (hits outside a room, a rocket blast).</summary>
    public void SendHit(int hitPower)
    {
        hitCallsSent++;
        var view = View;
        if (view != null && view.ViewId != 0 && CombatLoop.RoomSession(world) != null) view.Rpc(HitRPCString, CallTarget.All, hitPower);
        else HitRPC(hitPower);
    }

    // ---------------------------------------------------------------- physics step

    public void ManageLateFixedUpdate()
    {
        if (HitColorChuu && world.Time.UnscaledTime > lastHitTime)
        {
            SetFlash(FlashOff);
            HitColorChuu = false;
        }
        // The spawners send their shots on the steps with the flag; the sums go out on the others.
        if (!ManagedUpdate.fixedUpdateSkip && incomingHits > 0 && CombatLoop.IsMaster(world))
        {
            int hits = incomingHits;
            incomingHits = 0;
            SendHit(hits);
        }
    }

    // ---------------------------------------------------------------- hits

    void ReceiveHit(int hitPower, int senderActor)
    {
        // Damage and repairs are the master client's to deal; a copy of this call from anyone else is dropped.
        var session = CombatLoop.RoomSession(world);
        if (session != null && senderActor != session.MasterActor)
        {
            Log.Warning($"{HitRPCString} for {GameObject.Name} from player {senderActor}, who is not the master client; ignored");
            return;
        }
        HitRPC(hitPower);
    }

    /// <summary>One summed hit (or repair, when negative) as every client takes it.</summary>
    public void HitRPC(int hitPower)
    {
        if (unit?.shield is { ActiveSelf: true }) hitPower = 0;
        if (OwnedHere)
        {
            health = Math.Min(maxHealth, Math.Max(0, health - hitPower));
            if (health == 0 && alive) Die();
        }
        // Repairs and blocked hits show nothing.
        if (hitPower < 1) return;
        unit?.HitAudio();
        HitColorChuu = true;
        lastHitTime = world.Time.UnscaledTime + FlashSeconds;
        SetFlash(FlashOn);
        TakeHit?.Invoke();
        S.TakeHitGlobal?.Invoke(maxHealth > 0 ? (float)health / maxHealth : 0f, this, maxHealth, Transform.Position);
    }

    void Die()
    {
        lastDeadTime = world.Time.UnscaledTime;
        var session = CombatLoop.RoomSession(world);
        if (CombatLoop.IsMaster(world) && spawnOnDestroyed is { Length: > 0 }) DropPickup(session);
        if (GameSetup.platform == GameSetup.Platform.touch) world.Service<CameraShake>().Shake(0.5f, 2f, 0f, 0.3f);
        var view = View;
        if (view != null && view.ViewId != 0 && session != null) view.Rpc(UpdateScoresString, CallTarget.MasterClient);
        alive = false;
        if (session != null && view != null && !view.IsRoomView) session.LocalPlayer.SetAlive(false);
    }

    void DropPickup(NetSession? session)
    {
        spawn = GameRandom.Shared.Value > 0.5f;
        var room = PhotonNetworkManager.instance;
        if (CompareTag(PlayerStr) && (room == null || room.gm == PhotonNetworkManager.GameMode.campaign)) spawn = false;
        if (!spawn || !pickupOnKilled || session == null) return;
        var templates = spawnOnDestroyed!;
        string template = templates[GameRandom.Shared.Range(0, templates.Length)];
        var at = spawnPosition ?? Transform;
        var rotation = unit != null ? unit.groundRotation : at.Rotation;
        session.InstantiateRoomObject(template, at.Position, rotation);
    }

    void SetFlash(Vector4 color)
    {
        var list = renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r == null) continue;
            var b = r.GetPropertyBlock();
            if (b == null) r.SetPropertyBlock(b = block ??= new MaterialPropertyBlock());
            b.SetColor(_InstanceColor, color);
        }
    }

    // ---------------------------------------------------------------- stream

    public void OnStream(NetStream stream)
    {
        stream.Serialize(ref maxHealth);
        stream.Serialize(ref health);
        stream.Serialize(ref alive);
    }

    // ---------------------------------------------------------------- scores

    // Campaign points for a bot: a base, and as much again for night play and for a quick first five minutes.
    const int BotPoints = 10, CampaignBotPoints = 20, CampaignBonus = 20, QuickMatchSeconds = 300;
    const int PlayerDeathPenalty = -5;

    /// <summary>
    /// The master client scores a destroyed object: kill credit for the nearest other living player,
    /// and the lost life. Only whoever runs the object may report its end.
    /// </summary>
    void UpdateScores(int senderActor)
    {
        var view = View;
        var session = view?.Session;
        if (view == null || session == null || !session.IsMasterClient) return;
        int runner = view.IsRoomView ? session.LocalActor : view.OwnerActor;
        if (senderActor != runner)
        {
            Log.Warning($"{UpdateScoresString} for {GameObject.Name} from player {senderActor}, who does not run it; ignored");
            return;
        }

        var room = PhotonNetworkManager.instance;
        var mode = room != null ? room.gm : PhotonNetworkManager.GameMode.campaign;
        bool playerUnit = !view.IsRoomView;
        // The owner may have left the room meanwhile; its changes are then dropped, the rest still apply.
        var owner = playerUnit ? session.PlayerByActor(view.OwnerActor) : null;
        var nearest = GameSetup.ClosestPlayerController(Transform.Position, GetComponent<PlayerControl>());
        var credited = nearest?.GetComponent<NetView>()?.Owner;

        if (mode == PhotonNetworkManager.GameMode.campaign)
        {
            // Campaign lives are the players' shared drop pods, kept on the master client.
            if (playerUnit)
            {
                session.MasterClient?.AddLives(-1);
                return;
            }
            int points = CampaignBotPoints;
            if (room != null && !room.dayMode) points += CampaignBonus;
            if (PhotonGameManager.time <= QuickMatchSeconds) points += CampaignBonus;
            credited?.AddScore(points);
            return;
        }
        if (playerUnit)
        {
            owner?.AddScore(PlayerDeathPenalty);
            credited?.AddScore(BotPoints);
            owner?.AddLives(-1);
            return;
        }
        credited?.AddScore(BotPoints);
    }
}
