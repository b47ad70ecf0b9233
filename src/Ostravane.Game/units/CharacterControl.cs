using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game;

/// <summary>
/// Runs one unit, whoever drives it. On the client that owns it, it asks the attached controller for a
/// control record every frame, moves through the navigation agent, fires the guns in physics steps and
/// triggers the special; every client turns legs and top, measures the speed for animation, feeds the
/// map icon and plays the landing, destruction and leaving sequences.
/// </summary>
public class CharacterControl : NetBehaviour, IManagedUpdated, IManagedLateUpdated, INetCalls, INetStreamed, ICombatUnit
{
    /// <summary>Who drives the unit.</summary>
    public enum ControlType
    {
        none = 0,
        AI = 1,
        Player = 2,
    }

    /// <summary>Which local input provider a player unit gets.</summary>
    public enum InputType
    {
        none = 0,
        GearVR = 1,
        Oculus = 2,
        Player1Touch = 3,
        Player2Touch = 4,
    }

    /// <summary>The special control as an input provider reports it for one frame.</summary>
    public enum ButtonState
    {
        pressed = 0,
        held = 1,
        released = 2,
        idle = 3,
    }

    /// <summary>Game time of the latest shot batch any projectile spawner received; bots listen for it.</summary>
    public static float lastfireTime { get => S.lastfireTime; set => S.lastfireTime = value; }

    /// <summary>Where destroyed units blow up; the explosion spawner of the stage sets itself here.</summary>
    public static IUnitExplosions? explosions { get => S.explosions; set => S.explosions = value; }

    internal sealed class State
    {
        public float lastfireTime;
        public IUnitExplosions? explosions;
    }

    static State S => WorldState<State>.Current;

    /// <summary>Sets the shot clock of <paramref name="world"/> to its game time; the projectile spawners call it on every batch.</summary>
    internal static void NoteShot(World world) => WorldState<State>.In(world).lastfireTime = world.Time.GameTime;

    /// <summary>The colour of a unit's aim lasers outside bot play.</summary>
    public static readonly Vector4 LaserColor = new(1f, 0.38f, 0f, 1f);

    /// <summary>The collision shape for large legs and for the soldier.</summary>
    public UnitShape fatCollider = new(1.4f, 2.4f), smallCollider = new(0.45f, 1.8f);
    public ControlType controlType = ControlType.none;
    public InputType inputType = InputType.none;
    /// <summary>The current control record: the controller's own on the owner, this unit's on the others.</summary>
    public CharacterControlParams ccp = new();
    public IController? controllerProxy;
    /// <summary>The guns found after mounting; the first one's ammunition and reload govern them all.</summary>
    /// <summary>The guns of the mounted top, found again at each new life.</summary>
    public readonly List<IWeapon> weapons = new(4);
    public ISpecial? special;
    public float normalSpeed = 2f, fireSpeed = 2f;
    public bool isUsingSpecial;
    /// <summary>Rate factor for turning base and top.</summary>
    public float rotateSpeed = 8f;
    public int groundLayerMask = 1 << Layers.Default, hitLayerMask = Physics.DefaultRaycastLayers;
    public NavAgent? navMeshAgent;
    public Quaternion baseRotation = Quaternion.Identity;
    public Quaternion topRotation = Quaternion.Identity;
    /// <summary>Measured speed relative to the record's full speed, 0..1; drives the animations.</summary>
    public float magnitude;
    public Vector3 previousPosition;
    public Quaternion groundRotation = Quaternion.Identity;
    public float checkGroundInterval = 0.2f;
    public float lastGroundCheck;
    /// <summary>The unit's health and whether it is in play.</summary>
    public Destructible? destructible;
    public Collider? thisCollider;
    public int currentWeapon;
    /// <summary>Where the unit starts; a bot's home point.</summary>
    public Vector3 startPositon;
    public CharacterSetup.Legs currentBase = CharacterSetup.Legs.Tank_Med;
    public CharacterSetup.Tops currentTop = CharacterSetup.Tops.VulcanCQC;
    public GameObject? shield;
    public CharacterMapIndicator? indicator;
    public GameObject? playerName;
    public NetTransformSync? photonTransformView;
    /// <summary>Half-angle of a bot's field of view, degrees.</summary>
    public float viewerRange = 45f;
    public bool specialView;
    public GameObject? dropPod;
    public AudioSource? feedbackAudio;
    public string PlayerStr = "Player";
    public bool player;
    public string RemoteUseSpecialStr = RemoteUseSpecialName;
    public RaycastHit groundHit;
    /// <summary>Below the water line; worked out only by the owner's movement step.</summary>
    public bool inWater;
    public CharacterSetup? characterSetup;
    public readonly List<aimLaser> aimLasers = new(4);
    public float explodeShake = 1f, explodeAMp = 3f;
    public Vector3 moveVelocity;
    public float angularVelocity;
    public float speed;
    public Vector3 previousDirection;
    public ShakeHandle? shakeInstance;
    ShakeHandle? firingShake;

    public const string RemoteUseSpecialName = "RemoteUseSpecial";
    public const string SpecialRefillRPCName = "SpecialRefillRPC";
    /// <summary>How far below the water line a unit counts as wading.</summary>
    public const float WaterDepth = 0.5f;
    /// <summary>Share of its speed a unit keeps in water.</summary>
    public const float WaterSpeedFactor = 0.7f;

    // The record a remote copy reads the stream into.
    readonly CharacterControlParams ownParams = new();
    readonly List<ISpecial> foundSpecials = new(2);
    readonly List<CharacterMaterial> foundMaterials = new(8);
    // The landing, death and leaving sequences, kept: a unit lands and dies many times in a match.
    Sequence landing = null!, dying = null!, leaving = null!;
    ManagedUpdate? loop;
    NetView? view;

    // What the damage code and the specials read of the unit.
    CharacterControlParams ICombatUnit.ccp => ccp;
    bool ICombatUnit.isUsingSpecial { get => isUsingSpecial; set => isUsingSpecial = value; }
    bool ICombatUnit.specialView { get => specialView; set => specialView = value; }
    GameObject? ICombatUnit.shield => shield;
    GameObject? ICombatUnit.playerName => playerName;
    ControlType ICombatUnit.controlType => controlType;
    float ICombatUnit.magnitude => magnitude;
    Quaternion ICombatUnit.groundRotation => groundRotation;
    ICharacterBase? ICombatUnit.legs => characterSetup?.iCharacterBase;

    /// <summary>Health left; a unit without its health counts as whole.</summary>
    internal int Health => destructible?.health ?? 1;

    protected override void Awake()
    {
        destructible = GetComponent<Destructible>();
        characterSetup = GetComponent<CharacterSetup>();
        navMeshAgent = GetComponent<NavAgent>();
        thisCollider = GetComponent<Collider>();
        feedbackAudio = GetComponent<AudioSource>();
        photonTransformView = GetComponent<NetTransformSync>();
        view = GetComponent<NetView>();
        ccp = ownParams;
        previousPosition = Transform.Position;
        landing = new Sequence(DropCharacterAnim);
        dying = new Sequence(DestroyLegsAnimation);
        leaving = new Sequence(EndStageAnimation);
        // Units are made once per room and serve every map of it; leaving the room removes them.
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        loop = UnitLoop.Manager(GameObject.World);
        loop.Register(this);
        loop.RegisterLate(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (loop != null)
        {
            loop.Unregister(this);
            loop.UnregisterLate(this);
        }
    }

    protected override void OnDestroy()
    {
        // A destroyed unit must not stay published as the local one: the menu and the next join look for it.
        if (PlayerControl.LocalPlayerTransform == Transform) PlayerControl.LocalPlayerTransform = null;
    }

    public override void OnLeftRoom()
    {
        if (view != null && view.IsCreated) Destroy(GameObject);
    }

    /// <summary>Whether this client runs the unit (the master client for a bot; a unit outside the network always).</summary>
    public bool OwnedHere => view == null || view.Session == null || view.IsMine;

    /// <summary>A bot: its view belongs to the room.</summary>
    public bool RoomOwned => view != null && view.Session != null && view.IsRoomView;

    bool Alive => destructible != null && destructible.alive;

    static bool Paused(World world) => world.Time.TimeScale < 1f;

    // ---------------------------------------------------------------- operations

    /// <summary>Puts the unit into play on its owner: mounting follows in the next frame.</summary>
    public void EnableCharacter(CharacterSetup.Legs baseID, CharacterSetup.Tops topID, Vector3 position, Quaternion rotation)
    {
        groundRotation = rotation;
        baseRotation = rotation;
        currentBase = baseID;
        currentTop = topID;
        var nav = GameObject.World.TryService<Navigation>();
        if (nav != null && nav.HasStage && nav.SamplePosition(position, out var hit, 1f)) position = hit.Position;
        Transform.Position = position;
        previousPosition = position;
        if (destructible != null) destructible.alive = true;
        if (!RoomOwned && view?.Session is { InRoom: true } session) session.LocalPlayer.SetAlive(true);
    }

    public void DisableCharacter()
    {
        if (destructible != null) destructible.alive = false;
        isUsingSpecial = false;
        specialView = false;
    }

    public void HitAudio() => PlayFeedback(characterSetup?.iCharacterBase?.GetHitAudio);
    public void AlertAudio() => PlayFeedback(characterSetup?.iCharacterBase?.GetAlertAudio);
    public void DieAudio() => PlayFeedback(characterSetup?.iCharacterBase?.GetDieAudio);

    void PlayFeedback(AudioClip? clip)
    {
        if (characterSetup?.iCharacterBase == null || clip == null || feedbackAudio == null || feedbackAudio.IsPlaying) return;
        feedbackAudio.Clip = clip;
        feedbackAudio.Play();
    }

    // ---------------------------------------------------------------- remote calls and stream

    public void DeclareCalls(NetCallTable calls)
    {
        calls.Add<CharacterControl>(RemoteUseSpecialName, static (c, call) => c.RemoteUseSpecial(call.Vector(0), call.Vector(1), call.Vector(2), call.SenderActor));
        calls.Add<CharacterControl>(SpecialRefillRPCName, static (c, call) => c.SpecialRefillRPC(call.SenderActor));
    }

    void RemoteUseSpecial(Vector3 origin, Vector3 direction, Vector3 targetPosition, int sender)
    {
        // Only whoever runs the unit may use its special.
        if (view != null && view.Session != null && sender != 0 && sender != Runner(view)) return;
        if (special == null) return;
        special.Init();
        bool inUse = special.UseSpecial(origin, direction, targetPosition);
        if (OwnedHere) isUsingSpecial = inUse;
    }

    static int Runner(NetView v) => v.IsRoomView ? v.Session!.MasterActor : v.OwnerActor;

    void SpecialRefillRPC(int sender)
    {
        // Refills come from the pickups, which the master client runs.
        if (view?.Session is { InRoom: true } session && sender != 0 && sender != session.MasterActor) return;
        special?.ReloadSpecial();
    }

    public void OnStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(ccp.moveDirection);
            stream.Write(ccp.lookDirection);
            stream.Write(ccp.maxSpeed);
            stream.Write((int)currentBase);
            stream.Write((int)currentTop);
            stream.Write((int)controlType);
            stream.Write((int)inputType);
            stream.Write(ccp.firing);
            stream.Write(ccp.alert);
            stream.Write(isUsingSpecial);
            return;
        }
        // A remote copy reads into its own record, never into a controller's.
        var record = ownParams;
        ccp = record;
        var move = stream.ReadVector();
        var look = stream.ReadVector();
        float max = stream.ReadFloat();
        int legs = stream.ReadInt(), top = stream.ReadInt(), control = stream.ReadInt(), input = stream.ReadInt();
        bool firing = stream.ReadBool(), alert = stream.ReadBool(), usingSpecial = stream.ReadBool();
        if (stream.Failed) return;
        record.moveDirection = Finite(move);
        record.lookDirection = Finite(look);
        record.maxSpeed = float.IsFinite(max) ? max : 0f;
        // Values outside the enumerations are dropped, the last good ones kept.
        if ((uint)legs <= (uint)CharacterSetup.Legs.Stationary_Turret) currentBase = (CharacterSetup.Legs)legs;
        if ((uint)top <= (uint)CharacterSetup.Tops.Canon) currentTop = (CharacterSetup.Tops)top;
        if ((uint)control <= (uint)ControlType.Player) controlType = (ControlType)control;
        if ((uint)input <= (uint)InputType.Player2Touch) inputType = (InputType)input;
        record.firing = firing;
        record.alert = alert;
        isUsingSpecial = usingSpecial;
    }

    static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    // ---------------------------------------------------------------- per frame

    public void ManageUpdate()
    {
        var world = GameObject.World;
        if (PodShown || Paused(world)) return;
        if (controllerProxy == null && characterSetup != null)
        {
            characterSetup.SetupControl(controlType);
            characterSetup.SetupInput(inputType);
            controllerProxy = GetComponent<IController>();
        }
        if (Alive)
        {
            if (PhotonGameManager.gameStarted != PhotonGameManager.Running)
            {
                destructible!.alive = false;
                // The menu waits on a leave as on a death. Noted in the very frame the unit goes off the
                // field, or the menu would see it gone with the wait not yet started, show the end screen
                // for a frame and go back to play until the drop pod has taken the unit away.
                if (CompareTag(PlayerStr) && destructible.health > 0) Destructible.lastDeadTime = world.Time.UnscaledTime;
            }
            if (characterSetup != null && characterSetup.iCharacterBase == null)
            {
                Init();
                return;
            }
            if (thisCollider != null && !thisCollider.Enabled) return;
            if (OwnedHere)
            {
                if (controllerProxy != null && navMeshAgent != null)
                {
                    if (!navMeshAgent.Enabled) navMeshAgent.Enabled = true;
                    ccp = controllerProxy.UpdateController(navMeshAgent);
                    Movement();
                    if (special != null) SpecialStep();
                }
            }
            Turning(world);
            return;
        }

        playerName?.SetActive(false);
        indicator?.GameObject.SetActive(false);
        if (characterSetup != null && characterSetup.iCharacterBase != null)
        {
            characterSetup.Detach();
            if (destructible != null && destructible.health <= 0)
            {
                if (OwnedHere && !RoomOwned) SoundPool.instance?.UnitDestroyed();
                if (destructible.explodeOnKilled)
                {
                    var boom = explosions;
                    boom?.Explode(Transform.Position + new Vector3(0f, 2f, 0f), Vector3.Zero);
                    boom?.ExplodeDelayed(Transform.Position);
                }
                DieAudio();
                StartSequence(dying);
            }
            else if (CompareTag(PlayerStr))
            {
                StartSequence(leaving);
            }
            else
            {
                shield?.SetActive(false);
                specialView = false;
                dropPod?.SetActive(false);
            }
        }
        if (thisCollider != null) thisCollider.Enabled = false;
        if (navMeshAgent != null) navMeshAgent.Enabled = false;
    }

    bool PodShown => dropPod != null && dropPod.ActiveSelf;

    /// <summary>Mounts the chosen legs and top and readies the unit for a new life.</summary>
    void Init()
    {
        specialView = false;
        isUsingSpecial = false;
        characterSetup!.SetupBaseAndTop(currentBase, currentTop);
        var legs = characterSetup.iCharacterBase;

        weapons.Clear();
        GetComponentsInChildren(weapons, includeInactive: true);
        foundSpecials.Clear();
        GetComponentsInChildren(foundSpecials, includeInactive: true);
        special = foundSpecials.Count > 0 ? foundSpecials[0] : null;
        // The shield special shows the unit's own shield, the one hits respect; its timer is restarted while in use.
        if (special is ShieldSpecial shieldSpecial) shieldSpecial.shield = shield;

        var room = PhotonNetworkManager.instance;
        bool dayMode = room != null && room.dayMode;
        player = CompareTag(PlayerStr);
        if (dayMode && weapons.Count > 0) weapons[0].SetHandicap = player ? 1 : GameSetup.playerPowerMultiplier;
        currentWeapon = 0;
        magnitude = 0f;
        ccp = ownParams;
        ResetRecord(ownParams);
        var time = GameObject.World.Time;
        lastGroundCheck = time.GameTime + GameRandom.Shared.Range(0f, checkGroundInterval);

        if (legs != null)
        {
            normalSpeed = legs.GetNormalSpeed;
            fireSpeed = legs.GetFireSpeed;
            if (legs is CharacterLegBase { rotateSpeed: > 0f } figures) rotateSpeed = figures.rotateSpeed;
        }
        var agentType = legs?.GetAgentType ?? GameSetup.AgentType.AgentHumanoid;
        if (destructible != null) destructible.pickupOnKilled = agentType is GameSetup.AgentType.AgentMech or GameSetup.AgentType.AgentTank;

        foundMaterials.Clear();
        GetComponentsInChildren(foundMaterials, includeInactive: true);
        for (int i = 0; i < foundMaterials.Count; i++)
        {
            if (player) foundMaterials[i].PlayerMaterial();
            else foundMaterials[i].EnemyMaterial();
        }
        aimLasers.Clear();
        GetComponentsInChildren(aimLasers, includeInactive: true);
        for (int i = 0; i < aimLasers.Count; i++) aimLasers[i].SetColor(LaserColor);
        destructible?.InitRenderers();

        if (navMeshAgent != null)
        {
            UnitAgentTypes.Ensure(GameObject.World, agentType);
            navMeshAgent.AgentTypeId = GameSetup.GetAgentID(agentType);
            navMeshAgent.Enabled = OwnedHere;
        }
        ApplyShape(agentType == GameSetup.AgentType.AgentHumanoid ? smallCollider : fatCollider);
        if (destructible != null) destructible.explodeOnKilled = legs?.GetExplodeOnDie ?? true;

        baseRotation = Rotation3.Look(ccp.moveDirection);
        topRotation = Rotation3.Look(ccp.lookDirection);

        StartSequence(landing);

        int full;
        if (player)
        {
            full = legs?.GetMaxHealth ?? 100;
            if (dayMode) full *= GameSetup.playerPowerMultiplier;
            destructible?.SetMaxHealth(full);
            special?.Init();
        }
        else
        {
            destructible?.SetMaxHealth(legs?.GetMaxHealthAI ?? 100);
        }
    }

    /// <summary>
    /// Looks through a legs or top piece as a new life looks through its unit. The runtime remembers which
    /// types it has tested against which; a piece waiting in the pool is met here, while the stage loads,
    /// so that a kind of bot first seen late in a match does not make the runtime grow its records then.
    /// </summary>
    public static void LookThrough(GameObject piece)
    {
        piece.GetComponentsInChildren(new List<IWeapon>(), includeInactive: true);
        piece.GetComponentsInChildren(new List<ISpecial>(), includeInactive: true);
        piece.GetComponentsInChildren(new List<CharacterMaterial>(), includeInactive: true);
        piece.GetComponentsInChildren(new List<aimLaser>(), includeInactive: true);
        piece.GetComponentsInChildren(new List<DestructibleFlashRenderer>(), includeInactive: true);
        piece.GetComponent<ICharacterBase>();
        piece.GetComponent<CharacterTopAnimator>();
    }

    static void ResetRecord(CharacterControlParams r)
    {
        r.moveDirection = Vector3.UnitZ;
        r.lookDirection = Vector3.UnitZ;
        r.firing = false;
        r.alert = false;
        r.special = ButtonState.idle;
        r.reload = false;
        r.targetPosition = Vector3.Zero;
        r.maxSpeed = 0f;
    }

    void ApplyShape(UnitShape shape)
    {
        if (thisCollider is CapsuleCollider capsule)
        {
            capsule.Radius = shape.Radius;
            capsule.Height = shape.Height;
            capsule.Center = new Vector3(0f, shape.Height * 0.5f, 0f);
        }
    }

    void Movement()
    {
        inWater = Transform.Position.Y < WaterLevel.waterLevel - WaterDepth;
        float step = ccp.firing ? fireSpeed : normalSpeed;
        if (inWater) step *= WaterSpeedFactor;
        controllerProxy!.ControllerMovement(navMeshAgent!, ccp, step);
    }

    void SpecialStep()
    {
        if (ccp.special != ButtonState.released) return;
        if (view != null && view.Session != null && view.Session.InRoom)
            view.Rpc(RemoteUseSpecialName, CallTarget.All, Transform.Position, ccp.lookDirection, ccp.targetPosition);
        else
            RemoteUseSpecial(Transform.Position, ccp.lookDirection, ccp.targetPosition, 0);
    }

    void Turning(World world)
    {
        float dt = world.Time.DeltaTime;
        groundRotation = GroundProbe(world);
        if (magnitude > 0.1f && rotateSpeed > 0f && ccp.moveDirection != Vector3.Zero)
            baseRotation = Rotation3.Lerp(baseRotation, groundRotation * Rotation3.Look(ccp.moveDirection), dt * rotateSpeed);
        topRotation = Rotation3.Lerp(topRotation, Rotation3.Look(ccp.lookDirection), dt * rotateSpeed);
    }

    Quaternion GroundProbe(World world)
    {
        float now = world.Time.GameTime;
        if (now <= lastGroundCheck || navMeshAgent == null || navMeshAgent.Speed <= 0.1f) return groundRotation;
        lastGroundCheck = now + checkGroundInterval;
        if (!Physics.Raycast(Transform.Position + Vector3.UnitY, -Vector3.UnitY, out groundHit, 2f, groundLayerMask)) return groundRotation;
        return Rotation3.FromTo(Vector3.UnitY, groundHit.Normal);
    }

    // ---------------------------------------------------------------- physics step: firing

    protected override void FixedUpdate()
    {
        var world = GameObject.World;
        if (Paused(world) || !OwnedHere || !Alive || PodShown) return;
        if (thisCollider != null && !thisCollider.Enabled) return;
        if (characterSetup?.iCharacterBase == null) return;
        FiringStep();
    }

    /// <summary>One physics step of the guns: reload on request or when empty, else the next gun in turn.</summary>
    internal void FiringStep()
    {
        if (weapons.Count == 0) return;
        if (characterSetup?.iCharacterBase?.GetAgentType == GameSetup.AgentType.AgentHumanoid && inWater) ccp.firing = false;
        var first = weapons[0];
        bool local = OwnedHere && !RoomOwned && PlayerControl.LocalPlayerTransform == Transform;
        if (ccp.reload && !first.GetReloading())
        {
            if (local) SoundPool.instance?.ReloadWeapon();
            first.ReloadWeapon();
        }
        if (ccp.reload || !ccp.firing || first.GetReloading())
        {
            FadeShake();
            return;
        }
        if (first.GetAmmo <= 0f)
        {
            first.ReloadWeapon();
            if (local) SoundPool.instance?.ReloadWeapon();
            return;
        }
        if (currentWeapon >= weapons.Count) currentWeapon = 0;
        var w = weapons[currentWeapon];
        if (!w.FireWeapon(w.GetPosition(), Vector3.Transform(Vector3.UnitZ, topRotation))) return;
        if (GameSetup.platform == GameSetup.Platform.touch && local && shakeInstance == null)
        {
            // The firing shake of the last burst is started again once it has faded: a burst costs no garbage.
            var shakes = GameObject.World.TryService<CameraShake>();
            if (shakes != null) shakeInstance = firingShake = shakes.StartShake(0.05f, 2f, 0f, reuse: firingShake);
        }
        currentWeapon++;
        if (currentWeapon >= weapons.Count) currentWeapon = 0;
    }

    void FadeShake()
    {
        if (shakeInstance == null) return;
        shakeInstance.StartFadeOut(0.2f);
        shakeInstance = null;
    }

    // ---------------------------------------------------------------- after the frame

    public void ManageLateUpdate()
    {
        if (!Alive)
        {
            FadeShake();
            return;
        }
        var world = GameObject.World;
        bool paused = Paused(world);
        var position = Transform.Position;
        if (paused || PodShown)
        {
            photonTransformView?.SetSynchronizedValues(Vector3.Zero, 0f);
            magnitude = 0f;
            speed = 0f;
            previousPosition = position;
            previousDirection = Vector3.UnitZ;
            if (paused) return;
        }
        else
        {
            float dt = world.Time.DeltaTime;
            var d = position - previousPosition;
            speed = dt > 0f ? Math.Clamp(d.Length() / dt, 0f, 100f) : 0f;
            if (ccp.maxSpeed <= 0f) magnitude = 0f;
            else
            {
                float m = Math.Clamp(speed / ccp.maxSpeed, 0f, 1f);
                magnitude = float.IsNaN(m) || m < 0.01f ? 0f : m;
            }
            moveVelocity = Vector3Ops.SafeNormalize(d) * speed;
            angularVelocity = moveVelocity.Length() > 0.01f ? Vector3Ops.Angle(previousDirection, moveVelocity) : 0f;
            previousPosition = position;
            previousDirection = ccp.moveDirection;
            if (OwnedHere)
            {
                var velocity = controlType == ControlType.AI && navMeshAgent != null ? navMeshAgent.Velocity : moveVelocity;
                photonTransformView?.SetSynchronizedValues(velocity, angularVelocity);
            }
            else if (RoomOwned && view!.Session!.IsMasterClient && navMeshAgent != null)
            {
                photonTransformView?.SetSynchronizedValues(navMeshAgent.Velocity, angularVelocity);
            }
        }
        UpdateIndicator();
    }

    void UpdateIndicator()
    {
        if (indicator == null) return;
        if (characterSetup?.iCharacterBase == null)
        {
            indicator.GameObject.SetActive(false);
            return;
        }
        indicator.GameObject.SetActive(true);
        var r = Rotation3.Look(Vector3.UnitY, ccp.lookDirection);
        if (controlType == ControlType.AI)
        {
            indicator.UpdateIndicator(r, ccp.alert ? CharacterMapIndicator.IndicatorStatus.AIAlert : CharacterMapIndicator.IndicatorStatus.AIIdle);
            var colour = ccp.alert ? CharacterMapIndicator.aiAlertColor : CharacterMapIndicator.aiIdleColor;
            for (int i = 0; i < aimLasers.Count; i++) aimLasers[i].SetColor(colour);
            return;
        }
        var room = PhotonNetworkManager.instance;
        var mode = room != null ? room.gm : PhotonNetworkManager.GameMode.campaign;
        if (mode == PhotonNetworkManager.GameMode.campaign)
        {
            indicator.UpdateIndicator(r, player ? CharacterMapIndicator.IndicatorStatus.Player : CharacterMapIndicator.IndicatorStatus.Friendly);
            return;
        }
        bool mine = OwnedHere;
        indicator.UpdateIndicator(r, mine ? CharacterMapIndicator.IndicatorStatus.Player : CharacterMapIndicator.IndicatorStatus.Enemy);
        // Opponents show on the map only while they fire.
        if (!mine && !ccp.firing) indicator.GameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- timed sequences

    /// <summary>The landing: the pod comes down with the unit inside; a second later the unit is out, a second after that the pod is gone.</summary>
    float DropCharacterAnim(int step)
    {
        if (step == 0)
        {
            if (thisCollider != null) thisCollider.Enabled = false;
            characterSetup?.iCharacterBase?.GetObject.SetActive(false);
            dropPod?.SetActive(true);
            return 1f;
        }
        if (step == 2)
        {
            dropPod?.SetActive(false);
            return -1f;
        }
        var room = PhotonNetworkManager.instance;
        bool campaign = room == null || room.gm == PhotonNetworkManager.GameMode.campaign;
        if (CompareTag(PlayerStr) || !campaign)
        {
            playerName?.SetActive(true);
            SoundPool.instance?.UnitReady();
            if (shield != null)
            {
                shield.SetActive(false);
                shield.SetActive(true);
            }
        }
        else playerName?.SetActive(false);
        if (thisCollider != null) thisCollider.Enabled = true;
        characterSetup?.iCharacterBase?.GetObject.SetActive(true);
        return 1f;
    }

    /// <summary>After a destruction: the shake of an explosion a second later (two without one).</summary>
    float DestroyLegsAnimation(int step)
    {
        if (step == 0)
        {
            specialView = false;
            return (destructible?.explodeOnKilled ?? false) ? 1f : 2f;
        }
        if ((destructible?.explodeOnKilled ?? false) && GameSetup.platform == GameSetup.Platform.touch)
            GameObject.World.TryService<CameraShake>()?.Shake(explodeShake, explodeAMp, 0.1f, 1f);
        return -1f;
    }

    /// <summary>Leaving the field alive: the pod comes for the unit and is gone 1.9 s later.</summary>
    float EndStageAnimation(int step)
    {
        switch (step)
        {
            case 0:
                shield?.SetActive(false);
                specialView = false;
                Destructible.lastDeadTime = GameObject.World.Time.UnscaledTime;
                dropPod?.SetActive(true);
                return 0.9f;
            case 1:
                return 1f;
            default:
                dropPod?.SetActive(false);
                return -1f;
        }
    }
}

/// <summary>The capsule a unit's collider takes for one class of legs.</summary>
public readonly record struct UnitShape(float Radius, float Height);

/// <summary>Blows destroyed units up: at once above the wreck, and a second, delayed blast on it.</summary>
public interface IUnitExplosions
{
    void Explode(Vector3 position, Vector3 direction);
    void ExplodeDelayed(Vector3 position);
}
