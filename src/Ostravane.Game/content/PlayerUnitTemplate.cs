using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The networked unit template that every player's unit (and, for now, every bot) is created from. It
/// starts out of play: the unit is not alive until it is put on the field.
/// </summary>
public static class PlayerUnitTemplate
{
    /// <summary>The template name that networked creation refers to.</summary>
    public const string Name = "PlayerUnit";
    public const string PlayerTag = "Player";

    static readonly Vector4 HullColor = new(0.32f, 0.42f, 0.30f, 1f);
    static readonly Vector4 TurretColor = new(0.55f, 0.60f, 0.48f, 1f);
    static readonly Vector4 BarrelColor = new(0.18f, 0.18f, 0.20f, 1f);

    // Shared by every unit, so a room full of them draws one mesh and one material. Made once for the
    // process and never changed after, so every world can draw the same ones.
    static readonly Lazy<Mesh> body = new(BuildBody);
    static readonly Lazy<Material> paint = new(() => new Material(ShaderKind.Standard, "Unit paint"));

    /// <summary>Makes the template known; safe to call more than once.</summary>
    public static void Register()
    {
        if (!Templates.Contains(Name)) Templates.Register(Name, Build);
    }

    static void Build(GameObject root)
    {
        root.Tag = PlayerTag;
        root.AddComponent<NetView>();
        root.AddComponent<CharacterControl>();
        root.AddComponent<Destructible>();
        root.AddComponent<PlayerControl>();

        var shape = new GameObject("Body");
        shape.Transform.SetParent(root.Transform, false);
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = body.Value;
        renderer.SharedMaterial = paint.Value;
    }

    /// <summary>A squat hull, a turret and a barrel pointing forward (+z), readable from above.</summary>
    static Mesh BuildBody()
    {
        var hull = Meshes.Box(1.2f, 0.5f, 1.6f);
        var turret = Meshes.Cylinder(0.4f, 0.35f);
        var barrel = Meshes.Box(0.14f, 0.14f, 0.9f);
        Span<MeshPart> parts =
        [
            new MeshPart(hull, new Vector3(0f, 0.25f, 0f), HullColor),
            new MeshPart(turret, new Vector3(0f, 0.675f, 0f), TurretColor),
            new MeshPart(barrel, new Vector3(0f, 0.7f, 0.75f), BarrelColor),
        ];
        return Meshes.Combine(parts, "Unit body");
    }
}
