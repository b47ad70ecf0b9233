using System.Diagnostics;
using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The renderer model of a world: every enabled camera and renderer, and the frame's drawing. In the
/// render phase each enabled camera draws, in ascending depth (equal depths in the order they were
/// enabled): its pre-cull hook, culling by layer, per-layer distance and view volume, its pre-render hook,
/// the sky, opaque renderers near to far, blended ones far to near, then its post-render hook.
/// </summary>
public sealed class RenderWorld : IWorldService
{
    readonly List<Camera> cameras = new();
    readonly List<Renderer> renderers = new();
    Camera[] order = new Camera[4];
    // One scratch list per nesting level: a hook may render another camera in the middle of a picture.
    readonly List<DrawList> drawLists = new();
    readonly List<RenderView> views = new();
    int depth;
    World world = null!;
    Action renderFrame = null!;
    IRenderBackend backend = HeadlessRenderBackend.Instance;

    /// <summary>Pixels of the screen when the backend has none (headless).</summary>
    public int HeadlessWidth { get; set; } = 1280;
    public int HeadlessHeight { get; set; } = 720;

    public void Attach(World w)
    {
        world = w;
        renderFrame = RenderFrame;
        w.AddSystem(FramePhase.Render, renderFrame);
    }

    /// <summary>What draws: the headless backend until the desktop installs its own.</summary>
    public IRenderBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? HeadlessRenderBackend.Instance;
            for (int i = 0; i < views.Count; i++) views[i].Backend = backend;
        }
    }

    public int ScreenWidth => backend.ScreenSize?.Width ?? HeadlessWidth;
    public int ScreenHeight => backend.ScreenSize?.Height ?? HeadlessHeight;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>Enabled renderers.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].GameObject.CompareTag(Camera.MainCameraTag)) return cameras[i];
            return null;
        }
    }

    /// <summary>The camera being drawn, or null.</summary>
    public Camera? CurrentCamera { get; private set; }

    /// <summary>Pictures drawn in the latest frame (cameras, including on-demand renders).</summary>
    public int PicturesThisFrame { get; private set; }
    /// <summary>Renderers handed to the backend in the latest frame, over all cameras.</summary>
    public int DrawsThisFrame { get; private set; }
    /// <summary>Seconds spent in the render phase of the latest frame.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>Called after every camera's geometry, with its view still set (the desktop draws canvases here).</summary>
    public Action<Camera>? AfterGeometry { get; set; }

    internal void AddCamera(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void AddRenderer(Renderer r)
    {
        if (r.Slot >= 0) return;
        r.Slot = renderers.Count;
        renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int slot = r.Slot;
        if (slot < 0) return;
        int last = renderers.Count - 1;
        if (slot != last)
        {
            var moved = renderers[last];
            renderers[slot] = moved;
            moved.Slot = slot;
        }
        renderers.RemoveAt(last);
        r.Slot = -1;
        r.IsVisible = false;
    }

    /// <summary>The render phase: every enabled camera in depth order.</summary>
    public void RenderFrame()
    {
        long start = Stopwatch.GetTimestamp();
        PicturesThisFrame = 0;
        DrawsThisFrame = 0;
        for (int i = 0; i < renderers.Count; i++) renderers[i].IsVisible = false;
        backend.BeginFrame();
        int n = cameras.Count;
        if (order.Length < n) order = new Camera[Math.Max(n, order.Length * 2)];
        cameras.CopyTo(order);
        // Insertion sort keeps equal depths in enabling order and allocates nothing.
        for (int i = 1; i < n; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].Depth > c.Depth) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            var c = order[i];
            order[i] = null!;
            // A hook of an earlier camera may have switched this one off.
            if (c.IsActiveAndEnabled) Render(c);
        }
        backend.EndFrame();
        LastFrameSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Draws one picture of the camera now.</summary>
    public void Render(Camera camera)
    {
        if (!camera.Exists) return;
        if (depth >= 8)
        {
            Log.Warning($"camera {camera.Name} not rendered: cameras render each other more than 8 deep");
            return;
        }
        if (drawLists.Count == depth)
        {
            drawLists.Add(new DrawList());
            views.Add(new RenderView(backend));
        }
        var list = drawLists[depth];
        var view = views[depth];
        var previous = CurrentCamera;
        depth++;
        try
        {
            CurrentCamera = camera;
            camera.RaisePreCull();
            var (px, py, pw, ph) = camera.PixelRect;
            if (pw <= 0 || ph <= 0 || !camera.Exists) return;
            var worldToCamera = camera.WorldToCameraMatrix;
            var projection = camera.ProjectionMatrix;
            Cull(camera, worldToCamera * projection, list);
            camera.RaisePreRender();
            var cameraView = new CameraView(camera, worldToCamera, projection, (px, py, pw, ph), world.Time.GameTime);
            view.Camera = camera;
            view.CameraPosition = camera.Transform.Position;
            view.CameraForward = camera.Transform.Forward;
            view.View = cameraView;
            backend.BeginCamera(in cameraView);
            if (camera.ClearFlags == CameraClearFlags.Skybox) backend.DrawSky(world.Service<RenderSettings>().Skybox, in cameraView);
            for (int i = 0; i < list.Count; i++)
            {
                var r = list.Items[i].Renderer;
                if (!r.Exists) continue;
                r.Draw(view);
            }
            DrawsThisFrame += list.Count;
            AfterGeometry?.Invoke(camera);
            backend.EndCamera(in cameraView);
            if (camera.TargetTexture != null) camera.TargetTexture.RenderCount++;
            PicturesThisFrame++;
            camera.RaisePostRender();
        }
        finally
        {
            list.Clear();
            depth--;
            CurrentCamera = previous;
        }
    }

    /// <summary>Fills <paramref name="list"/> with what the camera sees, in drawing order.</summary>
    void Cull(Camera camera, in Matrix4x4 worldToClip, DrawList list)
    {
        list.Clear();
        var planes = new FrustumPlanes(worldToClip);
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        int mask = camera.CullingMask.Value;
        var distances = camera.LayerCullDistances;
        bool spherical = camera.LayerCullSpherical;
        int frame = world.Time.FrameCount;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int layer = r.GameObject.Layer;
            if ((mask & (1 << layer)) == 0) continue;
            var (min, max) = r.WorldBounds;
            var centre = (min + max) * 0.5f;
            float limit = distances[layer];
            if (limit > 0f)
            {
                float d = spherical ? Vector3.Distance(centre, camPos) : Vector3.Dot(centre - camPos, forward);
                if (d > limit) continue;
            }
            if (!planes.Intersects(min, max)) continue;
            r.IsVisible = true;
            r.VisibleFrame = frame;
            var material = r.EffectiveMaterial;
            int queue = material.RenderQueue;
            float distance = Vector3.Dot(centre - camPos, forward);
            bool blended = queue >= 2500;
            // Opaque: by material and mesh, so that the backend draws each pair as one instanced batch,
            // near to far within it; blended: sorting order, then far to near (batches form only where
            // neighbours in that order share material and mesh).
            float key = blended ? -distance : distance;
            long batch = blended ? 0 : ((long)material.BatchId << 32) | (uint)(r.BatchMesh?.BatchId ?? 0);
            list.Add(new DrawItem(r, queue, blended ? r.SortingOrder : 0, batch, key));
        }
        list.Sort();
    }

    readonly struct DrawItem(Renderer renderer, int queue, int sortingOrder, long batch, float key)
    {
        public readonly Renderer Renderer = renderer;
        public readonly int Queue = queue;
        public readonly int SortingOrder = sortingOrder;
        public readonly long Batch = batch;
        public readonly float Key = key;
    }

    sealed class DrawList
    {
        public DrawItem[] Items = new DrawItem[64];
        public int Count;
        // Array.Sort with an IComparer wraps it in a new delegate on every call; a cached one does not.
        readonly Comparison<DrawItem> compare = Compare;

        public void Add(in DrawItem item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = item;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }

        public void Sort() => Items.AsSpan(0, Count).Sort(compare);

        static int Compare(DrawItem a, DrawItem b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            if (a.Batch != b.Batch) return a.Batch.CompareTo(b.Batch);
            return a.Key.CompareTo(b.Key);
        }
    }

    /// <summary>The six planes of a view volume, from its world-to-clip matrix (OpenGL depth -1..1).</summary>
    readonly struct FrustumPlanes
    {
        readonly Vector4 p0, p1, p2, p3, p4, p5;

        public FrustumPlanes(in Matrix4x4 m)
        {
            var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
            p0 = cw + cx; p1 = cw - cx; p2 = cw + cy; p3 = cw - cy; p4 = cw + cz; p5 = cw - cz;
        }

        public bool Intersects(Vector3 min, Vector3 max) =>
            Inside(p0, min, max) && Inside(p1, min, max) && Inside(p2, min, max) &&
            Inside(p3, min, max) && Inside(p4, min, max) && Inside(p5, min, max);

        static bool Inside(Vector4 p, Vector3 min, Vector3 max)
        {
            // The box corner farthest along the plane normal decides.
            float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
            return p.X * x + p.Y * y + p.Z * z + p.W >= 0;
        }
    }
}
