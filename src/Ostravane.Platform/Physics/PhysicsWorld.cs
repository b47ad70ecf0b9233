using System.Numerics;
using System.Runtime.InteropServices;

namespace Ostravane.Platform;

/// <summary>
/// The physics of one world: the registered colliders, the broadphase, the queries and the trigger pass
/// (once per fixed step, after FixedUpdate). Reach it through <see cref="Physics"/> or
/// <c>world.Service&lt;PhysicsWorld&gt;()</c>. Queries see every collider where its transform stands at
/// the moment of the query, and allocate nothing: a transform tells the service when it moves, and a query
/// first brings only the colliders that moved since the last one up to date, each moving in the
/// broadphase by the cells it left and entered.
/// </summary>
public sealed class PhysicsWorld : IWorldService
{
    /// <summary>
    /// Side of a broadphase cell in world units: a few unit widths, so that a cell holds a handful of
    /// colliders even with a thousand projectiles in the air, and a step's ray crosses one or two cells.
    /// </summary>
    public const float DefaultCellSize = 4f;

    enum ContactEvent : byte { Enter, Stay, Exit }

    struct Contact
    {
        public Collider A, B;
        public int Stamp;
    }

    readonly List<Collider> colliders = new();
    // Colliders whose transform or shape settings changed since the last sync, each once: a query brings
    // only these up to date, so its cost does not grow with the colliders that stand still.
    Collider[] moved = new Collider[64];
    int movedCount;
    readonly UniformGrid grid = new(DefaultCellSize);
    // Sized for a busy field from the start, so that the first crowded moment of a match does not grow them.
    readonly List<Collider> gathered = new(256);
    readonly List<Collider> triggerCandidates = new(256);
    readonly Dictionary<long, Contact> contacts = new(256);
    readonly List<(ContactEvent Kind, Collider A, Collider B)> events = new(256);
    readonly List<(ContactEvent Kind, Collider A, Collider B)> exits = new(64);
    readonly List<long> stale = new(64);
    World? world;
    Action? triggerPass;
    int queryStamp;
    int passStamp;

    /// <summary>Acceleration of falling things (particles), in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that do not say otherwise report trigger volumes.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders taking part now (enabled, on active objects).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Trigger contacts currently held (pairs that are inside each other).</summary>
    public int ContactCount => contacts.Count;

    public void Attach(World owner)
    {
        world = owner;
        triggerPass ??= RunTriggerPass;
        owner.AddSystem(FramePhase.FixedStep, triggerPass, 0);
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        c.Owner = this;
        c.Go = c.GameObject;
        c.Slot = colliders.Count;
        colliders.Add(c);
        var t = c.Transform;
        c.NextOnTransform = t.PlacementListener as Collider;
        t.PlacementListener = c;
        c.Refresh();
        grid.Insert(c, c.Shape.Bounds);
        c.GridRevision = c.ShapeRevision;
    }

    internal void Unregister(Collider c)
    {
        int slot = c.Slot;
        if (slot < 0 || c.Owner != this) return;
        int last = colliders.Count - 1;
        if (slot != last)
        {
            var moving = colliders[last];
            colliders[slot] = moving;
            moving.Slot = slot;
        }
        colliders.RemoveAt(last);
        grid.Remove(c);
        Unlink(c);
        // A place in the moved list may stay behind; the sync passes over colliders no longer registered.
        c.MoveQueued = false;
        c.Slot = -1;
        c.Owner = null;
    }

    /// <summary>Takes the collider out of its transform's chain of listeners.</summary>
    static void Unlink(Collider c)
    {
        var t = c.Transform;
        if (t.PlacementListener == c) t.PlacementListener = c.NextOnTransform;
        else
            for (var p = t.PlacementListener as Collider; p != null; p = p.NextOnTransform)
                if (p.NextOnTransform == c)
                {
                    p.NextOnTransform = c.NextOnTransform;
                    break;
                }
        c.NextOnTransform = null;
    }

    /// <summary>Notes that the collider's placement or shape changed, for the next sync.</summary>
    internal void QueueMoved(Collider c)
    {
        if (c.MoveQueued || c.Slot < 0) return;
        c.MoveQueued = true;
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = c;
    }

    /// <summary>
    /// Brings the shapes and cells of the colliders that moved since the last sync up to date. Queries and
    /// the trigger pass do this themselves; with nothing moved it costs a comparison.
    /// </summary>
    public void SyncTransforms()
    {
        int n = movedCount;
        if (n == 0) return;
        var list = moved;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            list[i] = null!;
            if (c.Owner != this || c.Slot < 0) continue;
            c.MoveQueued = false;
            c.Refresh();
            if (c.GridRevision == c.ShapeRevision) continue;
            c.GridRevision = c.ShapeRevision;
            grid.Move(c, c.Shape.Bounds);
        }
        movedCount = 0;
    }

    // ---- queries ----

    internal bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    static bool Accept(Collider c, int mask, bool triggers) =>
        (mask & (1 << c.Go.Layer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        SyncTransforms();
        return RaycastSynced(ray.Origin, ray.Direction, maxDistance, layerMask, HitsTriggers(queryTriggers), out hit);
    }

    /// <summary>Every collider on the ray, nearest first, into <paramref name="results"/>; returns how many were written. When more are hit than fit, the nearest are kept.</summary>
    public int RaycastAll(Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        SyncTransforms();
        if (results.Length == 0 || ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return 0;
        bool triggers = HitsTriggers(queryTriggers);
        int count = 0;
        var o = ray.Origin;
        var d = ray.Direction;
        int stamp = ++queryStamp;
        var large = grid.Large;
        for (int i = 0; i < large.Count; i++) AddHit(large[i], o, d, maxDistance, layerMask, triggers, stamp, results, ref count);
        if (ClipToGrid(o, d, maxDistance, out float t0, out float t1))
        {
            var entries = grid.Entries;
            var walk = new CellWalk(grid, o, d, t0, t1);
            while (walk.Next(out int head, out _))
                for (int e = head; e != UniformGrid.None; e = entries[e].Next)
                    AddHit(entries[e].Collider, o, d, maxDistance, layerMask, triggers, stamp, results, ref count);
        }
        return count;
    }

    static void AddHit(Collider c, Vector3 o, Vector3 d, float maxDistance, int mask, bool triggers, int stamp, Span<RaycastHit> results, ref int count)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        if (!Accept(c, mask, triggers)) return;
        if (!MayHit(c.Shape, o, d, maxDistance)) return;
        if (!ShapeMath.Raycast(c.Shape, o, d, maxDistance, out float t, out var normal)) return;
        if (count == results.Length && t >= results[count - 1].Distance) return;
        int at = count < results.Length ? count++ : count - 1;
        while (at > 0 && results[at - 1].Distance > t)
        {
            results[at] = results[at - 1];
            at--;
        }
        results[at] = new RaycastHit { Point = o + d * t, Normal = normal, Distance = t, Collider = c };
    }

    /// <summary>The nearest hit, with shapes as last synchronised (the particle pass syncs once per step).</summary>
    internal bool RaycastSynced(Vector3 o, Vector3 d, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (d == Vector3.Zero || !(maxDistance >= 0f)) return false;
        int stamp = ++queryStamp;
        float best = maxDistance;
        Collider? found = null;
        Vector3 bestNormal = default;
        var large = grid.Large;
        for (int i = 0; i < large.Count; i++) TestRay(large[i], o, d, mask, triggers, stamp, ref best, ref found, ref bestNormal);
        if (ClipToGrid(o, d, best, out float t0, out float t1))
        {
            var entries = grid.Entries;
            var walk = new CellWalk(grid, o, d, t0, t1);
            while (walk.Next(out int head, out float cellExit))
            {
                for (int e = head; e != UniformGrid.None; e = entries[e].Next)
                    TestRay(entries[e].Collider, o, d, mask, triggers, stamp, ref best, ref found, ref bestNormal);
                // Any hit further on lies in a later cell, so a hit before this cell's far side is the nearest.
                if (found != null && best <= cellExit) break;
            }
        }
        if (found == null) return false;
        hit = new RaycastHit { Point = o + d * best, Normal = bestNormal, Distance = best, Collider = found };
        return true;
    }

    static void TestRay(Collider c, Vector3 o, Vector3 d, int mask, bool triggers, int stamp, ref float best, ref Collider? found, ref Vector3 normal)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        if (!Accept(c, mask, triggers)) return;
        if (!MayHit(c.Shape, o, d, best)) return;
        if (!ShapeMath.Raycast(c.Shape, o, d, best, out float t, out var n)) return;
        if (found != null && t >= best) return;
        best = t;
        found = c;
        normal = n;
    }

    /// <summary>
    /// Whether the segment [0, length] of the ray may touch the shape's box: the separating-axis test of a
    /// segment against an axis-aligned box, with a margin, so it never turns away a real hit. Boxes and
    /// capsules cost several times more to hit exactly; spheres and endless rays go straight to the exact test.
    /// </summary>
    static bool MayHit(in WorldShape s, Vector3 o, Vector3 d, float length)
    {
        // Past a thousand kilometres the products below lose the margin; such rays take the exact test.
        if (s.Kind == ShapeKind.Sphere || !(length <= 1e6f)) return true;
        var h = d * (length * 0.5f);
        var m = (o - s.Bounds.Center) + h;
        var ah = Vector3.Abs(h);
        var e = s.Bounds.Extents + (s.Bounds.Extents + ah) * 1e-4f + new Vector3(1e-4f);
        if (MathF.Abs(m.X) > e.X + ah.X || MathF.Abs(m.Y) > e.Y + ah.Y || MathF.Abs(m.Z) > e.Z + ah.Z) return false;
        if (MathF.Abs(m.Y * h.Z - m.Z * h.Y) > e.Y * ah.Z + e.Z * ah.Y) return false;
        if (MathF.Abs(m.Z * h.X - m.X * h.Z) > e.X * ah.Z + e.Z * ah.X) return false;
        if (MathF.Abs(m.X * h.Y - m.Y * h.X) > e.X * ah.Y + e.Y * ah.X) return false;
        return true;
    }

    /// <summary>The part [t0, t1] of the ray that crosses the cells in x/z.</summary>
    bool ClipToGrid(Vector3 o, Vector3 d, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        if (grid.IsEmpty) return false;
        grid.Extent(out var min, out var max);
        // From inside, the walk itself stops where the ray leaves the cells.
        if (o.X >= min.X && o.X <= max.X && o.Z >= min.Y && o.Z <= max.Y) return true;
        return ClipAxis(o.X, d.X, min.X, max.X, ref t0, ref t1) && ClipAxis(o.Z, d.Z, min.Y, max.Y, ref t0, ref t1);
    }

    static bool ClipAxis(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Walks the cells a ray crosses, in order (a 2D digital differential analyser over x/z).</summary>
    struct CellWalk
    {
        readonly UniformGrid grid;
        readonly int stepX, stepZ;
        readonly float deltaX, deltaZ, end;
        float nextX, nextZ;
        int x, z;
        bool done;

        public CellWalk(UniformGrid grid, Vector3 o, Vector3 d, float t0, float t1)
        {
            this.grid = grid;
            end = t1;
            float size = grid.CellSize;
            var p = o + d * t0;
            x = Math.Clamp(grid.CellOf(p.X), grid.OriginX, grid.OriginX + grid.Width - 1);
            z = Math.Clamp(grid.CellOf(p.Z), grid.OriginZ, grid.OriginZ + grid.Depth - 1);
            stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
            stepZ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
            float invX = 1f / d.X, invZ = 1f / d.Z;
            deltaX = stepX != 0 ? size * MathF.Abs(invX) : float.PositiveInfinity;
            deltaZ = stepZ != 0 ? size * MathF.Abs(invZ) : float.PositiveInfinity;
            nextX = stepX != 0 ? t0 + ((stepX > 0 ? (x + 1) * size : x * size) - p.X) * invX : float.PositiveInfinity;
            nextZ = stepZ != 0 ? t0 + ((stepZ > 0 ? (z + 1) * size : z * size) - p.Z) * invZ : float.PositiveInfinity;
            done = false;
        }

        /// <summary>The first entry of the next cell (<see cref="UniformGrid.None"/> when it lists nothing) and the ray distance where the ray leaves it.</summary>
        public bool Next(out int head, out float exit)
        {
            head = UniformGrid.None;
            exit = 0f;
            if (done) return false;
            if (x < grid.OriginX || z < grid.OriginZ || x >= grid.OriginX + grid.Width || z >= grid.OriginZ + grid.Depth)
            {
                done = true;
                return false;
            }
            head = grid.Head(x, z);
            exit = MathF.Min(nextX, nextZ);
            if (exit > end || float.IsPositiveInfinity(exit)) done = true;
            else if (nextX < nextZ) { x += stepX; nextX += deltaX; }
            else { z += stepZ; nextZ += deltaZ; }
            return true;
        }
    }

    /// <summary>Candidates whose bounds touch <paramref name="area"/>, each once, into <paramref name="into"/> (cleared first).</summary>
    void Gather(in Bounds area, List<Collider> into)
    {
        into.Clear();
        int stamp = ++queryStamp;
        var large = grid.Large;
        for (int i = 0; i < large.Count; i++)
        {
            var c = large[i];
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            if (c.Shape.Bounds.Intersects(area)) into.Add(c);
        }
        if (grid.IsEmpty) return;
        var min = area.Min;
        var max = area.Max;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z)) return;
        int x0 = Math.Max(grid.CellOf(min.X), grid.OriginX), z0 = Math.Max(grid.CellOf(min.Z), grid.OriginZ);
        int x1 = Math.Min(grid.CellOf(max.X), grid.OriginX + grid.Width - 1), z1 = Math.Min(grid.CellOf(max.Z), grid.OriginZ + grid.Depth - 1);
        var entries = grid.Entries;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            for (int e = grid.Head(x, z); e != UniformGrid.None; e = entries[e].Next)
            {
                var c = entries[e].Collider;
                if (c.QueryStamp == stamp) continue;
                c.QueryStamp = stamp;
                if (c.Shape.Bounds.Intersects(area)) into.Add(c);
            }
        }
    }

    /// <summary>
    /// The colliders that touch the sphere, into <paramref name="results"/> (cleared first; reuse one list
    /// so that its capacity is kept). Returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        var probe = new Probe(center, radius);
        Overlap(probe, layerMask, HitsTriggers(queryTriggers), results, null, stopAtFirst: false);
        return results.Count;
    }

    /// <summary>The colliders that touch the sphere, into the array; returns how many were written (at most its length).</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(new Probe(center, radius), layerMask, HitsTriggers(queryTriggers), null, results, stopAtFirst: false);

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(new Probe(center, radius), layerMask, HitsTriggers(queryTriggers), null, null, stopAtFirst: true) > 0;

    /// <summary>The colliders that touch the oriented box (centre, half-sizes, rotation), into the array; returns how many.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion rotation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(new Probe(center, halfExtents, rotation), layerMask, HitsTriggers(queryTriggers), null, results, stopAtFirst: false);

    /// <summary>Whether any collider touches the oriented box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(new Probe(center, halfExtents, rotation), layerMask, HitsTriggers(queryTriggers), null, null, stopAtFirst: true) > 0;

    /// <summary>The colliders whose shapes touch the axis-aligned box, into the list (cleared first); returns how many.</summary>
    public int OverlapBounds(Bounds bounds, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        Overlap(new Probe(bounds.Center, bounds.Extents, Quaternion.Identity), layerMask, HitsTriggers(queryTriggers), results, null, stopAtFirst: false);
        return results.Count;
    }

    readonly struct Probe
    {
        public readonly bool IsSphere;
        public readonly Vector3 Center;
        public readonly float Radius;
        public readonly Vector3 HalfExtents;
        public readonly Quaternion Rotation;
        public readonly Bounds Bounds;

        public Probe(Vector3 center, float radius)
        {
            IsSphere = true;
            Center = center;
            Radius = MathF.Max(0f, radius);
            Rotation = Quaternion.Identity;
            HalfExtents = default;
            Bounds = new Bounds { Center = center, Extents = new Vector3(Radius) };
        }

        public Probe(Vector3 center, Vector3 halfExtents, Quaternion rotation)
        {
            IsSphere = false;
            Center = center;
            Radius = 0f;
            HalfExtents = Vector3.Abs(halfExtents);
            Rotation = Quaternion.Normalize(rotation);
            Bounds = WorldShape.Box(center, Rotation, HalfExtents).Bounds;
        }

        public bool Touches(in WorldShape s) => IsSphere
            ? ShapeMath.OverlapsSphere(s, Center, Radius)
            : ShapeMath.OverlapsBox(s, Center, Rotation, HalfExtents);
    }

    int Overlap(in Probe probe, int mask, bool triggers, List<Collider>? list, Collider[]? array, bool stopAtFirst)
    {
        SyncTransforms();
        if (array != null && array.Length == 0) return 0;
        Gather(probe.Bounds, gathered);
        int count = 0;
        for (int i = 0; i < gathered.Count; i++)
        {
            var c = gathered[i];
            if (!Accept(c, mask, triggers) || !probe.Touches(c.Shape)) continue;
            count++;
            if (stopAtFirst) break;
            if (list != null) list.Add(c);
            else if (array != null)
            {
                array[count - 1] = c;
                if (count == array.Length) break;
            }
        }
        gathered.Clear();
        return count;
    }

    // ---- triggers ----

    static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>
    /// Finds the trigger contacts of this fixed step and reports them: exits first (pairs apart now, or
    /// with a side disabled, deactivated or destroyed since the last step), then enters and stays.
    /// </summary>
    void RunTriggerPass()
    {
        SyncTransforms();
        int stamp = ++passStamp;
        events.Clear();
        exits.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger) continue;
            ref readonly var shape = ref trigger.Shape;
            Gather(shape.Bounds, triggerCandidates);
            var owner = trigger.GameObject;
            for (int k = 0; k < triggerCandidates.Count; k++)
            {
                var other = triggerCandidates[k];
                if (other == trigger || other.GameObject == owner) continue;
                // Two triggers meet once, from the side with the lower id.
                if (other.IsTrigger && other.Id < trigger.Id) continue;
                if (!ShapeMath.Overlaps(shape, other.Shape)) continue;
                ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, PairKey(trigger, other), out bool known);
                if (!known)
                {
                    contact.A = trigger;
                    contact.B = other;
                }
                contact.Stamp = stamp;
                events.Add((known ? ContactEvent.Stay : ContactEvent.Enter, contact.A, contact.B));
            }
        }
        triggerCandidates.Clear();

        foreach (var pair in contacts)
        {
            if (pair.Value.Stamp == stamp) continue;
            stale.Add(pair.Key);
            exits.Add((ContactEvent.Exit, pair.Value.A, pair.Value.B));
        }
        for (int i = 0; i < stale.Count; i++) contacts.Remove(stale[i]);
        stale.Clear();

        for (int i = 0; i < exits.Count; i++) Deliver(exits[i].Kind, exits[i].A, exits[i].B);
        for (int i = 0; i < events.Count; i++)
        {
            var (kind, a, b) = events[i];
            // A callback earlier in this pass may have switched one side off: its exit comes next step,
            // and a contact it never entered is forgotten instead.
            if (a.Slot < 0 || b.Slot < 0)
            {
                if (kind == ContactEvent.Enter) contacts.Remove(PairKey(a, b));
                continue;
            }
            Deliver(kind, a, b);
        }
        events.Clear();
        exits.Clear();
    }

    void Deliver(ContactEvent kind, Collider a, Collider b)
    {
        DeliverTo(a.GameObject, kind, b);
        DeliverTo(b.GameObject, kind, a);
    }

    /// <summary>
    /// Calls every behaviour of the object, enabled or not (a disabled script may want to switch itself
    /// on at a contact), as long as the object is active and not destroyed.
    /// </summary>
    void DeliverTo(GameObject target, ContactEvent kind, Collider other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed || !b.Awoken) continue;
            try
            {
                switch (kind)
                {
                    case ContactEvent.Enter: b.OnTriggerEnter(other); break;
                    case ContactEvent.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) when (world is { RethrowComponentErrors: false }) { world.ReportError(b, e); }
        }
    }
}
