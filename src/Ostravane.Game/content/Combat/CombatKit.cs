using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using static Ostravane.Game.UnitKit;

namespace Ostravane.Game;

/// <summary>
/// The templates of the pickups and the stage's floating hit bar. Pickup models read from above: a green
/// cross for a repair, a golden orb with a bolt marked on it for a refill of the special, each turning and
/// bobbing over a glowing ring on the ground.
/// </summary>
public static class CombatKit
{
    /// <summary>What a destroyed unit may leave behind, by template name.</summary>
    public static readonly string[] PickupTemplates = [HealthPickup.TemplateName, SpecialPickup.TemplateName];

    public const float PickupRadius = 1.2f;
    /// <summary>Canvas units per world unit of the hit bar: a standard unit's bar is 1.5 long, a turret's 7.5.</summary>
    public const float HitBarScale = 0.015f;

    public static readonly Vector4 RepairColor = new(0.3f, 0.95f, 0.4f, 1f);
    public static readonly Vector4 RefillColor = new(1f, 0.8f, 0.2f, 1f);
    // Vertex tints under each pickup's own colour: the body in full, the marks on it a shade darker.
    static readonly Vector4 Full = new(1f, 1f, 1f, 1f);
    static readonly Vector4 Mark = new(0.45f, 0.5f, 0.45f, 1f);

    static readonly Lazy<Mesh> crossMesh = Once(() =>
    [
        Part(Meshes.Box(1.1f, 0.3f, 0.36f), Vector3.Zero, Full),
        Part(Meshes.Box(0.36f, 0.3f, 1.1f), Vector3.Zero, Full),
        Part(Meshes.Box(0.7f, 0.32f, 0.12f), Vector3.Zero, Mark),
        Part(Meshes.Box(0.12f, 0.32f, 0.7f), Vector3.Zero, Mark),
    ], "Repair cross");
    static readonly Lazy<Mesh> orbMesh = Once(() =>
    [
        Part(Meshes.Sphere(0.42f, 12, 8), Vector3.Zero, Full),
        // A zig-zag bolt across the top of the orb.
        Part(Meshes.Box(0.14f, 0.1f, 0.5f), new Vector3(0.08f, 0.42f, 0.2f), Mark, Rotation3.Euler(0f, 25f, 0f)),
        Part(Meshes.Box(0.14f, 0.1f, 0.5f), new Vector3(-0.08f, 0.42f, -0.2f), Mark, Rotation3.Euler(0f, 25f, 0f)),
        Part(Meshes.Box(0.36f, 0.1f, 0.12f), new Vector3(0f, 0.43f, 0f), Mark),
    ], "Refill orb");
    static readonly Lazy<Mesh> ringMesh = new(() => Meshes.Disc(PickupRadius, 24));
    static readonly Lazy<Material> repairBody = new(() => new Material(ShaderKind.Unlit, "Repair") { Color = RepairColor });
    static readonly Lazy<Material> refillBody = new(() => new Material(ShaderKind.Unlit, "Refill") { Color = RefillColor });
    static readonly Lazy<Material> repairRing = new(() => new Material(ShaderKind.Additive, "Repair ring") { Color = RepairColor with { W = 0.45f } });
    static readonly Lazy<Material> refillRing = new(() => new Material(ShaderKind.Additive, "Refill ring") { Color = RefillColor with { W = 0.45f } });

    static Lazy<Mesh> Once(Func<MeshPart[]> parts, string name) => new(() => Meshes.Combine(parts(), name));

    /// <summary>Makes the two pickup templates known, so that networked creation by name works on this client; safe to call more than once.</summary>
    public static void RegisterPickups()
    {
        if (!Templates.Contains(HealthPickup.TemplateName)) Templates.Register(HealthPickup.TemplateName, root => BuildPickup<HealthPickup>(root, crossMesh.Value, repairBody.Value, repairRing.Value), reuse: true);
        if (!Templates.Contains(SpecialPickup.TemplateName)) Templates.Register(SpecialPickup.TemplateName, root => BuildPickup<SpecialPickup>(root, orbMesh.Value, refillBody.Value, refillRing.Value), reuse: true);
    }

    static void BuildPickup<T>(GameObject root, Mesh model, Material body, Material ring) where T : Pickup, new()
    {
        root.Layer = Layers.IgnoreRaycast;
        // A stage point's pickup comes with the point's number.
        root.AddComponent<NetView>().ReserveReceivedValues(1);
        // It goes with the room, not with a scene: a client still loading the stage keeps it.
        root.AddComponent<DontDestroyOnLoadInRoom>();
        var volume = root.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = PickupRadius;
        volume.Center = new Vector3(0f, 0.6f, 0f);
        var pickup = root.AddComponent<T>();
        pickup.triggerCollider = volume;
        MeshRenderer.Piece(root.Transform, "Ring", ringMesh.Value, ring, new Vector3(0f, 0.03f, 0f));
        pickup.model = MeshRenderer.Piece(root.Transform, "Model", model, body, new Vector3(0f, 0.6f, 0f)).Transform;
    }

    /// <summary>The stage's floating hit bar, following hits as the play camera of <paramref name="rig"/> sees them.</summary>
    public static HitCounter HitBar(CameraFollowPlayer? rig, Transform? parent = null)
    {
        var canvas = UiFactory.Canvas("Hit bar", new Vector2(500f, 20f), parent, HitBarScale);
        canvas.AcceptsScreenPointers = false;
        canvas.AcceptsRayPointers = false;
        var back = UiFactory.Image(canvas.Transform, "Background", UiFactory.Center, Vector2.Zero, new Vector2(100f, 16f), new Vector4(0f, 0f, 0f, 0.7f));
        back.RaycastTarget = false;
        var fill = UiFactory.Image(canvas.Transform, "Fill", UiFactory.Center, Vector2.Zero, new Vector2(100f, 10f), new Vector4(0.95f, 0.25f, 0.2f, 1f));
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var counter = canvas.GameObject.AddComponent<HitCounter>();
        counter.cameraFollowPlayer = rig;
        return counter;
    }
}
