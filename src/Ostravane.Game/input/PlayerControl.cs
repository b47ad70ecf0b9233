using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The controller of a unit that a person drives. Every copy, local or remote, sits on its unit's
/// object and lists itself in <see cref="GameSetup.playerControls"/> from its first frame until it is
/// destroyed, so bots and kill credit can find the players. Only the owner's copy is asked for a record:
/// it reads the unit's input provider every frame and moves the unit through its navigation agent.
/// </summary>
public class PlayerControl : Behaviour, IController
{
    /// <summary>The stored aim-mode option; 1 is on.</summary>
    public const string OptionalAimModeKey = PlayerPrefSettings.OptionalAimModeKey;

    /// <summary>The local player's unit, once it has been created in the room.</summary>
    public static Transform? LocalPlayerTransform { get => S.LocalPlayerTransform; set => S.LocalPlayerTransform = value; }
    /// <summary>The headset avatar created beside the local player's unit, if any.</summary>
    public static Transform? LocalAvatarTransform { get => S.LocalAvatarTransform; set => S.LocalAvatarTransform = value; }
    /// <summary>The local player's input provider; read by the follow camera and the reticle.</summary>
    public static IInputProxy? LocalPlayerInput { get => S.LocalPlayerInput; set => S.LocalPlayerInput = value; }
    /// <summary>The aim mode in force: aim assistance and automatic fire on touch, the hand's pointer ray on headsets.</summary>
    public static bool optionalAimMode { get => S.optionalAimMode; set => S.optionalAimMode = value; }

    internal sealed class State
    {
        public Transform? LocalPlayerTransform;
        public Transform? LocalAvatarTransform;
        public IInputProxy? LocalPlayerInput;
        public bool optionalAimMode = true;
        public Action<bool>? aimViewportChanged;
    }

    static State S => WorldState<State>.Current;

    /// <summary>The input provider on the same unit; found at the first record request.</summary>
    public IInputProxy? inputProxy;
    public CharacterControl? characterControl;
    /// <summary>The record handed back every frame, one per unit object across all its lives.</summary>
    public CharacterControlParams? ccp;
    /// <summary>The step last given to the navigation agent.</summary>
    public Vector3 movementCache;

    const float InputEasing = 7f;
    const float StepEasing = 10f;

    protected override void Awake() => characterControl = GetComponent<CharacterControl>();

    protected override void Start()
    {
        GameSetup.playerControls.Add(this);
        UpdateOptionalAimMode();
    }

    protected override void OnDestroy() => GameSetup.playerControls.Remove(this);

    /// <summary>The record step: asks the provider and fills the record (the same object every frame).</summary>
    public CharacterControlParams UpdateController(NavAgent navMeshAgent)
    {
        if (inputProxy == null)
        {
            inputProxy = FindProvider();
            ccp = new CharacterControlParams { moveDirection = Vector3.Zero };
        }
        var record = ccp ??= new CharacterControlParams { moveDirection = Vector3.Zero };
        var input = inputProxy;
        if (input == null) return record;
        float t = MathX.Clamp01(Time.DeltaTime * InputEasing);
        record.moveDirection = Vector3.Lerp(record.moveDirection, input.Movement(), t);
        record.lookDirection = input.Direction();
        record.reload = input.Reload() == CharacterControl.ButtonState.pressed;
        record.firing = input.Fire() == CharacterControl.ButtonState.held;
        record.special = input.Special();
        record.targetPosition = input.GetTargetPosition();
        return record;
    }

    /// <summary>
    /// The movement step. Above half input the unit follows the smoothed input at once; at or below it
    /// the step eases out from the previous one, so a released stick lets the unit glide to a stop.
    /// </summary>
    public void ControllerMovement(NavAgent navMeshAgent, CharacterControlParams record, float moveSpeed)
    {
        float dt = Time.DeltaTime;
        record.maxSpeed = navMeshAgent != null ? navMeshAgent.Speed : 0f;
        var s = record.moveDirection * moveSpeed * dt;
        var step = record.moveDirection.Length() > 0.5f ? s : Vector3.Lerp(movementCache, s, MathX.Clamp01(dt * StepEasing));
        movementCache = step;
        navMeshAgent?.Move(step);
    }

    /// <summary>Nothing: the record, the movement cache and the provider carry over from one life to the next.</summary>
    public void RespawnInit() { }

    /// <summary>Stores the aim mode (1 or 0) and applies it.</summary>
    public static void SetAimMode(bool optionAimBool)
    {
        var store = Preferences.Shared;
        store.SetInt(OptionalAimModeKey, optionAimBool ? 1 : 0);
        store.Save();
        UpdateOptionalAimMode();
    }

    /// <summary>Reads the stored aim mode (on unless the stored value is something other than 1) and applies it.</summary>
    public static void UpdateOptionalAimMode()
    {
        bool on = Preferences.Shared.GetInt(OptionalAimModeKey, 1) == 1;
        optionalAimMode = on;
        if (GameSetup.platform == GameSetup.Platform.touch) S.aimViewportChanged?.Invoke(on);
        Log.Info(on ? "Aim Mode:aim Mode 2" : "Aim Mode:aim Mode 1");
    }

    /// <summary>
    /// Raised on the touch platform when the aim mode is applied, with the mode: the aim camera switches
    /// to its auto-aim or its manual-aim viewport, which bounds the touch target search.
    /// </summary>
    public static event Action<bool>? AimViewportChanged
    {
        add => S.aimViewportChanged += value;
        remove => S.aimViewportChanged -= value;
    }

    IInputProxy? FindProvider() => GetComponent<IInputProxy>();
}
