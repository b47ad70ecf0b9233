using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The one component that takes the engine's per-frame, after-frame and physics-step calls and forwards
/// them, in registration order, to every registered component. Keeps the engine's call count constant
/// however many units and widgets are active, and publishes two flags that alternate each frame and each
/// physics step, so that expensive or network-heavy work can run on every second one.
/// </summary>
/// <remarks>
/// Components register through <see cref="Instance"/> when they become active and unregister when they
/// become inactive, so a scene's manager must be active before its first managed component.
/// </remarks>
public class ManagedUpdate : Behaviour
{
    /// <summary>The live manager: the one created last.</summary>
    public static ManagedUpdate? Instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>Flips at the start of every frame's pass: true on the 1st, 3rd, 5th... frame.</summary>
    public static bool updateSkip { get => S.updateSkip; set => S.updateSkip = value; }

    /// <summary>Flips at the start of every physics step's pass: true on the 1st, 3rd, 5th... step.</summary>
    public static bool fixedUpdateSkip { get => S.fixedUpdateSkip; set => S.fixedUpdateSkip = value; }

    sealed class State
    {
        public ManagedUpdate? Instance;
        public bool updateSkip;
        public bool fixedUpdateSkip;
    }

    static State S => WorldState<State>.Current;

    readonly List<IManagedUpdated> _managedUpdates = new();
    readonly List<IManagedLateUpdated> _managedLateUpdates = new();
    readonly List<IManagedLateFixedUpdated> _managedLateFixedUpdates = new();

    // This world's flags, flipped every frame and step.
    State state = null!;

    protected override void Awake()
    {
        state = WorldState<State>.In(GameObject.World);
        state.Instance = this;
    }

    protected override void Update()
    {
        // Only the live manager flips the flags: a replaced one that still runs must not undo them.
        if (state.Instance == this) state.updateSkip = !state.updateSkip;
        // The count is read again before every call: a component registered during the pass runs in it.
        for (int i = 0; i < _managedUpdates.Count; i++) _managedUpdates[i].ManageUpdate();
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < _managedLateUpdates.Count; i++) _managedLateUpdates[i].ManageLateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (state.Instance == this) state.fixedUpdateSkip = !state.fixedUpdateSkip;
        for (int i = 0; i < _managedLateFixedUpdates.Count; i++) _managedLateFixedUpdates[i].ManageLateFixedUpdate();
    }

    /// <summary>Appends to the per-frame list; registering twice means two calls per frame.</summary>
    public void Register(IManagedUpdated script) => _managedUpdates.Add(script);

    /// <summary>Removes the first registration; nothing when it is not registered.</summary>
    public void Unregister(IManagedUpdated script) => _managedUpdates.Remove(script);

    public void RegisterLate(IManagedLateUpdated script) => _managedLateUpdates.Add(script);

    public void UnregisterLate(IManagedLateUpdated script) => _managedLateUpdates.Remove(script);

    public void RegisterFixed(IManagedLateFixedUpdated script) => _managedLateFixedUpdates.Add(script);

    public void UnregisterFixed(IManagedLateFixedUpdated script) => _managedLateFixedUpdates.Remove(script);

    /// <summary>Registrations per list (diagnostics).</summary>
    public (int Update, int LateUpdate, int LateFixedUpdate) RegisteredCounts =>
        (_managedUpdates.Count, _managedLateUpdates.Count, _managedLateFixedUpdates.Count);
}
