using System.Collections;

namespace Ostravane.Platform;

/// <summary>
/// A component that can be enabled and disabled and that takes per-frame calls. The world calls, in
/// order: Awake, OnEnable, Start (before its first update), then each frame FixedUpdate (per fixed step),
/// Update and LateUpdate while it is enabled and its object is active; OnDisable when either turns off;
/// OnDestroy at the end. Only methods a subclass overrides are dispatched.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    /// <summary>Whether the behaviour takes its calls. Changing it raises OnEnable / OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Awoken && !IsDestroyed && GameObject.ActiveInHierarchy) GameObject.World.SetBehaviourLive(this, value);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Exists && GameObject.ActiveInHierarchy && Awoken;

    internal bool Live { get; set; }
    internal bool Started { get; set; }
    internal int[] ListSlots { get; } = { -1, -1, -1 };
    // The pass of each call list that last called this behaviour: one toggled off and on during a pass
    // is appended again, and must not be called a second time in it.
    internal int[] LastPass { get; } = { 0, 0, 0 };

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }

    /// <summary>Trigger contact began: called on the components of both objects.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Trigger contact continues: once per fixed step.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>Trigger contact ended, including when the other collider was disabled, deactivated or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A particle of the given system hit this object (on the hit object's components), or a particle of this object's system hit the other (on the system's owner).</summary>
    protected internal virtual void OnParticleCollision(GameObject other) { }

    // ---- timed calls ----

    /// <summary>
    /// Calls the method after the given seconds of game time, under its method name. Delayed calls keep
    /// running while the object is inactive and are cancelled when the behaviour is destroyed.
    /// </summary>
    public void Invoke(Action method, float delaySeconds) => GameObject.World.Timers.Add(this, method.Method.Name, method, delaySeconds, 0f);

    /// <summary>
    /// As <see cref="Invoke(Action, float)"/>, under the name given (the method's own, for <see cref="CancelInvoke(string)"/>):
    /// a call made often from a kept delegate then looks nothing up and makes no garbage.
    /// </summary>
    public void Invoke(string methodName, Action method, float delaySeconds) => GameObject.World.Timers.Add(this, methodName, method, delaySeconds, 0f);

    /// <summary>Calls the method after the delay and then every <paramref name="repeatSeconds"/> of game time until cancelled.</summary>
    public void InvokeRepeating(Action method, float delaySeconds, float repeatSeconds) =>
        GameObject.World.Timers.Add(this, method.Method.Name, method, delaySeconds, repeatSeconds);

    /// <summary>Cancels the pending calls of this behaviour with the given method name.</summary>
    public void CancelInvoke(string methodName) => GameObject.World.Timers.Cancel(this, methodName);

    /// <summary>Cancels all pending calls of this behaviour.</summary>
    public void CancelInvoke() => GameObject.World.Timers.Cancel(this, null);

    /// <summary>Whether a call with the given method name is pending.</summary>
    public bool IsInvoking(string methodName) => GameObject.World.Timers.IsPending(this, methodName);

    /// <summary>
    /// Runs a timed sequence: its first step runs now, later steps after the frame's updates. Sequences
    /// stop when the object becomes inactive or the behaviour is destroyed (disabling the behaviour alone
    /// does not stop them). Returns null, with a log line, when the object is inactive.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => GameObject.World.Coroutines.Start(this, routine);

    /// <summary>Stops one sequence started by this behaviour.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) GameObject.World.Coroutines.Stop(routine);
    }

    /// <summary>Runs a kept sequence from its first step (starting it over if it is running): no garbage, unlike an iterator.</summary>
    public void StartSequence(Sequence sequence) => GameObject.World.Coroutines.Start(this, sequence);

    /// <summary>Stops a kept sequence if it is running.</summary>
    public void StopSequence(Sequence sequence) => GameObject.World.Coroutines.Stop(sequence);

    /// <summary>Stops every sequence started by this behaviour.</summary>
    public void StopAllCoroutines() => GameObject.World.Coroutines.StopAll(this);
}
