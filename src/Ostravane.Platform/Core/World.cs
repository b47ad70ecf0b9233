using System.Reflection;

namespace Ostravane.Platform;

/// <summary>Where in the frame an engine system runs. See <see cref="World.Step"/> for the whole order.</summary>
public enum FramePhase
{
    /// <summary>First in the frame: read the input devices.</summary>
    Input,
    /// <summary>Deliver the network messages that arrived since the last frame.</summary>
    NetworkReceive,
    /// <summary>In each fixed step, after the behaviours' FixedUpdate: physics triggers, particles.</summary>
    FixedStep,
    /// <summary>After LateUpdate: draw the frame.</summary>
    Render,
    /// <summary>Last in the frame, after deferred destruction: send what the frame produced.</summary>
    NetworkSend,
}

/// <summary>An engine facility that lives as long as its world (physics, audio, input, networking...).</summary>
public interface IWorldService
{
    /// <summary>Called once, when the service is first asked for; register frame systems here.</summary>
    void Attach(World world);
}

/// <summary>
/// One running game: its objects, clock, frame loop, timers, sequences and scenes. The world created last
/// on a thread is that thread's <see cref="Current"/>, which new objects and the static facades use.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? current;

    readonly List<GameObject> objects = new();
    readonly BehaviourList updates = new(0);
    readonly BehaviourList lateUpdates = new(1);
    readonly BehaviourList fixedUpdates = new(2);
    readonly List<Behaviour> pendingStarts = new();
    readonly List<object> destroyQueue = new();
    readonly List<(GameObject Target, double Due)> delayedDestroys = new();
    readonly List<(int Order, Action Run)>[] systems = new List<(int, Action)>[5];
    readonly Dictionary<Type, IWorldService> services = new();
    bool stepping;
    int runningPhase = -1;
    int runningSystem;

    public World()
    {
        for (int i = 0; i < systems.Length; i++) systems[i] = new();
        Time = new TimeState();
        Timers = new TimerQueue(this);
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneManager(this);
        current = this;
    }

    /// <summary>The world of this thread: the one created or stepped last here.</summary>
    public static World? Current => current;

    public TimeState Time { get; }
    public TimerQueue Timers { get; }
    public CoroutineRunner Coroutines { get; }
    public SceneManager Scenes { get; }

    /// <summary>Every live object, in no particular order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>When true, an exception thrown by a component escapes the frame (tests); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowComponentErrors { get; set; }

    /// <summary>Exceptions thrown by components and logged so far.</summary>
    public int ComponentErrorCount { get; private set; }

    /// <summary>Set when the program asks to end (quit button, Escape); the host loop stops.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host program to end after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Makes this world the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    // ---- services and systems ----

    /// <summary>The world's instance of the service, created and attached on first use.</summary>
    public T Service<T>() where T : class, IWorldService, new()
    {
        if (services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var created = new T();
        services[typeof(T)] = created;
        created.Attach(this);
        return created;
    }

    /// <summary>Installs a service made by the caller (a backend with settings), replacing any earlier one of the type.</summary>
    public T SetService<T>(T service) where T : class, IWorldService
    {
        services[typeof(T)] = service;
        service.Attach(this);
        return service;
    }

    /// <summary>The service if it was created, else null.</summary>
    public T? TryService<T>() where T : class, IWorldService =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs <paramref name="run"/> in the given phase of every frame, lower orders first, then in the order added.</summary>
    public void AddSystem(FramePhase phase, Action run, int order = 0)
    {
        var list = systems[(int)phase];
        int at = list.Count;
        while (at > 0 && list[at - 1].Order > order) at--;
        list.Insert(at, (order, run));
        // Added while its phase runs (a service attached by a system): one that lands before the running
        // position waits for the next frame, and the running one is not run again.
        if ((int)phase == runningPhase && at <= runningSystem) runningSystem++;
    }

    public void RemoveSystem(FramePhase phase, Action run)
    {
        var list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Run != run) continue;
            list.RemoveAt(i);
            if ((int)phase == runningPhase && i <= runningSystem) runningSystem--;
            return;
        }
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> real seconds: input → network receive → fixed steps
    /// (FixedUpdate, then fixed-step systems) → Update → timers and sequences → LateUpdate → render →
    /// deferred destruction → scene loading → network send.
    /// </summary>
    public void Step(float frameSeconds)
    {
        if (stepping) throw new InvalidOperationException("World.Step is not re-entrant");
        if (frameSeconds < 0f || float.IsNaN(frameSeconds)) frameSeconds = 0f;
        stepping = true;
        current = this;
        try
        {
            var t = Time;
            t.UnscaledDeltaTime = frameSeconds;
            t.UnscaledTimeExact += frameSeconds;
            float scaled = MathF.Min(frameSeconds, t.MaximumDeltaTime) * t.TimeScale;
            t.FrameDeltaTime = scaled;
            t.FrameTimeExact += scaled;
            t.FrameCount++;

            RunSystems(FramePhase.Input);
            RunSystems(FramePhase.NetworkReceive);

            t.Accumulator += scaled;
            double step = t.FixedDeltaTime;
            int steps = 0;
            while (t.Accumulator + 1e-7 >= step && steps < t.MaxFixedStepsPerFrame)
            {
                t.Accumulator -= step;
                t.FixedTimeExact += step;
                t.FixedStepCount++;
                t.InFixedStep = true;
                try
                {
                    RunPendingStarts();
                    Dispatch(fixedUpdates, 2);
                    RunSystems(FramePhase.FixedStep);
                }
                finally { t.InFixedStep = false; }
                steps++;
            }
            if (t.Accumulator >= step) t.Accumulator %= step;
            if (t.Accumulator < 0) t.Accumulator = 0;

            RunPendingStarts();
            Dispatch(updates, 0);
            Timers.Run();
            RunDelayedDestroys();
            Coroutines.Run();
            Dispatch(lateUpdates, 1);
            RunSystems(FramePhase.Render);
            ProcessDestroys();
            Scenes.Advance();
            RunSystems(FramePhase.NetworkSend);
        }
        finally { stepping = false; }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void Run(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Steps frames until the condition holds or the frame budget runs out. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameSeconds);
        }
        return condition();
    }

    void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        runningPhase = (int)phase;
        try
        {
            for (runningSystem = 0; runningSystem < list.Count; runningSystem++)
            {
                try { list[runningSystem].Run(); }
                catch (Exception e) when (!RethrowComponentErrors)
                {
                    ComponentErrorCount++;
                    Log.Error($"{phase} system failed: {e}");
                }
            }
        }
        finally { runningPhase = -1; }
    }

    void Dispatch(BehaviourList list, int kind)
    {
        list.BeginPass();
        try
        {
            for (int i = 0; i < list.RawCount; i++)
            {
                var b = list[i];
                if (b == null || b.LastPass[list.Slot] == list.Pass) continue;
                b.LastPass[list.Slot] = list.Pass;
                try
                {
                    switch (kind)
                    {
                        case 0: b.Update(); break;
                        case 1: b.LateUpdate(); break;
                        default: b.FixedUpdate(); break;
                    }
                }
                catch (Exception e) when (!RethrowComponentErrors) { ReportError(b, e); }
            }
        }
        finally { list.EndPass(); }
    }

    void RunPendingStarts()
    {
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            if (!b.Live || b.Started || b.IsDestroyed) continue;
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) when (!RethrowComponentErrors) { ReportError(b, e); }
            if (b.Live) AddToLists(b);
        }
        pendingStarts.Clear();
    }

    /// <summary>Thrown out of <see cref="Step"/> by a failing component when <see cref="RethrowComponentErrors"/> is set.</summary>
    public sealed class ComponentException(Component owner, Exception inner)
        : Exception($"{owner} failed: {inner.Message}", inner)
    {
        public Component Owner { get; } = owner;
    }

    internal void ReportError(Component owner, Exception e)
    {
        if (RethrowComponentErrors) throw new ComponentException(owner, e);
        ComponentErrorCount++;
        Log.Error($"{owner}: {e}");
    }

    internal void Guard(Component owner, Action action)
    {
        try { action(); }
        catch (Exception e) when (!RethrowComponentErrors) { ReportError(owner, e); }
    }

    internal bool Guard(Component owner, Func<bool> condition, bool onError)
    {
        try { return condition(); }
        catch (Exception e) when (!RethrowComponentErrors)
        {
            ReportError(owner, e);
            return onError;
        }
    }

    // ---- objects and activity ----

    internal void AddObject(GameObject go)
    {
        go.ObjectSlot = objects.Count;
        objects.Add(go);
    }

    void RemoveObject(GameObject go)
    {
        int slot = go.ObjectSlot;
        if (slot < 0) return;
        int last = objects.Count - 1;
        if (slot != last)
        {
            var moved = objects[last];
            objects[slot] = moved;
            moved.ObjectSlot = slot;
        }
        objects.RemoveAt(last);
        go.ObjectSlot = -1;
    }

    /// <summary>The first active object with the name, or null.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.ActiveInHierarchy && !go.PendingDestroy && go.Name == name) return go;
        }
        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.ActiveInHierarchy && !go.PendingDestroy && go.CompareTag(tag)) return go;
        }
        return null;
    }

    /// <summary>The first component of type T on an active object (inactive ones on request).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if ((!includeInactive && !go.ActiveInHierarchy) || go.PendingDestroy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Adds every component of type T on active objects (inactive ones on request) to <paramref name="results"/>.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if ((!includeInactive && !go.ActiveInHierarchy) || go.PendingDestroy) continue;
            go.GetComponents(results);
        }
    }

    /// <summary>Recomputes activity below <paramref name="go"/> after its active flag or parent changed.</summary>
    internal void RefreshActivity(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool shouldBe = go.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (shouldBe != go.ActiveInHierarchy) SetHierarchyActive(go, shouldBe);
    }

    void SetHierarchyActive(GameObject go, bool active)
    {
        if (go.IsDestroyed) return;
        go.ActiveInHierarchy = active;
        var components = go.Components;
        if (active)
        {
            for (int i = 0; i < components.Count && go.ActiveInHierarchy; i++) Activate(components[i]);
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) SetBehaviourLive(b, false);
            Coroutines.StopAllOn(go);
        }
        // A callback above may have changed activity again; children follow the state that holds now.
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            bool childActive = child.ActiveSelf && go.ActiveInHierarchy;
            if (childActive != child.ActiveInHierarchy) SetHierarchyActive(child, childActive);
        }
    }

    /// <summary>Awakes the component if needed and enables it when it is an enabled behaviour.</summary>
    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) when (!RethrowComponentErrors) { ReportError(c, e); }
        }
        if (c is Behaviour b && b.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) SetBehaviourLive(b, true);
    }

    internal void SetBehaviourLive(Behaviour b, bool live)
    {
        if (b.Live == live) return;
        b.Live = live;
        if (live)
        {
            try { b.OnEnable(); }
            catch (Exception e) when (!RethrowComponentErrors) { ReportError(b, e); }
            if (!b.Live) return;
            if (b.Started) AddToLists(b);
            else pendingStarts.Add(b);
        }
        else
        {
            RemoveFromLists(b);
            try { b.OnDisable(); }
            catch (Exception e) when (!RethrowComponentErrors) { ReportError(b, e); }
        }
    }

    void AddToLists(Behaviour b)
    {
        var kinds = CallKindsOf.Get(b.GetType());
        if ((kinds & CallKinds.Update) != 0) updates.Add(b);
        if ((kinds & CallKinds.LateUpdate) != 0) lateUpdates.Add(b);
        if ((kinds & CallKinds.FixedUpdate) != 0) fixedUpdates.Add(b);
    }

    void RemoveFromLists(Behaviour b)
    {
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
    }

    /// <summary>Behaviours taking each kind of call (for diagnostics and tests).</summary>
    public (int Update, int LateUpdate, int FixedUpdate) DispatchCounts => (updates.Count, lateUpdates.Count, fixedUpdates.Count);

    // ---- destruction ----

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.PendingDestroy) return;
        go.PendingDestroy = true;
        destroyQueue.Add(go);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c is Transform) { Destroy(c.GameObject); return; }
        if (c.IsDestroyed || c.PendingDestroy) return;
        c.PendingDestroy = true;
        destroyQueue.Add(c);
    }

    /// <summary>Destroys the object after the given seconds of game time.</summary>
    public void DestroyAfter(GameObject go, float delaySeconds) =>
        delayedDestroys.Add((go, Time.FrameTimeExact + MathF.Max(0f, delaySeconds)));

    void RunDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (target.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (Time.FrameTimeExact + TimerQueue.DueTolerance < due) continue;
            delayedDestroys.RemoveAt(i);
            Destroy(target);
        }
    }

    void ProcessDestroys()
    {
        // OnDestroy may destroy more; those go in this same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go: DestroyImmediate(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    /// <summary>Destroys at once (scene unloading; tests). Prefer <see cref="Destroy(GameObject)"/> in play.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Disable first, as deactivation would, so OnDisable always precedes OnDestroy.
        if (go.ActiveInHierarchy) SetHierarchyActive(go, false);
        go.Transform.DetachFromParent();
        DestroyTree(go);
    }

    void DestroyTree(GameObject go)
    {
        go.IsDestroyed = true;
        go.PendingDestroy = false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c is Behaviour b) Timers.CancelAll(b);
            if (c.Awoken && c is not Transform)
            {
                try { c.OnDestroy(); }
                catch (Exception e) when (!RethrowComponentErrors) { ReportError(c, e); }
            }
        }
        Coroutines.StopAllOn(go);
        RemoveObject(go);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            SetBehaviourLive(b, false);
            Timers.CancelAll(b);
            Coroutines.StopAll(b);
        }
        c.IsDestroyed = true;
        c.PendingDestroy = false;
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) when (!RethrowComponentErrors) { ReportError(c, e); }
        }
        c.GameObject.Components.Remove(c);
    }

    /// <summary>Destroys every root that does not survive loads, at once (scene unloading).</summary>
    internal void DestroySceneObjects()
    {
        var roots = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.Transform.Parent == null && !go.SurvivesLoads) roots.Add(go);
        }
        foreach (var root in roots) DestroyImmediate(root);
    }

    /// <summary>Destroys everything and detaches the world from the thread.</summary>
    public void Dispose()
    {
        var roots = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Transform.Parent == null) roots.Add(objects[i]);
        foreach (var root in roots) DestroyImmediate(root);
        foreach (var service in services.Values) (service as IDisposable)?.Dispose();
        services.Clear();
        if (current == this) current = null;
    }

    /// <summary>Which per-frame methods a behaviour type overrides, found once per type.</summary>
    [Flags]
    enum CallKinds { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    static class CallKindsOf
    {
        static readonly Dictionary<Type, CallKinds> known = new();
        static readonly object gate = new();

        public static CallKinds Get(Type type)
        {
            lock (gate)
            {
                if (known.TryGetValue(type, out var kinds)) return kinds;
                kinds = CallKinds.None;
                if (Overrides(type, nameof(Behaviour.Update))) kinds |= CallKinds.Update;
                if (Overrides(type, nameof(Behaviour.LateUpdate))) kinds |= CallKinds.LateUpdate;
                if (Overrides(type, nameof(Behaviour.FixedUpdate))) kinds |= CallKinds.FixedUpdate;
                known[type] = kinds;
                return kinds;
            }
        }

        static bool Overrides(Type type, string name)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
        }
    }
}
