using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The shared pieces unit models are made of: one paint material per side (the part of a unit that shows
/// whose it is), one for the dark machinery and one for glowing details, and helpers that place pieces.
/// Everything here is made once for the process and never changed after, so every world draws the same
/// meshes and materials and the renderer batches all units of a side together.
/// </summary>
public static class UnitKit
{
    public static readonly Vector4 PlayerPaint = new(0.25f, 0.55f, 0.95f, 1f);
    public static readonly Vector4 EnemyPaint = new(0.9f, 0.26f, 0.2f, 1f);
    // Vertex tints under the paint: light parts take the side's colour fully, shaded ones less.
    public static readonly Vector4 Light = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Shade = new(0.72f, 0.72f, 0.74f, 1f);
    public static readonly Vector4 Deep = new(0.5f, 0.5f, 0.52f, 1f);
    // Tints under the machinery material.
    public static readonly Vector4 Dark = new(0.2f, 0.21f, 0.23f, 1f);
    public static readonly Vector4 Steel = new(0.62f, 0.64f, 0.68f, 1f);
    public static readonly Vector4 Rubber = new(0.12f, 0.12f, 0.13f, 1f);
    public static readonly Vector4 Hazard = new(0.95f, 0.75f, 0.15f, 1f);

    public static readonly Quaternion AlongZ = Rotation3.Euler(90f, 0f, 0f);
    public static readonly Quaternion AlongX = Rotation3.Euler(0f, 0f, 90f);

    static readonly Lazy<Material> playerMaterial = new(() => new Material(ShaderKind.Standard, "Unit paint (player)") { Color = PlayerPaint });
    static readonly Lazy<Material> enemyMaterial = new(() => new Material(ShaderKind.Standard, "Unit paint (enemy)") { Color = EnemyPaint });
    // Tops a shade lighter than their legs, so the aim reads from above.
    static readonly Lazy<Material> playerTopMaterial = new(() => new Material(ShaderKind.Standard, "Top paint (player)") { Color = new Vector4(0.55f, 0.78f, 1f, 1f) });
    static readonly Lazy<Material> enemyTopMaterial = new(() => new Material(ShaderKind.Standard, "Top paint (enemy)") { Color = new Vector4(1f, 0.55f, 0.4f, 1f) });
    static readonly Lazy<Material> machinery = new(() => new Material(ShaderKind.Standard, "Unit machinery") { Color = Vector4.One });
    static readonly Lazy<Material> glow = new(() => new Material(ShaderKind.Unlit, "Unit glow") { Color = new Vector4(1f, 0.85f, 0.4f, 1f) });
    static readonly Lazy<Material> pod = new(() => new Material(ShaderKind.Standard, "Drop pod") { Color = new Vector4(0.85f, 0.85f, 0.82f, 1f) });
    static readonly Lazy<Material> shieldMaterial = new(() => new Material(ShaderKind.Additive, "Shield") { Color = new Vector4(0.3f, 0.7f, 1f, 0.35f) });

    public static Material PlayerMaterial => playerMaterial.Value;
    public static Material EnemyMaterial => enemyMaterial.Value;
    public static Material PlayerTopMaterial => playerTopMaterial.Value;
    public static Material EnemyTopMaterial => enemyTopMaterial.Value;
    public static Material Machinery => machinery.Value;
    public static Material Glow => glow.Value;
    public static Material PodMaterial => pod.Value;
    public static Material ShieldMaterial => shieldMaterial.Value;

    public static MeshPart Part(Mesh mesh, Vector3 position, Vector4 tint) => new(mesh, position, Quaternion.Identity, Vector3.One, tint);

    public static MeshPart Part(Mesh mesh, Vector3 position, Vector4 tint, Quaternion rotation) => new(mesh, position, rotation, Vector3.One, tint);

    /// <summary>A painted piece that switches between the player and the enemy look on every respawn.</summary>
    public static GameObject Paint(Transform parent, string name, Mesh mesh, Vector3 position, Quaternion? rotation = null, bool top = false)
    {
        var go = MeshRenderer.Piece(parent, name, mesh, top ? EnemyTopMaterial : EnemyMaterial, position, rotation);
        // Painted pieces flash when the unit is hit.
        go.AddComponent<DestructibleFlashRenderer>();
        var look = go.AddComponent<CharacterMaterial>();
        look.playerMaterial = top ? PlayerTopMaterial : PlayerMaterial;
        look.enemyMaterial = top ? EnemyTopMaterial : EnemyMaterial;
        return go;
    }

    /// <summary>An empty child: a pivot, a mount or an attach point.</summary>
    public static Transform Empty(Transform parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return go.Transform;
    }

    /// <summary>A mesh made once for the process from its pieces.</summary>
    public static Lazy<Mesh> Once(Func<MeshPart[]> parts, string name) => new(() => Meshes.Combine(parts(), name));
}
