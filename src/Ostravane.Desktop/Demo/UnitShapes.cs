/*
 * Builds the low-poly bodies of four kinds of unit, each merged into one named mesh. Every body is
 * a list of primitive shapes that Part places, turns and tints, and Meshes.Combine joins. The
 * models stand on y = 0 and point their guns along +Z, so a new part must keep to both. The team
 * colour goes on hulls and turrets, while the fixed dark and steel tints mark running gear and
 * guns.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Desktop.Demo;

/// <summary>Low-poly unit bodies in a team colour: readable from above first, detailed second.</summary>
static class UnitShapes
{
    static readonly Vector4 Dark = new(0.17f, 0.18f, 0.2f, 1f);
    static readonly Vector4 Steel = new(0.6f, 0.62f, 0.66f, 1f);
    /// <summary>
    /// Tips an upright cylinder by 90 degrees about X, so that its length lies along Z as a barrel.
    /// </summary>
    static readonly Quaternion AlongZ = Rotation3.Euler(90f, 0f, 0f);

    /// <summary>
    /// The hull ends at z = 1.1 (half of 2.2), where the 0.6 deep wedge centred on 1.4 begins; the
    /// half turn faces its slope the other way.
    /// </summary>
    public static Mesh Tank(Vector4 team) => Meshes.Combine([
        Part(Meshes.Box(0.45f, 0.5f, 2.5f), new(-0.85f, 0.25f, 0), Dark),
        Part(Meshes.Box(0.45f, 0.5f, 2.5f), new(0.85f, 0.25f, 0), Dark),
        Part(Meshes.Box(1.3f, 0.45f, 2.2f), new(0, 0.45f, 0), team),
        Part(Meshes.Wedge(1.3f, 0.3f, 0.6f), new(0, 0.45f, 1.4f), team, Rotation3.Euler(0, 180, 0)),
        Part(Meshes.Cylinder(0.55f, 0.35f, 12), new(0, 0.85f, -0.1f), team),
        Part(Meshes.Cylinder(0.1f, 1.5f, 8), new(0, 0.85f, 1f), Steel, AlongZ),
        Part(Meshes.Box(0.3f, 0.15f, 0.3f), new(0.25f, 1.07f, -0.3f), Dark) ], "Tank");

    public static Mesh Walker(Vector4 team) => Meshes.Combine([
        Part(Meshes.Box(0.32f, 1.0f, 0.38f), new(-0.38f, 0.5f, 0), Dark),
        Part(Meshes.Box(0.32f, 1.0f, 0.38f), new(0.38f, 0.5f, 0), Dark),
        Part(Meshes.Box(0.5f, 0.12f, 0.7f), new(-0.38f, 0.06f, 0.1f), Steel),
        Part(Meshes.Box(0.5f, 0.12f, 0.7f), new(0.38f, 0.06f, 0.1f), Steel),
        Part(Meshes.Box(1.2f, 0.7f, 0.9f), new(0, 1.35f, 0), team),
        Part(Meshes.Wedge(1.0f, 0.35f, 0.5f), new(0, 1.35f, 0.7f), team, Rotation3.Euler(0, 180, 0)),
        Part(Meshes.Cylinder(0.13f, 1.2f, 8), new(-0.78f, 1.4f, 0.35f), Steel, AlongZ),
        Part(Meshes.Cylinder(0.13f, 1.2f, 8), new(0.78f, 1.4f, 0.35f), Steel, AlongZ) ], "Walker");

    public static Mesh Quadruped(Vector4 team)
    {
        var parts = new List<MeshPart>();
        // One pass per corner: the leg, 1.1 tall and centred at 0.55, reaches from the ground to
        // the joint at 1.1.
        foreach (var (x, z) in new[] { (-0.8f, -0.75f), (0.8f, -0.75f), (-0.8f, 0.75f), (0.8f, 0.75f) })
        {
            parts.Add(Part(Meshes.Box(0.26f, 1.1f, 0.26f), new(x, 0.55f, z), Dark));
            parts.Add(Part(Meshes.Sphere(0.2f, 6, 4), new(x, 1.1f, z), Steel));
        }
        parts.Add(Part(Meshes.Box(1.5f, 0.5f, 1.8f), new(0, 1.25f, 0), team));
        parts.Add(Part(Meshes.Cylinder(0.5f, 0.4f, 10), new(0, 1.7f, 0), team));
        parts.Add(Part(Meshes.Cylinder(0.12f, 1.4f, 8), new(0.18f, 1.75f, 0.9f), Steel, AlongZ));
        parts.Add(Part(Meshes.Cylinder(0.12f, 1.4f, 8), new(-0.18f, 1.75f, 0.9f), Steel, AlongZ));
        return Meshes.Combine(parts.ToArray(), "Quadruped");
    }

    public static Mesh Turret(Vector4 team) => Meshes.Combine([
        Part(Meshes.Cylinder(0.9f, 0.4f, 14), new(0, 0.2f, 0), Dark),
        Part(Meshes.Cylinder(0.55f, 0.5f, 12), new(0, 0.65f, 0), team),
        Part(Meshes.Box(0.9f, 0.55f, 0.9f), new(0, 1.1f, 0), team),
        Part(Meshes.Cone(0.3f, 0.4f, 8), new(0, 1.55f, -0.1f), Steel),
        Part(Meshes.Cylinder(0.09f, 1.3f, 8), new(-0.22f, 1.1f, 0.9f), Steel, AlongZ),
        Part(Meshes.Cylinder(0.09f, 1.3f, 8), new(0.22f, 1.1f, 0.9f), Steel, AlongZ) ], "Turret");

    /// <summary>
    /// The rotation is nullable because a default Quaternion is all zeros, not the identity.
    /// </summary>
    static MeshPart Part(Mesh mesh, Vector3 at, Vector4 tint, Quaternion? rotation = null) =>
        new(mesh, at, rotation ?? Quaternion.Identity, Vector3.One, tint);
}
