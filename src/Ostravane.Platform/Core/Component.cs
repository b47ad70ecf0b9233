namespace Ostravane.Platform;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. Lifecycle methods are called by
/// the world: <see cref="Awake"/> once, when the object is first active; <see cref="OnDestroy"/> once,
/// when the component or its object is destroyed (only if it was awoken).
/// </summary>
public abstract class Component
{
    GameObject? gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>True once the component or its object has been destroyed (at the end of the frame of Destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the component is attached and neither it nor its object is destroyed.</summary>
    public bool Exists => gameObject != null && !IsDestroyed && !gameObject.IsDestroyed;

    /// <summary>Name of the object.</summary>
    public string Name => GameObject.Name;

    /// <summary>Tag of the object.</summary>
    public string Tag => GameObject.Tag;

    internal bool Awoken { get; set; }
    internal bool PendingDestroy { get; set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Called once, when the object first becomes active in the hierarchy.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called once, when this component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Destroys the object or component at the end of this frame.</summary>
    public static void Destroy(GameObject target) => target.World.Destroy(target);

    /// <summary>Destroys the component at the end of this frame.</summary>
    public static void Destroy(Component target) => target.GameObject.World.Destroy(target);

    /// <summary>Destroys the object after the given seconds of game time.</summary>
    public static void Destroy(GameObject target, float delaySeconds) => target.World.DestroyAfter(target, delaySeconds);

    public override string ToString() => gameObject == null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
