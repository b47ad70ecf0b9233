using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Templates built in code: a name and a builder that fills a fresh, inactive root object. Instantiation
/// places the root and activates it afterwards, so every component exists before any Awake runs.
/// </summary>
public static class Templates
{
    // One catalogue for the process, while worlds run one per thread (a test runner, an embedded client):
    // lookups and registrations are locked so two worlds never see it half-written.
    static readonly Dictionary<string, Action<GameObject>> builders = new(StringComparer.Ordinal);
    static readonly HashSet<string> reused = new(StringComparer.Ordinal);
    static readonly Lock gate = new();

    /// <summary>
    /// Adds or replaces the builder of a template name. <paramref name="reuse"/>: instances that come and go
    /// over the network (created and destroyed on every client) are taken from and handed back to the
    /// world's <see cref="ObjectPool"/> instead of being built and thrown away each time; their components
    /// start each new life in OnEnable.
    /// </summary>
    public static void Register(string name, Action<GameObject> build, bool reuse = false)
    {
        lock (gate)
        {
            builders[name] = build;
            if (reuse) reused.Add(name);
            else reused.Remove(name);
        }
    }

    /// <summary>Whether instances of the template are pooled when they come and go over the network.</summary>
    public static bool IsReused(string name)
    {
        lock (gate) return reused.Contains(name);
    }

    public static bool Contains(string name)
    {
        lock (gate) return builders.ContainsKey(name);
    }

    /// <summary>Builds an instance of the template; null (with a log line) for an unknown name.</summary>
    public static GameObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true)
    {
        Action<GameObject>? build;
        lock (gate) builders.TryGetValue(name, out build);
        if (build == null)
        {
            Log.Error($"no template named \"{name}\"");
            return null;
        }
        return Instantiate(name, build, position, rotation, parent, active);
    }

    /// <summary>Builds an instance from a builder that is not registered by name.</summary>
    public static GameObject Instantiate(string name, Action<GameObject> build, Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true)
    {
        var root = new GameObject(name, active: false);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.SetPositionAndRotation(position, rotation);
        try { build(root); }
        catch
        {
            // A half-built instance must not linger, inactive and unreachable, in the scene.
            root.World.DestroyImmediate(root);
            throw;
        }
        if (active && !root.IsDestroyed) root.SetActive(true);
        return root;
    }
}

/// <summary>
/// Reuses instances of templates: <see cref="Take"/> gives an inactive returned instance or a new one,
/// placed under a parent and activated; <see cref="Return"/> deactivates it for later use.
/// </summary>
public sealed class ObjectPool : IWorldService
{
    readonly Dictionary<string, Stack<GameObject>> idle = new(StringComparer.Ordinal);
    readonly Dictionary<GameObject, string> origin = new();
    World world = null!;
    GameObject? shelf;

    public void Attach(World w)
    {
        world = w;
        w.Scenes.SceneUnloaded += _ => Forget();
    }

    /// <summary>The pool of the current world.</summary>
    public static ObjectPool Current => (World.Current ?? throw new InvalidOperationException("no world")).Service<ObjectPool>();

    /// <summary>
    /// An instance of the named template at the place, under the parent (null: at the root), active unless
    /// <paramref name="active"/> is false (for a caller that sets it up before its components wake).
    /// </summary>
    public GameObject? Take(string template, Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true)
    {
        if (idle.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go.IsDestroyed) continue;
                go.Transform.SetParent(parent, worldPositionStays: false);
                go.Transform.SetPositionAndRotation(position, rotation);
                if (active) go.SetActive(true);
                return go;
            }
        }
        var created = Templates.Instantiate(template, position, rotation, parent, active);
        if (created != null) origin[created] = template;
        return created;
    }

    /// <summary>
    /// Builds idle instances of the template until <paramref name="count"/> wait on the shelf, so that a
    /// match's deaths and new lives take them instead of building pieces in the middle of play. Each is
    /// built inactive: its components wake when it is first taken, unless <paramref name="wake"/> has them wake
    /// now. <paramref name="prepare"/> sees each new one.
    /// </summary>
    public void Prewarm(string template, int count, Action<GameObject>? prepare = null, bool wake = false) =>
        Prewarm([(template, count)], prepare, wake);

    /// <summary>
    /// <see cref="Prewarm(string, int, Action{GameObject}?, bool)"/> for several templates at once. Woken,
    /// every new instance is switched on at the root, all of them together, and then off again: what their
    /// components make when they first wake is made now, and the world's lists of live things grow to hold
    /// them all, as they would the first time play had them out together.
    /// </summary>
    public void Prewarm(IReadOnlyList<(string Template, int Count)> wanted, Action<GameObject>? prepare = null, bool wake = false)
    {
        var woken = wake ? new List<GameObject>() : null;
        foreach (var (template, count) in wanted)
        {
            if (!Templates.Contains(template)) continue;
            if (!idle.TryGetValue(template, out var stack)) idle[template] = stack = new Stack<GameObject>(count);
            origin.EnsureCapacity(origin.Count + count);
            for (int have = IdleCount(template); have < count; have++)
            {
                var go = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity, wake ? null : ShelfTransform(), active: wake);
                if (go == null) break;
                prepare?.Invoke(go);
                origin[go] = template;
                stack.Push(go);
                woken?.Add(go);
            }
        }
        if (woken == null) return;
        foreach (var go in woken)
        {
            if (go.IsDestroyed) continue;
            go.SetActive(false);
            go.Transform.SetParent(ShelfTransform(), worldPositionStays: false);
        }
    }

    /// <summary>Deactivates a taken instance and keeps it for the next <see cref="Take"/>. Objects not from the pool are destroyed.</summary>
    public void Return(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (!origin.TryGetValue(go, out var template))
        {
            world.Destroy(go);
            return;
        }
        // Returned twice, it would be handed out twice.
        if (shelf != null && go.Transform.Parent == shelf.Transform) return;
        go.SetActive(false);
        go.Transform.SetParent(ShelfTransform(), worldPositionStays: false);
        if (!idle.TryGetValue(template, out var stack)) idle[template] = stack = new Stack<GameObject>();
        stack.Push(go);
    }

    Transform ShelfTransform()
    {
        if (shelf == null || shelf.IsDestroyed) shelf = new GameObject("[pool]");
        return shelf.Transform;
    }

    /// <summary>Number of idle instances of a template.</summary>
    public int IdleCount(string template) => idle.TryGetValue(template, out var s) ? s.Count : 0;

    void Forget()
    {
        // The scene's objects are gone; drop what was destroyed with them.
        foreach (var stack in idle.Values)
        {
            var keep = stack.Where(g => !g.IsDestroyed).Reverse().ToArray();
            stack.Clear();
            foreach (var g in keep) stack.Push(g);
        }
        foreach (var dead in origin.Keys.Where(g => g.IsDestroyed).ToList()) origin.Remove(dead);
    }
}
