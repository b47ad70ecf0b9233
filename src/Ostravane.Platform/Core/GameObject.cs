namespace Ostravane.Platform;

/// <summary>
/// An object of the scene: a name, a tag, a layer, a <see cref="Transform"/> and components. Created in
/// the current <see cref="World"/>; belongs to the active scene unless marked to survive scene loads.
/// </summary>
public sealed class GameObject
{
    /// <summary>The tag of objects that were not given one.</summary>
    public const string Untagged = "Untagged";

    readonly List<Component> components = new(4);
    bool activeSelf = true;
    int layer;

    /// <summary>Creates an active object at the origin, in the current world's active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current, true) { }

    /// <summary>Creates an object; an inactive one gets no Awake until it is first activated.</summary>
    public GameObject(string name, bool active) : this(name, World.Current, active) { }

    GameObject(string name, World? world, bool active)
    {
        World = world ?? throw new InvalidOperationException("no world is running on this thread; create a World first");
        Name = name;
        activeSelf = active;
        ActiveInHierarchy = active;
        Transform = new Transform();
        Transform.Attach(this);
        Transform.Awoken = true;
        components.Add(Transform);
        SceneIndex = World.Scenes.ActiveSceneIndex;
        World.AddObject(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>The physics and rendering layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            layer = value;
        }
    }

    public Transform Transform { get; }
    public World World { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists (not destroyed).</summary>
    public bool Exists => !IsDestroyed;

    /// <summary>Build index of the scene the object belongs to; survivors keep theirs but are not unloaded.</summary>
    public int SceneIndex { get; internal set; }

    /// <summary>Whether the object (as a root) survives scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }

    internal bool PendingDestroy { get; set; }
    internal int ObjectSlot { get; set; } = -1;
    internal List<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; children follow through <see cref="ActiveInHierarchy"/>.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        World.RefreshActivity(this);
    }

    /// <summary>Marks this object's root to survive scene loads.</summary>
    public void DontDestroyOnLoad() => Transform.Root.GameObject.SurvivesLoads = true;

    /// <summary>Adds a component; it is awoken (and enabled) at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {typeof(T).Name} to destroyed object {Name}");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy) World.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type T on this object to <paramref name="results"/> (not cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed) results.Add(match);
    }

    /// <summary>The first component of type T on this object or its descendants, depth first. Inactive descendants only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds the components of type T on this object and its descendants, depth first (not cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the current world.</summary>
    public static GameObject? Find(string name) => World.Current?.Find(name);

    /// <summary>Finds an active object with the tag in the current world.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    /// <summary>Destroys the object at the end of this frame.</summary>
    public static void Destroy(GameObject target) => target.World.Destroy(target);

    public override string ToString() => Name;
}
