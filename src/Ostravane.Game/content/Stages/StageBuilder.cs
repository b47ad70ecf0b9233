using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Turns a <see cref="StageFile"/> into the objects of a stage scene: the table, the ground plates with
/// their colliders, the scenery with colliders and navigation footprints, water, the spawn points, bot
/// spawn points, pickups, aim volumes, vanishing roofs, the ring of fire, and the navigation grids built
/// from the static geometry. Pieces of one colour share one material, so the renderer batches them.
/// </summary>
public sealed class StageBuilder
{
    /// <summary>Physics layer of scenery that shots destroy, as the projectiles expect it.</summary>
    public const int DestructibleLayer = 8;
    /// <summary>Bot spawn points are named this followed by their number in the file.</summary>
    public const string BotSpawnName = "BotSpawn";
    public const string StageRootName = "Stage";

    static readonly Vector4 RimColor = new(40f / 255f, 132f / 255f, 213f / 255f, 1f);
    static readonly Vector4 FireColor = new(1f, 0.42f, 0.12f, 1f);
    static readonly Vector4 BotPadColor = new(0.85f, 0.22f, 0.18f, 1f);

    readonly StageFile stage;
    readonly Dictionary<(ShaderKind, Vector4), Material> materials = new();
    readonly Dictionary<Vector3, Mesh> boxes = new();
    Mesh? tree;
    Transform root = null!;

    StageBuilder(StageFile stage) => this.stage = stage;

    /// <summary>Builds the stage into the current scene of <paramref name="world"/>; gives its root object.</summary>
    public static GameObject Build(World world, StageFile stage, bool day)
    {
        var builder = new StageBuilder(stage);
        var go = builder.BuildScene(day);
        world.Service<Navigation>().Build(NavigationOf(stage));
        return go;
    }

    /// <summary>The walkable ground and the obstacles of a stage, for the navigation grids.</summary>
    public static NavStage NavigationOf(StageFile stage)
    {
        var nav = new NavStage { CellSize = 0.5f };
        foreach (var g in stage.Ground) nav.AddGround(g.MinX, g.MinZ, g.MaxX, g.MaxZ, g.Top);
        foreach (var p in stage.Pieces)
        {
            float ground = stage.GroundHeight(p.X, p.Z) ?? 0f;
            switch (p.Kind)
            {
                case PieceKind.Box:
                    nav.AddBox(p.X, p.Z, p.Width * 0.5f, p.Depth * 0.5f, p.Yaw, ground, ground + p.Height);
                    break;
                case PieceKind.Wall:
                {
                    var (c, length, yaw) = p.Span();
                    nav.AddBox(c.X, c.Y, p.Width * 0.5f, length * 0.5f, yaw, ground, ground + p.Height);
                    break;
                }
                case PieceKind.Bridge:
                {
                    // The deck is ground of its own; its ends meet the banks.
                    var (c, length, yaw) = p.Span();
                    AddDeck(nav, c, length, p.Width, yaw, p.Height);
                    break;
                }
                case PieceKind.Tree: nav.AddCircle(p.X, p.Z, 0.3f * p.Width, ground, ground + 2.5f * p.Width); break;
                case PieceKind.Rock: nav.AddCircle(p.X, p.Z, p.Width * 0.9f, ground, ground + p.Width); break;
                case PieceKind.Pillar: nav.AddCircle(p.X, p.Z, p.Width, ground, ground + p.Height); break;
                case PieceKind.Roof:
                    foreach (var post in Posts(p)) nav.AddCircle(post.X, post.Y, 0.2f, ground, ground + p.Height);
                    break;
            }
        }
        return nav;
    }

    /// <summary>A deck as ground: along x or z it is one rectangle, at a slant a run of small ones.</summary>
    static void AddDeck(NavStage nav, Vector2 c, float length, float width, float yaw, float height)
    {
        var along = new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
        int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.5f));
        bool straight = MathF.Abs(along.X) < 1e-3f || MathF.Abs(along.Y) < 1e-3f;
        if (straight) steps = 1;
        for (int i = 0; i < steps; i++)
        {
            float t0 = -length * 0.5f + length * i / steps, t1 = -length * 0.5f + length * (i + 1) / steps;
            var a = c + along * t0;
            var b = c + along * t1;
            float half = straight ? width * 0.5f : width * 0.5f * 0.8f;
            float minX = MathF.Min(a.X, b.X), maxX = MathF.Max(a.X, b.X), minZ = MathF.Min(a.Y, b.Y), maxZ = MathF.Max(a.Y, b.Y);
            if (MathF.Abs(along.Y) >= MathF.Abs(along.X)) { minX -= half; maxX += half; }
            else { minZ -= half; maxZ += half; }
            nav.AddGround(minX, minZ, maxX, maxZ, height);
        }
    }

    static Vector2[] Posts(StagePiece roof)
    {
        float r = roof.Yaw * MathF.PI / 180f;
        var x = new Vector2(MathF.Cos(r), -MathF.Sin(r)) * (roof.Width * 0.5f - 0.25f);
        var z = new Vector2(MathF.Sin(r), MathF.Cos(r)) * (roof.Depth * 0.5f - 0.25f);
        var c = new Vector2(roof.X, roof.Z);
        return [c + x + z, c + x - z, c - x + z, c - x - z];
    }

    GameObject BuildScene(bool day)
    {
        var go = new GameObject(StageRootName, active: false);
        root = go.Transform;
        var info = go.AddComponent<StageInfo>();
        info.stage = stage;
        info.day = day;

        // The table under everything: dark below the water, with a rim round the playing field.
        var size = stage.Size;
        MeshRenderer.Piece(root, "Table", Box(new Vector3(size.X + 4f, 0.4f, size.Y + 4f)), Lit(stage.Table), new Vector3(0f, -0.6f, 0f));
        var rim = Lit(RimColor);
        MeshRenderer.Piece(root, "Rim N", Box(new Vector3(size.X + 4f, 0.5f, 0.6f)), rim, new Vector3(0f, -0.25f, size.Y * 0.5f + 2f));
        MeshRenderer.Piece(root, "Rim S", Box(new Vector3(size.X + 4f, 0.5f, 0.6f)), rim, new Vector3(0f, -0.25f, -size.Y * 0.5f - 2f));
        MeshRenderer.Piece(root, "Rim E", Box(new Vector3(0.6f, 0.5f, size.Y + 4f)), rim, new Vector3(size.X * 0.5f + 2f, -0.25f, 0f));
        MeshRenderer.Piece(root, "Rim W", Box(new Vector3(0.6f, 0.5f, size.Y + 4f)), rim, new Vector3(-size.X * 0.5f - 2f, -0.25f, 0f));

        if (stage.Water is { } water)
        {
            var waterGo = MeshRenderer.Piece(root, "Water", Meshes.Plane(size.X + 3f, size.Y + 3f, 16), Material(ShaderKind.Water, stage.WaterColor), new Vector3(0f, water, 0f));
            waterGo.Layer = Layers.Water;
        }

        var ground = new GameObject("Ground");
        ground.Transform.SetParent(root, false);
        foreach (var g in stage.Ground)
        {
            float height = g.Top + 0.4f;
            var plate = MeshRenderer.Piece(ground.Transform, "Plate", Box(new Vector3(g.MaxX - g.MinX, height, g.MaxZ - g.MinZ)), Lit(Color(g.Color)),
                new Vector3((g.MinX + g.MaxX) * 0.5f, g.Top - height * 0.5f, (g.MinZ + g.MaxZ) * 0.5f));
            plate.AddComponent<BoxCollider>().Size = new Vector3(g.MaxX - g.MinX, height, g.MaxZ - g.MinZ);
        }

        var scenery = new GameObject("Scenery");
        scenery.Transform.SetParent(root, false);
        foreach (var p in stage.Pieces) Scenery(scenery.Transform, p);

        Spawns();
        Pickups();
        AimVolumes();
        if (stage.Ring is { } ring) Ring(ring);
        go.SetActive(true);
        return go;
    }

    void Scenery(Transform parent, StagePiece p)
    {
        float ground = stage.GroundHeight(p.X, p.Z) ?? 0f;
        var yaw = Rotation3.Euler(0f, p.Yaw, 0f);
        switch (p.Kind)
        {
            case PieceKind.Box:
            {
                var size = new Vector3(p.Width, p.Height, p.Depth);
                var go = MeshRenderer.Piece(parent, "Block", Box(size), Lit(Color(p.Color)), new Vector3(p.X, ground + p.Height * 0.5f, p.Z), yaw);
                go.AddComponent<BoxCollider>().Size = size;
                // A flat cap a shade darker reads as a roof from above.
                if (p.Height >= 1.5f)
                    MeshRenderer.Piece(go.Transform, "Cap", Box(new Vector3(p.Width * 0.8f, 0.12f, p.Depth * 0.8f)), Lit(Shade(Color(p.Color), 0.8f)), new Vector3(0f, p.Height * 0.5f + 0.06f, 0f));
                break;
            }
            case PieceKind.Wall:
            {
                var (c, length, wallYaw) = p.Span();
                var size = new Vector3(p.Width, p.Height, length);
                var go = MeshRenderer.Piece(parent, "Wall", Box(size), Lit(Color(p.Color)), new Vector3(c.X, ground + p.Height * 0.5f, c.Y), Rotation3.Euler(0f, wallYaw, 0f));
                go.AddComponent<BoxCollider>().Size = size;
                break;
            }
            case PieceKind.Bridge:
            {
                var (c, length, deckYaw) = p.Span();
                var size = new Vector3(p.Width, 0.25f, length);
                var go = MeshRenderer.Piece(parent, "Bridge", Box(size), Lit(Color(p.Color)), new Vector3(c.X, p.Height - 0.125f, c.Y), Rotation3.Euler(0f, deckYaw, 0f));
                go.AddComponent<BoxCollider>().Size = size;
                var railColor = Lit(Shade(Color(p.Color), 0.7f));
                MeshRenderer.Piece(go.Transform, "Rail", Box(new Vector3(0.15f, 0.35f, length)), railColor, new Vector3(p.Width * 0.5f - 0.08f, 0.3f, 0f));
                MeshRenderer.Piece(go.Transform, "Rail", Box(new Vector3(0.15f, 0.35f, length)), railColor, new Vector3(-p.Width * 0.5f + 0.08f, 0.3f, 0f));
                break;
            }
            case PieceKind.Tree:
            {
                var go = MeshRenderer.Piece(parent, "Tree", tree ??= TreeMesh(), Lit(Vector4.One), new Vector3(p.X, ground, p.Z), Rotation3.Euler(0f, p.X * 37f + p.Z * 11f, 0f));
                go.Transform.LocalScale = new Vector3(p.Width);
                var trunk = go.AddComponent<CapsuleCollider>();
                trunk.Radius = 0.25f;
                trunk.Height = 2.6f;
                trunk.Center = new Vector3(0f, 1.3f, 0f);
                break;
            }
            case PieceKind.Rock:
            {
                var go = MeshRenderer.Piece(parent, "Rock", Meshes.Sphere(1f, 7, 5), Lit(Color(p.Color)), new Vector3(p.X, ground + p.Width * 0.3f, p.Z),
                    Rotation3.Euler(0f, p.X * 53f + p.Z * 17f, 0f));
                go.Transform.LocalScale = new Vector3(p.Width, p.Width * 0.75f, p.Width * 0.9f);
                go.AddComponent<SphereCollider>().Radius = 0.95f;
                break;
            }
            case PieceKind.Pillar:
            {
                var go = MeshRenderer.Piece(parent, "Pillar", Meshes.Cylinder(p.Width, p.Height, 16), Lit(Color(p.Color)), new Vector3(p.X, ground + p.Height * 0.5f, p.Z));
                var body = go.AddComponent<CapsuleCollider>();
                body.Radius = p.Width;
                body.Height = MathF.Max(p.Height, p.Width * 2f);
                MeshRenderer.Piece(go.Transform, "Top", Meshes.Cylinder(p.Width * 1.08f, 0.15f, 16), Lit(Shade(Color(p.Color), 0.75f)), new Vector3(0f, p.Height * 0.5f, 0f));
                break;
            }
            case PieceKind.Roof:
            {
                var shelter = new GameObject("Shelter");
                shelter.Transform.SetParent(parent, false);
                var postColor = Lit(Shade(Color(p.Color), 0.6f));
                foreach (var post in Posts(p))
                    MeshRenderer.Piece(shelter.Transform, "Post", Box(new Vector3(0.25f, p.Height, 0.25f)), postColor, new Vector3(post.X, ground + p.Height * 0.5f, post.Y));
                var roof = MeshRenderer.Piece(shelter.Transform, "Roof", Box(new Vector3(p.Width, 0.3f, p.Depth)), Lit(Color(p.Color)), new Vector3(p.X, ground + p.Height + 0.15f, p.Z), yaw);
                // The volume under the roof: while a player's unit is in it the roof is not drawn.
                var under = new GameObject("Under roof") { Layer = Layers.IgnoreRaycast };
                under.Transform.SetParent(shelter.Transform, false);
                under.Transform.LocalPosition = new Vector3(p.X, ground + p.Height * 0.5f, p.Z);
                under.Transform.LocalRotation = yaw;
                var volume = under.AddComponent<BoxCollider>();
                volume.IsTrigger = true;
                volume.Size = new Vector3(p.Width, p.Height, p.Depth);
                under.AddComponent<ReplaceTransparentShaderTrigger>().meshRenderer = roof.GetComponent<MeshRenderer>();
                break;
            }
            case PieceKind.Crate:
            {
                var size = p.Explode ? new Vector3(p.Width * 2f, p.Height, p.Width * 2f) : new Vector3(p.Width);
                var mesh = p.Explode ? Meshes.Cylinder(p.Width, p.Height, 12) : Box(size);
                var go = MeshRenderer.Piece(parent, p.Explode ? "Barrel" : "Crate", mesh, Lit(Color(p.Color)), new Vector3(p.X, ground + size.Y * 0.5f, p.Z), yaw);
                go.Layer = DestructibleLayer;
                go.AddComponent<BoxCollider>().Size = size;
                var scenery = go.AddComponent<LocalDestructible>();
                scenery.health = p.Health;
                scenery.explodeOnDestroy = p.Explode;
                scenery.hitIndicatorOffset = new Vector3(0f, size.Y * 0.5f + 0.3f, 0f);
                break;
            }
        }
    }

    void Spawns()
    {
        var pad = Meshes.Disc(0.9f);
        var padMaterial = Lit(RimColor);
        var seats = new Vector3[stage.PlayerSpawns.Count];
        var yaws = new float[seats.Length];
        for (int i = 0; i < seats.Length; i++)
        {
            var s = stage.PlayerSpawns[i];
            seats[i] = new Vector3(s.X, stage.GroundHeight(s.X, s.Z) ?? 0f, s.Z);
            yaws[i] = s.Yaw;
        }
        PlayerSpawn.Build(root, seats, yaws, at => MeshRenderer.Piece(at, "Pad", pad, padMaterial, new Vector3(0f, 0.02f, 0f)));
        var botPad = Meshes.Disc(0.7f, 6);
        var botMaterial = Lit(BotPadColor);
        if (stage.BotSpawns.Count > 0) GameSetup.aiSpawnRadius = BotSpawnRadius(stage);
        for (int i = 0; i < stage.BotSpawns.Count; i++)
        {
            var b = stage.BotSpawns[i];
            // The sphere stays out of sight rays; the point's marker is its own renderer, which it takes off when it wakes.
            var go = new GameObject(BotSpawnName + i, active: false) { Layer = Layers.IgnoreRaycast };
            go.Transform.SetParent(root, false);
            go.Transform.LocalPosition = new Vector3(b.X, stage.GroundHeight(b.X, b.Z) ?? 0f, b.Z);
            go.Transform.LocalRotation = Rotation3.Euler(0f, b.Yaw, 0f);
            var marker = go.AddComponent<MeshRenderer>();
            marker.Mesh = botPad;
            marker.SharedMaterial = botMaterial;
            go.AddComponent<SphereCollider>().IsTrigger = true;
            var spawn = go.AddComponent<BotSpawn>();
            // The check has named the legs and tops already; a name it let through falls back to the first value.
            Enum.TryParse(b.Legs, ignoreCase: false, out spawn.legs);
            Enum.TryParse(b.Top, ignoreCase: false, out spawn.top);
            go.SetActive(true);
        }
        WarmBotPieces();
    }

    /// <summary>Legs and tops of each bot point waiting in the pool: the one in play and the wrecks still lingering.</summary>
    const int PiecesPerPoint = 3;

    /// <summary>
    /// A point has at most one bot in play, and the wrecks of its last ones linger a moment (a soldier's
    /// three seconds) after a new one drops: three of each point's legs and top wait in the pool from the
    /// start, so the match's deaths and new lives take pieces from the shelf instead of building them in
    /// the middle of play.
    /// </summary>
    void WarmBotPieces()
    {
        if (stage.BotSpawns.Count == 0) return;
        LegTemplates.Register();
        TopTemplates.Register();
        var wanted = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in stage.BotSpawns)
        {
            if (!Enum.TryParse(b.Legs, ignoreCase: false, out CharacterSetup.Legs legs)) continue;
            if (!Enum.TryParse(b.Top, ignoreCase: false, out CharacterSetup.Tops top)) continue;
            Want(LegTemplates.NameOf(legs));
            Want(TopTemplates.NameOf(UnitData.TopSlots[(int)top]));
        }
        // Out together once, as a wave has them out together.
        root.GameObject.World.Service<ObjectPool>().Prewarm([.. wanted.Select(p => (p.Key, p.Value))], CharacterControl.LookThrough, wake: true);

        void Want(string template) => wanted[template] = wanted.GetValueOrDefault(template) + PiecesPerPoint;
    }

    /// <summary>
    /// The reach of a stage's bot spawn points. The 70 m the game starts with suits fields a few hundred
    /// metres wide; on a smaller arena every point's sphere would hold the whole field, a player would
    /// always stand well inside it, and no bot would ever come. Here it is three tenths of the shorter
    /// side: the players land outside the spheres round the edge and set them off as they move out.
    /// </summary>
    public static float BotSpawnRadius(StageFile stage) => MathF.Min(70f, 0.3f * MathF.Min(stage.Size.X, stage.Size.Y));

    void Pickups()
    {
        CombatKit.RegisterPickups();
        for (int i = 0; i < stage.Pickups.Count; i++)
        {
            var p = stage.Pickups[i];
            var go = new GameObject("PickupPoint" + i);
            go.Transform.SetParent(root, false);
            go.Transform.LocalPosition = new Vector3(p.X, stage.GroundHeight(p.X, p.Z) ?? 0f, p.Z);
            var point = go.AddComponent<StagePickup>();
            point.kind = p.Kind;
            point.point = i;
        }
        // Pickups come and go all match long, the stage's own and those destroyed units leave: built now,
        // they are taken from the pool when they appear and handed back when they go.
        int health = 0;
        foreach (var p in stage.Pickups) if (p.Kind == PickupKind.Health) health++;
        root.GameObject.World.Service<ObjectPool>().Prewarm(
            [(HealthPickup.TemplateName, health + DroppedPickupsAtOnce), (SpecialPickup.TemplateName, stage.Pickups.Count - health + DroppedPickupsAtOnce)],
            wake: true);
    }

    /// <summary>Pickups of each kind that destroyed units may have left lying at one time, as the pool expects.</summary>
    const int DroppedPickupsAtOnce = 4;

    void AimVolumes()
    {
        for (int i = 0; i < stage.AimVolumes.Count; i++)
        {
            var a = stage.AimVolumes[i];
            var go = new GameObject("AimTrigger" + i) { Layer = Layers.IgnoreRaycast };
            go.Transform.SetParent(root, false);
            go.Transform.LocalPosition = new Vector3(a.X, (stage.GroundHeight(a.X, a.Z) ?? 0f) + a.Height * 0.5f, a.Z);
            var volume = go.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(a.Width, a.Height, a.Depth);
            go.AddComponent<StageAimVolume>();
        }
    }

    void Ring(RingOfFire ring)
    {
        var go = new GameObject("RingOfFire");
        go.Transform.SetParent(root, false);
        go.Transform.LocalPosition = new Vector3(ring.X, 0f, ring.Z);
        var zone = go.AddComponent<RingOfFireZone>();
        zone.radius = ring.Radius;
        // Posts of flame round the ring, which read from above as its edge.
        int count = Math.Clamp((int)(ring.Radius * 2.2f), 12, 160);
        var post = Meshes.Cone(0.35f, 0.9f, 6);
        var fire = Lit(FireColor);
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.PI * 2f / count;
            float x = ring.X + MathF.Cos(a) * ring.Radius, z = ring.Z + MathF.Sin(a) * ring.Radius;
            float ground = stage.GroundHeight(x, z) ?? (stage.Water ?? 0f);
            MeshRenderer.Piece(go.Transform, "Flame", post, fire, new Vector3(x - ring.X, ground + 0.45f, z - ring.Z));
        }
    }

    // ---- helpers ----

    Vector4 Color(string name) => stage.Colors.TryGetValue(name, out var c) ? c : new Vector4(1f, 0f, 1f, 1f);

    static Vector4 Shade(Vector4 c, float f) => new(c.X * f, c.Y * f, c.Z * f, c.W);

    Material Lit(Vector4 color) => Material(ShaderKind.Standard, color);

    Material Material(ShaderKind kind, Vector4 color)
    {
        if (!materials.TryGetValue((kind, color), out var m)) materials[(kind, color)] = m = new Material(kind, "Stage " + materials.Count) { Color = color };
        return m;
    }

    Mesh Box(Vector3 size)
    {
        if (!boxes.TryGetValue(size, out var m)) boxes[size] = m = Meshes.Box(size);
        return m;
    }

    static Mesh TreeMesh() => Meshes.Combine([
        new MeshPart(Meshes.Cylinder(0.15f, 0.8f, 8), new Vector3(0, 0.4f, 0), Quaternion.Identity, Vector3.One, new Vector4(0.45f, 0.3f, 0.18f, 1f)),
        new MeshPart(Meshes.Cone(0.75f, 1.6f, 10), new Vector3(0, 1.5f, 0), Quaternion.Identity, Vector3.One, new Vector4(0.2f, 0.5f, 0.25f, 1f)),
        new MeshPart(Meshes.Cone(0.55f, 1.2f, 10), new Vector3(0, 2.2f, 0), Quaternion.Identity, Vector3.One, new Vector4(0.24f, 0.58f, 0.28f, 1f)) ], "Tree");
}
