using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// What the four kinds of legs share: the figures the unit reads through <see cref="ICharacterBase"/>,
/// the unit they are mounted on, and the timer that returns them to the pool once the unit has let go.
/// </summary>
public abstract class CharacterLegBase : Behaviour, ICharacterBase, IManagedUpdated
{
    public float normalSpeed = 12f, fireSpeed = 12f;
    public int maxHealth = 100, maxHealthAi = 150;
    public Transform? mountPoint;
    public GameSetup.AgentType agentType = GameSetup.AgentType.AgentMech;
    public bool explodeOnDie = true;
    /// <summary>How quickly a unit on these legs turns its base and top; 0 leaves the unit's own rate.</summary>
    public float rotateSpeed;
    public AudioClip? hitAudio, alertAudio, dieAudio;
    public CharacterControl? characterControl;
    public Destructible? destructible;
    /// <summary>Seconds spent detached from the unit.</summary>
    public float time;

    ManagedUpdate? loop;
    bool listed;

    /// <summary>
    /// The world's legs that go when their scene unloads, under one handler: legs coming and going with
    /// the units then do not rebuild the event's list of handlers (and make garbage) each time.
    /// </summary>
    sealed class Unloading
    {
        public readonly List<CharacterLegBase> legs = new();
        public Action<int>? handler;

        /// <summary>Hooks the handler to the world's scene unloads, once.</summary>
        public void Listen(World world)
        {
            // Made here, not where the legs wake: a lambda over a local there would cost them a closure each time.
            if (handler != null) return;
            handler = _ => Run();
            world.Scenes.SceneUnloaded += handler;
        }

        public void Run()
        {
            for (int i = legs.Count - 1; i >= 0; i--)
                if (i < legs.Count) legs[i].OnSceneUnloaded();
        }
    }

    public GameSetup.AgentType GetAgentType => agentType;
    public float GetNormalSpeed => normalSpeed;
    public float GetFireSpeed => fireSpeed;
    public Transform GetTransform => Transform;
    public GameObject GetObject => GameObject;
    public Transform? GetMount => mountPoint;
    public int GetMaxHealth => maxHealth;
    public int GetMaxHealthAI => maxHealthAi;
    public bool GetExplodeOnDie => explodeOnDie;
    public AudioClip? GetHitAudio => hitAudio;
    public AudioClip? GetAlertAudio => alertAudio;
    public AudioClip? GetDieAudio => dieAudio;

    /// <summary>Whether a detached piece of this kind is destroyed, not pooled, when its scene unloads.</summary>
    protected virtual bool DestroyOnUnload => true;

    /// <summary>Seconds a detached piece stays before it returns to the pool.</summary>
    protected virtual float Lifetime => 1f;

    public bool Detached => Transform.Parent == null;

    protected override void OnEnable()
    {
        time = 0f;
        characterControl = GetComponentInParent<CharacterControl>();
        destructible = characterControl?.destructible ?? GetComponentInParent<Destructible>();
        if (DestroyOnUnload)
        {
            var world = GameObject.World;
            var unloading = WorldState<Unloading>.In(world);
            unloading.Listen(world);
            unloading.legs.Add(this);
            listed = true;
        }
        loop = UnitLoop.Manager(GameObject.World);
        loop.Register(this);
        Activated();
    }

    protected override void OnDisable()
    {
        if (listed)
        {
            WorldState<Unloading>.In(GameObject.World).legs.Remove(this);
            listed = false;
        }
        loop?.Unregister(this);
        Deactivated();
    }

    protected virtual void Activated() { }
    protected virtual void Deactivated() { }

    void OnSceneUnloaded()
    {
        if (Detached && Exists) Destroy(GameObject);
    }

    /// <summary>While detached, counts the time and hands the piece back to the pool when it is up.</summary>
    protected void DetachedTimer()
    {
        if (!Detached) return;
        time += GameObject.World.Time.DeltaTime;
        if (time > Lifetime) GameObject.World.Service<ObjectPool>().Return(GameObject);
    }

    public abstract void ManageUpdate();

    protected bool HasUnit => characterControl != null && characterControl.Exists && destructible != null;

    protected static Renderer? FirstRenderer(GameObject go) => go.GetComponentInChildren<Renderer>(includeInactive: true);
}

/// <summary>Two- and four-legged walkers: the stride follows the unit's speed.</summary>
public class CharacterLegsAnimator : CharacterLegBase
{
    public Animator? animator;
    /// <summary>Whether the controller gets the "firing" parameter.</summary>
    public bool setFire;
    public Renderer? myRenderer;

    protected override void Activated()
    {
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        animator?.ResetParameters();
        myRenderer = FirstRenderer(GameObject);
    }

    public override void ManageUpdate()
    {
        DetachedTimer();
        if (!HasUnit) return;
        var unit = characterControl!;
        if (animator != null) animator.Enabled = myRenderer == null || myRenderer.Enabled;
        if (!Detached) Transform.Rotation = unit.baseRotation;
        if (animator == null) return;
        animator.SetBool(UnitAnimation.Alive, destructible!.alive);
        if (setFire) animator.SetBool(UnitAnimation.Firing, unit.ccp.firing);
        animator.SetFloat(UnitAnimation.Magnitude, unit.magnitude);
    }
}

/// <summary>Tank legs: they turn with the unit and run soldiers over above 70 % of full speed.</summary>
public class CharacterTankAnimator : CharacterLegBase
{
    public Bumper? bumper;

    public CharacterTankAnimator()
    {
        agentType = GameSetup.AgentType.AgentTank;
        maxHealthAi = 100;
    }

    protected override void Deactivated()
    {
        if (bumper != null && bumper.Exists) bumper.active = false;
    }

    public override void ManageUpdate()
    {
        if (Detached)
        {
            if (bumper != null) bumper.active = false;
            DetachedTimer();
            return;
        }
        if (!HasUnit) return;
        if (bumper != null)
        {
            bumper.active = characterControl!.magnitude > 0.7f;
            bumper.characterControl = characterControl;
        }
        Transform.Rotation = characterControl!.baseRotation;
    }
}

/// <summary>The stationary turret: it never moves and keeps the heading it was mounted with.</summary>
public class CharacterStationary : CharacterLegBase
{
    public CharacterStationary()
    {
        normalSpeed = 0f;
        fireSpeed = 0f;
        maxHealth = 500;
        maxHealthAi = 200;
        agentType = GameSetup.AgentType.AgentTurret;
    }

    protected override bool DestroyOnUnload => false;

    public override void ManageUpdate() => DetachedTimer();
}

/// <summary>
/// The soldier: turns towards where it aims or runs, swims in deep water, holds its gun along the aim
/// and lies down when destroyed.
/// </summary>
public class CharacterSoldierAnimator : CharacterLegBase
{
    public Transform? weapon;
    public GameObject? dust;
    public Animator? animator;
    public GameObject? laser;
    public bool isAiming;
    public Quaternion weaponStartRotation = Quaternion.Identity;
    public Renderer? myRenderer;
    public bool swimming;
    public Vector3 adjustedDirection;
    public Vector3 rotation;

    /// <summary>How far below the water line a soldier swims (and, on becoming active, 2).</summary>
    public const float SwimDepth = 1f, SwimDepthOnStart = 2f;

    /// <summary>The turn from the aim onto the gun model's own axes.</summary>
    public Quaternion gunAimOffset = Rotation3.Euler(180f, -90f, 0f);

    public CharacterSoldierAnimator()
    {
        agentType = GameSetup.AgentType.AgentHumanoid;
        maxHealthAi = 25;
    }

    protected override float Lifetime => characterControl != null && characterControl.Health <= 0 ? 3f : 1f;

    protected override void Activated()
    {
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        animator?.ResetParameters();
        myRenderer = FirstRenderer(GameObject);
        dust?.SetActive(true);
        if (weapon != null) weaponStartRotation = weapon.LocalRotation;
        if (animator == null) return;
        animator.SetFloat(UnitAnimation.Horizontal, 0f);
        animator.SetFloat(UnitAnimation.Vertical, 0f);
        animator.SetFloat(UnitAnimation.Magnitude, 0f);
        animator.SetBool(UnitAnimation.Firing, false);
        animator.SetBool(UnitAnimation.Swimming, Transform.Position.Y < WaterLevel.waterLevel - SwimDepthOnStart);
        animator.SetBool(UnitAnimation.Alive, true);
    }

    public override void ManageUpdate()
    {
        var world = GameObject.World;
        if (Detached)
        {
            DetachedTimer();
            if (animator != null)
            {
                animator.SetFloat(UnitAnimation.Horizontal, 0f);
                animator.SetFloat(UnitAnimation.Vertical, 0f);
                animator.SetFloat(UnitAnimation.Magnitude, 0f);
                animator.SetBool(UnitAnimation.Firing, false);
                animator.SetBool(UnitAnimation.Alive, characterControl != null && characterControl.Exists && characterControl.Health > 0);
            }
            dust?.SetActive(false);
        }
        else animator?.SetBool(UnitAnimation.Alive, true);

        if (world.Time.TimeScale < 1f || !HasUnit) return;
        var unit = characterControl!;
        if (animator != null) animator.Enabled = myRenderer == null || myRenderer.Enabled;

        swimming = Transform.Position.Y < WaterLevel.waterLevel - SwimDepth;
        laser?.SetActive(!swimming && destructible!.alive && !unit.isUsingSpecial);

        if (unit.ccp.alert || unit.ccp.firing) isAiming = true;
        else isAiming = unit.controlType == CharacterControl.ControlType.Player && !swimming;

        var current = Transform.Rotation;
        var goal = isAiming ? unit.topRotation : unit.magnitude > 0.1f ? unit.baseRotation : current;
        var turned = Rotation3.Lerp(current, goal, world.Time.DeltaTime * 5f);
        // Keep only the heading of the local rotation.
        var parent = Transform.Parent;
        var local = parent != null ? Quaternion.Inverse(parent.Rotation) * turned : turned;
        rotation = Rotation3.ToEuler(local);
        Transform.LocalRotation = Rotation3.Euler(0f, rotation.Y, 0f);

        adjustedDirection = Transform.InverseTransformDirection(unit.ccp.moveDirection);
        if (animator != null)
        {
            animator.SetFloat(UnitAnimation.Horizontal, adjustedDirection.X);
            animator.SetFloat(UnitAnimation.Vertical, adjustedDirection.Z);
            animator.SetBool(UnitAnimation.Swimming, swimming);
            animator.SetFloat(UnitAnimation.Magnitude, unit.magnitude);
            animator.SetBool(UnitAnimation.Firing, isAiming);
        }
        if (weapon != null)
        {
            if (isAiming) weapon.Rotation = unit.topRotation * gunAimOffset;
            else weapon.LocalRotation = weaponStartRotation;
        }
    }
}

/// <summary>The names of the animation parameters unit pieces drive.</summary>
public static class UnitAnimation
{
    public const string Magnitude = "magnitude";
    public const string Alive = "alive";
    public const string Firing = "firing";
    public const string Horizontal = "horizontal";
    public const string Vertical = "vertical";
    public const string Swimming = "Swimming";
}
