using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Physics queries of the current world (<see cref="World.Current"/>), against layer masks. Results go
/// into caller buffers or struct hits, so a query allocates nothing. A ray that starts inside a collider
/// does not hit that collider.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but "Ignore Raycast": what ray casts use when given no mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>The physics of the current world.</summary>
    public static PhysicsWorld Current =>
        (World.Current ?? throw new InvalidOperationException("no world is running on this thread; create a World first")).Service<PhysicsWorld>();

    /// <summary>Acceleration of falling things in the current world.</summary>
    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// <summary>Whether queries that do not say otherwise report trigger volumes (true unless changed).</summary>
    public static bool QueriesHitTriggers
    {
        get => Current.QueriesHitTriggers;
        set => Current.QueriesHitTriggers = value;
    }

    /// <summary>The nearest hit along the ray within the distance, on the mask's layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.Raycast(ray, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>The nearest hit from <paramref name="origin"/> along <paramref name="direction"/> (need not be normalised).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>Whether anything lies on the ray within the distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, queryTriggers);

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var delta = end - start;
        return Current.Raycast(new Ray(start, delta), out hit, delta.Length(), layerMask, queryTriggers);
    }

    /// <summary>Every hit on the ray, nearest first, into <paramref name="results"/>; returns how many (the nearest are kept when it is full).</summary>
    public static int RaycastAll(Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.RaycastAll(ray, results, maxDistance, layerMask, queryTriggers);

    /// <summary>Every hit on the ray, nearest first, into the array; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.RaycastAll(ray, results, maxDistance, layerMask, queryTriggers);

    /// <summary>Every hit from <paramref name="origin"/> along <paramref name="direction"/>, nearest first, into the array; returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.RaycastAll(new Ray(origin, direction), results, maxDistance, layerMask, queryTriggers);

    /// <summary>The colliders touching the sphere, into the list (cleared first); returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.OverlapSphere(center, radius, results, layerMask, queryTriggers);

    /// <summary>The colliders touching the sphere, into the array; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.OverlapSphereNonAlloc(center, radius, results, layerMask, queryTriggers);

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.CheckSphere(center, radius, layerMask, queryTriggers);

    /// <summary>The colliders touching the oriented box, into the array; returns how many were written.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion rotation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.OverlapBoxNonAlloc(center, halfExtents, results, rotation, layerMask, queryTriggers);

    /// <summary>Whether any collider touches the oriented box.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.CheckBox(center, halfExtents, rotation, layerMask, queryTriggers);

    /// <summary>The colliders whose shapes touch the axis-aligned box, into the list (cleared first); returns how many.</summary>
    public static int OverlapBounds(Bounds bounds, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Current.OverlapBounds(bounds, results, layerMask, queryTriggers);
}
