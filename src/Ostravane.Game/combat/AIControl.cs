using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The controller of a bot unit. A bot patrols round its home point, listens for gunfire, spots players
/// inside a distance and its view cone by line of sight, turns alert when it spots one or is hit, chases
/// to a random point at flank distance round its target, stops there to fire and calms down after a
/// cool-down. Walkers throw their special near the target now and then. Every copy of a bot carries one
/// (a hit makes the bot sound its alert everywhere), but only the owner's copy steers. Listed in
/// <see cref="GameSetup.aiControls"/>, the pool bot spawning draws from, from its first frame until it
/// is destroyed.
/// </summary>
public class AIControl : Behaviour, IController
{
    public float checkSensorInterval = 1f;
    public float lastSensorCheckTime;
    public float coolDownTime = 15f;
    public float flankDistance = DefaultFlankDistance;
    public float sensorDistance = 50f;
    public float alertSensorDistance = 80f;
    public bool playerInRange;
    public bool FireandMove;
    public Vector3 lastSpottedPosition;
    public CharacterControl? currentTarget;
    public CharacterControl? characterControl;
    public Vector3 randomDirection;
    public float resetAlertModeTime;
    public CharacterControlParams ccp = new();
    public int randomCounter = 2;

    public const float DefaultFlankDistance = 20f;
    /// <summary>Share of its guns' reach inside which a short-ranged bot stands to fire.</summary>
    public const float ReachShare = 0.8f;
    /// <summary>Frames between a walker's special throws, and between the resets of a bot's special.</summary>
    public const int SpecialFrames = 200;
    /// <summary>How far from its target a walker's special may land.</summary>
    public const float SpecialScatter = 20f;
    /// <summary>How long after a hit's flash a standing bot holds its fire, unscaled seconds.</summary>
    public const float HitPause = 0.1f;
    /// <summary>Share of the bot's speed it keeps while calm.</summary>
    public const float CalmSpeedDivisor = 3f;

    /// <summary>Destinations all bots of this world have asked their agents for: each one is a path search.</summary>
    public static long pathRequests { get => S.pathRequests; set => S.pathRequests = value; }

    internal sealed class State
    {
        public long pathRequests;
    }

    static State S => WorldState<State>.Current;

    Destructible? destructible;
    World world = null!;
    State state = null!;
    bool listed;

    protected override void Awake()
    {
        world = GameObject.World;
        state = WorldState<State>.In(world);
    }

    protected override void OnEnable()
    {
        var time = world.Time;
        // About two seconds after it wakes, and bots woken together check at different moments.
        lastSensorCheckTime = time.GameTime + GameRandom.Shared.Range(0f, checkSensorInterval) + 2f;
        characterControl = GetComponent<CharacterControl>();
        destructible = characterControl?.destructible ?? GetComponent<Destructible>();
        if (destructible != null) destructible.TakeHit += AlertMode;
        randomDirection = GameSetup.RandomOffset(1f);
    }

    protected override void Start()
    {
        GameSetup.aiControls.Add(this);
        listed = true;
    }

    protected override void OnDisable()
    {
        if (destructible != null) destructible.TakeHit -= AlertMode;
    }

    protected override void OnDestroy()
    {
        if (listed) GameSetup.aiControls.Remove(this);
        listed = false;
    }

    // ---------------------------------------------------------------- the controller contract

    public void RespawnInit()
    {
        ccp.alert = false;
        currentTarget = null;
        if (characterControl == null) return;
        characterControl.startPositon = Transform.Position;
        flankDistance = FlankFor(characterControl.currentTop);
    }

    /// <summary>
    /// How close a bot with this top closes in before it stands and fires. The 20 m the bots were tuned
    /// with suits the long guns; the short ones (flames, spread, vulcans) reach less far than that on our
    /// arenas and would stand firing into the air, so they come in to four fifths of their reach.
    /// </summary>
    public static float FlankFor(CharacterSetup.Tops top)
    {
        var weapons = GameData.Shared.Weapons;
        var shots = weapons.Top((int)top).Gun switch
        {
            GunKind.Vulcan => weapons.VulcanShots,
            GunKind.Canon => weapons.CanonShots,
            GunKind.Flame => weapons.FlameShots,
            GunKind.Laser => weapons.LaserShots,
            GunKind.MissileLauncher => weapons.MissileShots,
            GunKind.Spread => weapons.SpreadShots,
            _ => weapons.MiniVulcanShots,
        };
        return MathF.Min(DefaultFlankDistance, ReachShare * shots.Speed * shots.Lifetime);
    }

    public CharacterControlParams UpdateController(NavAgent navMeshAgent)
    {
        float now = world.Time.GameTime;
        ccp.special = CharacterControl.ButtonState.idle;
        if (ccp.alert && now > resetAlertModeTime) ccp.alert = false;

        float full = ccp.alert ? navMeshAgent.Speed : navMeshAgent.Speed * 0.5f;
        ccp.moveDirection = full > 0f ? navMeshAgent.Velocity / full : Vector3.Zero;
        ccp.lookDirection = LookDirection();

        bool specialFrame = world.Time.FrameCount % SpecialFrames == 0;
        if (specialFrame && characterControl != null) characterControl.isUsingSpecial = false;

        if (currentTarget == null)
        {
            ccp.firing = false;
        }
        else if (navMeshAgent.IsStopped)
        {
            // A bot pauses its fire for a moment after each hit it takes.
            ccp.firing = destructible == null || world.Time.UnscaledTime >= destructible.lastHitTime + HitPause;
        }
        else
        {
            ccp.firing = FireandMove;
            if (specialFrame && Legs?.GetAgentType == GameSetup.AgentType.AgentMech)
            {
                var scatter = GameRandom.Shared.InsideUnitCircle;
                ccp.targetPosition = currentTarget.Transform.Position + new Vector3(scatter.X * SpecialScatter, 0f, scatter.Y * SpecialScatter);
                ccp.special = CharacterControl.ButtonState.released;
            }
        }
        return ccp;
    }

    public void ControllerMovement(NavAgent navMeshAgent, CharacterControlParams ccp, float moveSpeed)
    {
        float speed = this.ccp.alert ? moveSpeed : moveSpeed / CalmSpeedDivisor;
        ccp.maxSpeed = speed;
        navMeshAgent.Speed = speed;

        float now = world.Time.GameTime;
        if (now > lastSensorCheckTime)
        {
            FireandMove = GameRandom.Shared.Value > 0.2f;
            lastSensorCheckTime = now + checkSensorInterval;
            currentTarget = SensorCheck();
            if (currentTarget != null)
            {
                Go(navMeshAgent, currentTarget.Transform.Position + GameSetup.RandomOffset(flankDistance));
                AlertMode();
            }
            else if (randomCounter > 4)
            {
                var home = characterControl != null ? characterControl.startPositon : Transform.Position;
                Go(navMeshAgent, home + randomDirection);
                randomCounter = 0;
            }
            else
            {
                randomCounter++;
            }
        }
        if (currentTarget != null)
            navMeshAgent.IsStopped = Vector3.Distance(Transform.Position, currentTarget.Transform.Position) < flankDistance;
    }

    void Go(NavAgent agent, Vector3 destination)
    {
        state.pathRequests++;
        agent.SetDestination(destination);
        agent.IsStopped = false;
    }

    // ---------------------------------------------------------------- operations

    /// <summary>
    /// Makes the bot alert, or keeps it alert for another cool-down: the bot's own hits and each sighting
    /// call it. A bot that turns alert looks towards the first listed player and checks its senses at once.
    /// </summary>
    public void AlertMode()
    {
        resetAlertModeTime = world.Time.GameTime + coolDownTime;
        if (ccp.alert) return;
        var players = GameSetup.playerControls;
        if (players.Count > 0) lastSpottedPosition = players[0].Transform.Position;
        characterControl?.AlertAudio();
        lastSensorCheckTime = 0f;
        ccp.alert = true;
    }

    /// <summary>Runs the sensor check; whether the bot is alive and a player is within spotting distance.</summary>
    public bool CheckPlayerInRange()
    {
        SensorCheck();
        return destructible != null && destructible.alive && playerInRange;
    }

    public Vector3 GetPosition() => Transform.Position;

    // ---------------------------------------------------------------- senses

    /// <summary>
    /// The first listed player this bot sees: within spotting distance, in a clear line of sight, alive,
    /// not cloaked and inside the view cone. Rays are cast only for players within the distance. On the
    /// way it picks the next patrol offset: towards a player that is near while shots were heard.
    /// </summary>
    CharacterControl? SensorCheck()
    {
        var players = GameSetup.playerControls;
        var position = Transform.Position;
        float now = world.Time.GameTime;
        bool gunfire = now < CharacterControl.lastfireTime + checkSensorInterval;
        float spotting = ccp.alert ? alertSensorDistance : sensorDistance;
        for (int i = 0; i < players.Count; i++)
        {
            var entry = players[i];
            var unit = entry.characterControl;
            var at = entry.Transform.Position;
            float d = Vector3.Distance(position, at);
            randomDirection = gunfire && d < sensorDistance ? at - position : GameSetup.RandomOffset(10f);
            if (d >= spotting)
            {
                playerInRange = false;
                continue;
            }
            playerInRange = true;
            if (unit == null || !Sees(unit, spotting)) continue;
            return unit;
        }
        return null;
    }

    bool Sees(CharacterControl unit, float spotting)
    {
        var health = unit.destructible;
        if (health == null || !health.alive || health.hidden) return false;
        var from = BoundsCentre(characterControl?.thisCollider, Transform.Position);
        var to = BoundsCentre(unit.thisCollider, unit.Transform.Position);
        var toward = to - from;
        if (toward.LengthSquared() < 1e-8f) return false;
        int mask = characterControl?.hitLayerMask ?? Physics.DefaultRaycastLayers;
        if (!Physics.Raycast(from, toward, out var hit, spotting, mask, QueryTriggerInteraction.Ignore)) return false;
        if (hit.Collider == null || !hit.Collider.GameObject.CompareTag(CharacterControlTags.Player)) return false;
        return Vector3Ops.Angle(ccp.lookDirection, hit.Point - Transform.Position) < (characterControl?.viewerRange ?? 45f);
    }

    // ---------------------------------------------------------------- helpers

    ICharacterBase? Legs => characterControl?.characterSetup?.iCharacterBase;

    Vector3 LookDirection()
    {
        var legs = Legs;
        var mount = legs?.GetMount;
        if (ccp.alert)
        {
            var aim = currentTarget != null ? BoundsCentre(currentTarget.thisCollider, currentTarget.Transform.Position) : lastSpottedPosition;
            var origin = mount != null ? mount.Position : BoundsCentre(characterControl?.thisCollider, Transform.Position);
            return aim - origin;
        }
        // Calm, the top looks where the legs face.
        if (mount != null) return mount.Forward;
        return legs != null ? legs.GetTransform.Forward : Transform.Forward;
    }

    static Vector3 BoundsCentre(Collider? collider, Vector3 fallback) => collider != null ? collider.Bounds.Center : fallback;
}
