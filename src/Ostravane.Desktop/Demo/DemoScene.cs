using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Desktop.Demo;

/// <summary>
/// The renderer's show-case (--demo): a lit table-top cut to the hologram disc with its rim, water in a
/// channel, procedural units in player and enemy colours, an explosion of particles, an aim laser, a
/// rich-text panel and a monitor showing the live map picture of a second camera.
/// </summary>
public static class DemoScene
{
    public static readonly Vector4 PlayerColor = new(0.22f, 0.56f, 1f, 1f);
    public static readonly Vector4 EnemyColor = new(0.92f, 0.24f, 0.18f, 1f);
    /// <summary>The monitor's frame: unlit, so it comes out as exactly (255, 199, 0) on screen.</summary>
    public static readonly Vector4 MonitorFrameColor = new(1f, 199f / 255f, 0f, 1f);
    /// <summary>The text panel's board: unlit, exactly (120, 20, 140) on screen.</summary>
    public static readonly Vector4 PanelBoardColor = new(120f / 255f, 20f / 255f, 140f / 255f, 1f);
    public static readonly Vector4 HologramRimColor = new(40f / 255f, 132f / 255f, 213f / 255f, 1f);

    /// <summary>Layer of the map icons: only the map camera draws it.</summary>
    public const int MapLayer = 9;
    /// <summary>Layer of shots, debris, lasers and particles: the main camera draws it, the map leaves it out.</summary>
    public const int EffectsLayer = 12;
    /// <summary>
    /// What the map camera draws: the stage and the map icons, not the effects (shots, debris, lasers,
    /// particles), which would cost as much again for specks nobody reads on the map. Set it before
    /// <see cref="Build"/> to give the map another set.
    /// </summary>
    public static LayerMask MapCameraLayers { get; set; } = new(~(1 << EffectsLayer));
    public const float HologramRadius = 11f;
    public const float WaterHeight = 0.25f;

    static readonly Vector4 Dark = new(0.16f, 0.17f, 0.19f, 1f);
    static readonly Vector4 Steel = new(0.55f, 0.58f, 0.62f, 1f);

    public static void Build(World world, bool crowd = false)
    {
        SetStageLighting();
        var root = new GameObject("Demo");

        var main = MainCamera();
        var map = MapCamera(out var mapPicture);

        Table(root.Transform);
        Units(root.Transform);
        Panels(root.Transform, main, mapPicture);
        if (crowd) DemoCrowd.Add(root.Transform);
        _ = map;
    }

    static void SetStageLighting()
    {
        ShaderGlobals.SetColor("_ColorAmbient", new Vector4(0.86f, 0.9f, 1f, 1f));
        ShaderGlobals.SetFloat("_EnvLightsPower", 1.7f);
        ShaderGlobals.SetColor("_ColorLights", new Vector4(0.35f, 0.55f, 1f, 1f));
        ShaderGlobals.SetFloat("_SpotLightsPower", 2.2f);
        ShaderGlobals.SetFloat("_WaterLevel", WaterHeight);
        ShaderGlobals.SetFloat("_WaterXSpeed", 10f);
        ShaderGlobals.SetFloat("_WaterYSpeed", 20f);
    }

    static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 12.5f, -15.5f);
        go.Transform.LookAt(new Vector3(0f, 0.5f, 1.8f));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 300f;
        cam.CullingMask = LayerMask.Everything.Value & ~(1 << MapLayer);
        go.AddComponent<DemoHologram>();
        return cam;
    }

    static Camera MapCamera(out RenderTarget picture)
    {
        var go = new GameObject("Map Camera");
        go.Transform.Position = new Vector3(0f, 40f, 0f);
        go.Transform.Rotation = Rotation3.Euler(90f, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 12.5f;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 80f;
        cam.Depth = -1f;
        cam.CullingMask = MapCameraLayers;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Vector4(0.03f, 0.06f, 0.12f, 1f);
        picture = new RenderTarget(512, 512, "Map");
        cam.TargetTexture = picture;
        // The map sees the whole stage, as the game's map camera does, whatever the hologram disc is.
        cam.PreCull += _ =>
        {
            ShaderGlobals.SetVector("_SectionPoint", Vector4.Zero);
            ShaderGlobals.SetFloat("_Radius", 2000f);
            ShaderGlobals.SetFloat("_MaxRadius", 2001f);
        };
        return cam;
    }

    // ---- the table ----

    static void Table(Transform root)
    {
        var floor = Lit(new Vector4(0.2f, 0.24f, 0.27f, 1f));
        MeshRenderer.Piece(root, "Floor", Meshes.Box(40f, 0.4f, 40f), floor, new Vector3(0, -0.2f, 0));

        // Two banks of land with a channel of water between them, and a bridge across.
        // The banks take their spot-light pools from a light map.
        var grass = new Material(ShaderKind.Standard, "Grass") { Color = new Vector4(0.42f, 0.6f, 0.34f, 1f) };
        grass.SetTexture(Material.LightMapName, SpotLightMap());
        var sand = Lit(new Vector4(0.78f, 0.7f, 0.5f, 1f));
        MeshRenderer.Piece(root, "West bank", Meshes.Box(18f, 0.5f, 30f), grass, new Vector3(-10.6f, 0.25f, 0));
        MeshRenderer.Piece(root, "East bank", Meshes.Box(18f, 0.5f, 30f), grass, new Vector3(10.6f, 0.25f, 0));
        MeshRenderer.Piece(root, "West shore", Meshes.Box(0.8f, 0.3f, 30f), sand, new Vector3(-1.4f, 0.15f, 0));
        MeshRenderer.Piece(root, "East shore", Meshes.Box(0.8f, 0.3f, 30f), sand, new Vector3(1.4f, 0.15f, 0));
        MeshRenderer.Piece(root, "Bridge", Meshes.Box(4.4f, 0.25f, 2f), Lit(new Vector4(0.5f, 0.36f, 0.24f, 1f)), new Vector3(0, 0.62f, -4.5f));

        var water = new Material(ShaderKind.Water, "Water") { Color = new Vector4(0.16f, 0.42f, 0.55f, 0.78f) };
        MeshRenderer.Piece(root, "Water", Meshes.Plane(3.2f, 30f, 8), water, new Vector3(0, WaterHeight, 0));

        var rock = Lit(new Vector4(0.5f, 0.5f, 0.52f, 1f));
        var crate = Lit(new Vector4(0.62f, 0.45f, 0.27f, 1f));
        var concrete = Lit(new Vector4(0.7f, 0.72f, 0.75f, 1f));
        MeshRenderer.Piece(root, "Crate", Meshes.Box(1f, 1f, 1f), crate, new Vector3(-3f, 1f, 4.5f), Rotation3.Euler(0, 20, 0));
        MeshRenderer.Piece(root, "Crate", Meshes.Box(0.8f, 0.8f, 0.8f), crate, new Vector3(-2.4f, 0.9f, 5.6f), Rotation3.Euler(0, -10, 0));
        MeshRenderer.Piece(root, "Ramp", Meshes.Wedge(2f, 0.9f, 2.4f), Lit(new Vector4(0.5f, 0.47f, 0.44f, 1f)), new Vector3(5.5f, 0.95f, -6f), Rotation3.Euler(0, 180, 0));
        MeshRenderer.Piece(root, "Wall", Meshes.Box(0.5f, 1.2f, 5f), concrete, new Vector3(8f, 1.1f, 1f));
        MeshRenderer.Piece(root, "Rock", Meshes.Sphere(0.9f, 7, 5), rock, new Vector3(-7.5f, 0.8f, -4f));
        MeshRenderer.Piece(root, "Rock", Meshes.Sphere(0.6f, 6, 4), rock, new Vector3(7f, 0.7f, 6.5f));

        var treeMesh = Tree();
        foreach (var p in new[] { new Vector3(-8f, 0.5f, 5f), new Vector3(-6.5f, 0.5f, 7.5f), new Vector3(-9.5f, 0.5f, 1f), new Vector3(9f, 0.5f, -4f), new Vector3(3.5f, 0.5f, -8.5f), new Vector3(-4f, 0.5f, -8f) })
            MeshRenderer.Piece(root, "Tree", treeMesh, Lit(Vector4.One), p);

        // A radar tower with a turning dish keeps something moving in every frame.
        MeshRenderer.Piece(root, "Tower", Meshes.Cylinder(0.45f, 3f, 12), concrete, new Vector3(-9f, 2f, -1.5f));
        var dish = MeshRenderer.Piece(root, "Dish", Meshes.Combine([
            new MeshPart(Meshes.Box(1.8f, 0.12f, 0.9f), new Vector3(0, 0, 0), Quaternion.Identity, Vector3.One, Steel),
            new MeshPart(Meshes.Cone(0.2f, 0.5f, 8), new Vector3(0, 0.3f, 0), Quaternion.Identity, Vector3.One, EnemyColor) ]), Lit(Vector4.One), new Vector3(-9f, 3.7f, -1.5f));
        dish.AddComponent<DemoSpin>();

        // A beacon whose stripes glow by themselves: the emissive switch with "_AlphaEmis".
        var beacon = new Material(ShaderKind.Standard, "Beacon") { Color = new Vector4(1f, 0.55f, 0.15f, 1f), MainTexture = Stripes() };
        beacon.EnableKeyword(Material.EmissionKeyword);
        beacon.SetFloat(Material.AlphaEmisName, 1f);
        MeshRenderer.Piece(root, "Beacon", Meshes.Cylinder(0.35f, 1.6f, 12), beacon, new Vector3(8.2f, 1.3f, -5.2f));
    }

    static Texture2D SpotLightMap()
    {
        var map = new Texture2D(64, 64, "Spot lights");
        var spots = new[] { new Vector3(0.3f, 0.35f, 0.22f), new Vector3(0.7f, 0.7f, 0.18f), new Vector3(0.55f, 0.15f, 0.14f) };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f, light = 0.42f;
            foreach (var s in spots)
            {
                float d = Vector2.Distance(new Vector2(u, v), new Vector2(s.X, s.Y)) / s.Z;
                light += 0.28f * MathF.Max(0f, 1f - d * d);
            }
            map.SetPixel(x, y, new Vector4(light, light, light, 1f));
        }
        map.Apply();
        return map;
    }

    static Texture2D Stripes()
    {
        var t = new Texture2D(8, 32, "Beacon stripes");
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 8; x++)
            t.SetPixel(x, y, (y / 4) % 2 == 0 ? new Vector4(1f, 1f, 1f, 1f) : new Vector4(0.35f, 0.35f, 0.38f, 0f));
        t.Apply();
        return t;
    }

    static Mesh Tree() => Meshes.Combine([
        new MeshPart(Meshes.Cylinder(0.15f, 0.8f, 8), new Vector3(0, 0.4f, 0), Quaternion.Identity, Vector3.One, new Vector4(0.45f, 0.3f, 0.18f, 1f)),
        new MeshPart(Meshes.Cone(0.75f, 1.6f, 10), new Vector3(0, 1.5f, 0), Quaternion.Identity, Vector3.One, new Vector4(0.2f, 0.5f, 0.25f, 1f)),
        new MeshPart(Meshes.Cone(0.55f, 1.2f, 10), new Vector3(0, 2.2f, 0), Quaternion.Identity, Vector3.One, new Vector4(0.24f, 0.58f, 0.28f, 1f)) ], "Tree");

    // ---- units ----

    static void Units(Transform root)
    {
        var tank = Unit(root, "Player tank", UnitShapes.Tank(PlayerColor), new Vector3(-4f, 0.5f, -3f), 25f, PlayerColor);
        Unit(root, "Player walker", UnitShapes.Walker(PlayerColor), new Vector3(-6f, 0.5f, 2.5f), 60f, PlayerColor);
        var quad = Unit(root, "Enemy quadruped", UnitShapes.Quadruped(EnemyColor), new Vector3(4.5f, 0.5f, 3.5f), 200f, EnemyColor);
        Unit(root, "Enemy turret", UnitShapes.Turret(EnemyColor), new Vector3(6.5f, 0.5f, -2f), 250f, EnemyColor);
        var enemyTank = Unit(root, "Enemy tank", UnitShapes.Tank(EnemyColor), new Vector3(2.5f, 0.5f, 8f), 160f, EnemyColor);
        enemyTank.AddComponent<DemoHitFlash>();

        // The player's aim laser onto the quadruped.
        var laser = new GameObject("Aim laser") { Layer = EffectsLayer };
        laser.Transform.SetParent(root, false);
        var line = laser.AddComponent<LineRenderer>();
        line.StartWidth = 0.12f;
        line.EndWidth = 0.05f;
        line.StartColor = new Vector4(1f, 0.25f, 0.2f, 1f);
        line.EndColor = new Vector4(1f, 0.4f, 0.3f, 0.6f);
        line.SetPositions([tank.Transform.TransformPoint(new Vector3(0, 0.85f, 1.7f)), quad.Transform.Position + new Vector3(0, 1f, 0)]);

        // An explosion that goes off again and again beside the quadruped.
        var boom = new GameObject("Explosion") { Layer = EffectsLayer };
        boom.Transform.SetParent(root, false);
        boom.Transform.Position = new Vector3(4.3f, 1.1f, 1.6f);
        var ps = boom.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.MaxParticles = 400;
        ps.StartLifetime = 1.1f;
        ps.StartSize = 0.45f;
        ps.GravityModifier = 0.35f;
        ps.ColorOverLifetime = true;
        ps.ColorAtBirth = new Vector4(1f, 0.9f, 0.45f, 1f);
        ps.ColorAtDeath = new Vector4(0.9f, 0.15f, 0.05f, 0f);
        boom.AddComponent<ParticleRenderer>();
        boom.AddComponent<DemoBurst>();
    }

    static GameObject Unit(Transform root, string name, Mesh mesh, Vector3 position, float yaw, Vector4 team)
    {
        var go = MeshRenderer.Piece(root, name, mesh, Lit(Vector4.One), position, Rotation3.Euler(0, yaw, 0));
        go.Tag = team == PlayerColor ? "Player" : "Bot";
        // Its icon on the tactical map: flat, facing up, only the map camera sees it.
        var icon = new GameObject(name + " icon") { Layer = MapLayer };
        icon.Transform.SetParent(go.Transform, false);
        icon.Transform.LocalPosition = new Vector3(0, 3f, 0);
        icon.Transform.LocalRotation = Rotation3.Euler(90f, 0f, 0f);
        var sprite = icon.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(1.8f, 1.8f);
        sprite.Color = team == PlayerColor ? Vector4.One : new Vector4(1f, 0f, 0f, 1f);
        if (Content.Exists(IconSheet.ContentPath)) sprite.Sprite = IconSheet.Icon(team == PlayerColor ? 14 : 8);
        return go;
    }

    // ---- panels ----

    static void Panels(Transform root, Camera main, RenderTarget mapPicture)
    {
        var eye = main.Transform.Position;

        // The monitor: the map camera's live picture in an amber frame.
        var monitor = new GameObject("Map monitor");
        monitor.Transform.SetParent(root, false);
        monitor.Transform.Position = new Vector3(9.3f, 3.4f, 7.5f);
        monitor.Transform.Rotation = Rotation3.Look(monitor.Transform.Position - eye, Vector3.UnitY);
        var screen = new Material(ShaderKind.Unlit, "Map picture") { MainTexture = mapPicture };
        MeshRenderer.Piece(monitor.Transform, "Frame", Meshes.Box(5.2f, 5.2f, 0.1f), Unlit(MonitorFrameColor), new Vector3(0, 0, 0.08f));
        MeshRenderer.Piece(monitor.Transform, "Picture", Meshes.Quad(4.6f, 4.6f), screen, Vector3.Zero);

        // The text panel: rich text in Chinese and English on a purple board.
        var board = new GameObject("Text panel");
        board.Transform.SetParent(root, false);
        board.Transform.Position = new Vector3(-9.3f, 3.4f, 7.5f);
        board.Transform.Rotation = Rotation3.Look(board.Transform.Position - eye, Vector3.UnitY);
        MeshRenderer.Piece(board.Transform, "Board", Meshes.Box(7.2f, 5.2f, 0.1f), Unlit(PanelBoardColor), new Vector3(0, 0, 0.08f));

        var canvasGo = new GameObject("Canvas");
        canvasGo.Transform.SetParent(board.Transform, false);
        canvasGo.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.Size = new Vector2(680f, 480f);
        canvas.EventCamera = main;

        var textGo = new GameObject("Briefing");
        textGo.Transform.SetParent(canvasGo.Transform, false);
        textGo.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(632f, 330f));
        var text = textGo.AddComponent<Text>();
        text.FontSize = 40f;
        text.Color = Vector4.One;
        text.Value = "<size=130%><b>任务简报</b> Mission brief</size><br>" +
                     "<color=#FFD24A>战役</color> · <color=#5AB4FF>对战</color> · <color=red>生存</color> modes<br>" +
                     "<s>旧目标</s> 新目标: destroy the <b>enemy turret</b> <sprite=8><br>" +
                     "<size=80%>空投舱 <sprite=15> ready · 星级 <sprite=14> ★3</size>";

        var mapImage = new GameObject("Map inset");
        mapImage.Transform.SetParent(canvasGo.Transform, false);
        mapImage.AddComponent<RectTransform>().Place(new Vector2(1f, 0f), new Vector2(-24f, 20f), new Vector2(150f, 150f));
        mapImage.AddComponent<RawImage>().Texture = mapPicture;
    }

    // ---- helpers ----

    // Pieces of one colour share their material, so that pieces of one mesh too draw as one batch.
    static readonly Dictionary<(ShaderKind, Vector4), Material> plain = new();

    static Material Lit(Vector4 color) => Plain(ShaderKind.Standard, color);

    static Material Unlit(Vector4 color) => Plain(ShaderKind.Unlit, color);

    static Material Plain(ShaderKind kind, Vector4 color)
    {
        if (!plain.TryGetValue((kind, color), out var m)) plain[(kind, color)] = m = new Material(kind) { Color = color };
        return m;
    }
}
