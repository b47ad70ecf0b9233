using System.Numerics;

namespace Ostravane.Game;

/// <summary>
/// One stage as its file under content/stages/ describes it: plain data, read by <see cref="StageReader"/>
/// and turned into a scene by <see cref="StageBuilder"/>. Positions are metres on the table, x to the
/// east and z to the north; heights are the tops of things above the table. Read-only once read: the
/// packaged stages are shared by every world of the process.
/// </summary>
public sealed class StageFile
{
    public string File { get; internal init; } = "";
    public int Map { get; internal set; }
    public string Name { get; internal set; } = "";
    public int NameLine { get; internal set; }
    public StageMode Mode { get; internal set; }
    /// <summary>A "[music NAME]" of content/data/sounds.ini.</summary>
    public string Music { get; internal set; } = "";
    public int MusicLine { get; internal set; }
    /// <summary>The ambience loop under the stage: "water", "city", "forest" or "" for none.</summary>
    public string Ambience { get; internal set; } = "";
    /// <summary>Side lengths of the table the stage stands on (x, z).</summary>
    public Vector2 Size { get; internal set; } = new(60f, 60f);
    /// <summary>Height of the water plane, or null on a dry stage.</summary>
    public float? Water { get; internal set; }
    public Vector4 WaterColor { get; internal set; } = new(0.16f, 0.42f, 0.55f, 0.78f);
    /// <summary>Colour of the table under the stage and round its edge.</summary>
    public Vector4 Table { get; internal set; } = new(0.2f, 0.24f, 0.27f, 1f);
    public bool LowPassSound { get; internal set; }
    /// <summary>The closing ring of fire, where the stage has one.</summary>
    public RingOfFire? Ring { get; internal set; }
    public StageLightingSet Day { get; internal set; } = StageLightingSet.DefaultDay;
    public StageLightingSet Night { get; internal set; } = StageLightingSet.DefaultNight;

    /// <summary>The palette: every piece names one of these, so pieces of one colour share one material.</summary>
    public IReadOnlyDictionary<string, Vector4> Colors => colors;
    internal readonly Dictionary<string, Vector4> colors = new(StringComparer.OrdinalIgnoreCase);
    public IReadOnlyList<GroundPlate> Ground => ground;
    internal readonly List<GroundPlate> ground = new();
    public IReadOnlyList<StagePiece> Pieces => pieces;
    internal readonly List<StagePiece> pieces = new();
    public IReadOnlyList<SpawnPoint> PlayerSpawns => playerSpawns;
    internal readonly List<SpawnPoint> playerSpawns = new();
    public IReadOnlyList<BotSpawnPoint> BotSpawns => botSpawns;
    internal readonly List<BotSpawnPoint> botSpawns = new();
    public IReadOnlyList<PickupPoint> Pickups => pickups;
    internal readonly List<PickupPoint> pickups = new();
    public IReadOnlyList<AimVolume> AimVolumes => aimVolumes;
    internal readonly List<AimVolume> aimVolumes = new();
    /// <summary>The campaign's own blocks ([sync NAME], [trigger NAME], [objective NAME]), kept as written.</summary>
    public IReadOnlyList<DataBlock> Campaign => campaign;
    internal readonly List<DataBlock> campaign = new();

    /// <summary>Height of the ground at (x, z): the highest plate or deck under the point, or null off the ground.</summary>
    public float? GroundHeight(float x, float z)
    {
        float? best = null;
        foreach (var g in Ground)
            if (x >= g.MinX && x <= g.MaxX && z >= g.MinZ && z <= g.MaxZ && (best == null || g.Top > best)) best = g.Top;
        foreach (var p in Pieces)
        {
            if (p.Kind != PieceKind.Bridge || !p.Contains(x, z)) continue;
            if (best == null || p.Height > best) best = p.Height;
        }
        return best;
    }
}

public enum StageMode { Campaign, Versus, Wave, Tutorial }

/// <summary>One lighting look: the global stage colours and the sky's gradient.</summary>
public sealed record StageLightingSet(
    Vector4 Ambient, float AmbientBoost, Vector4 Lights, float LightsBoost,
    Vector4 SkyTop, Vector4 SkyHorizon, Vector4 SkyBottom)
{
    public static StageLightingSet DefaultDay => new(new(0.86f, 0.9f, 1f, 1f), 1.7f, new(1f, 0.85f, 0.6f, 1f), 1.6f,
        new(0.3f, 0.5f, 0.85f, 1f), new(0.75f, 0.85f, 0.95f, 1f), new(0.3f, 0.32f, 0.35f, 1f));
    public static StageLightingSet DefaultNight => new(new(0.5f, 0.56f, 0.78f, 1f), 1.2f, new(0.35f, 0.55f, 1f, 1f), 2.4f,
        new(0.02f, 0.03f, 0.08f, 1f), new(0.1f, 0.14f, 0.28f, 1f), new(0.03f, 0.03f, 0.05f, 1f));
}

/// <summary>A walkable slab of ground from (MinX, MinZ) to (MaxX, MaxZ) whose top is at <see cref="Top"/>.</summary>
public sealed record GroundPlate(float MinX, float MinZ, float MaxX, float MaxZ, float Top, string Color, int Line);

public enum PieceKind
{
    /// <summary>A block: building, container, bunker. Collider and navigation blocking.</summary>
    Box,
    /// <summary>A straight wall from one point to another. Collider and navigation blocking.</summary>
    Wall,
    /// <summary>A tree: trunk collider and a round footprint.</summary>
    Tree,
    /// <summary>A boulder: sphere collider and a round footprint.</summary>
    Rock,
    /// <summary>A round tower, tank or silo: collider and a round footprint.</summary>
    Pillar,
    /// <summary>A deck from one point to another: walkable at its height, over water or a gap.</summary>
    Bridge,
    /// <summary>A roof on four posts that vanishes while a player's unit stands under it.</summary>
    Roof,
    /// <summary>Scenery shots destroy (crates, barrels): layer 8, not networked, no navigation blocking.</summary>
    Crate,
}

/// <summary>
/// One piece of scenery. Box, Roof, Crate: centre (X, Z), size (Width, Depth), Height, Yaw. Wall and
/// Bridge: from (X, Z) to (X2, Z2), Width thick or wide. Tree: Width is the scale. Rock and Pillar:
/// Width is the radius. Crate: Health, and Explode for a barrel that goes off.
/// </summary>
public sealed record StagePiece(PieceKind Kind, float X, float Z, float X2, float Z2, float Width, float Depth, float Height,
    float Yaw, string Color, int Line, float Health = 0f, bool Explode = false)
{
    /// <summary>Centre, length along its heading, and heading of a wall or bridge.</summary>
    public (Vector2 Center, float Length, float Yaw) Span()
    {
        var a = new Vector2(X, Z);
        var b = new Vector2(X2, Z2);
        var d = b - a;
        return ((a + b) * 0.5f, d.Length(), MathF.Atan2(d.X, d.Y) * 180f / MathF.PI);
    }

    /// <summary>Whether (x, z) lies on a bridge's deck.</summary>
    public bool Contains(float x, float z)
    {
        var (c, length, yaw) = Span();
        float r = -yaw * MathF.PI / 180f;
        float dx = x - c.X, dz = z - c.Y;
        // Into the deck's own axes: z along its length.
        float lx = dx * MathF.Cos(r) + dz * MathF.Sin(r);
        float lz = -dx * MathF.Sin(r) + dz * MathF.Cos(r);
        return MathF.Abs(lx) <= Width * 0.5f && MathF.Abs(lz) <= length * 0.5f;
    }
}

public sealed record SpawnPoint(float X, float Z, float Yaw, int Line);

/// <summary>A bot spawn point with the names of the legs and the weapon top of the bots it puts into play.</summary>
public sealed record BotSpawnPoint(float X, float Z, float Yaw, string Legs, string Top, int Line);

public enum PickupKind { Health, Special }

public sealed record PickupPoint(PickupKind Kind, float X, float Z, int Line);

/// <summary>A box volume that offers touch aiming an aim point while a player stands in it.</summary>
public sealed record AimVolume(float X, float Z, float Width, float Depth, float Height, int Line);

public sealed record RingOfFire(float X, float Z, float Radius);
