using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// For tests and for looking at the units: a scene that stands every legs with every weapon top in one
/// grid on a plain floor, legs along the columns and tops along the rows, seen from above at an angle,
/// so a window screenshot of it is a contact sheet of all sixty pairings.
/// </summary>
public static class UnitSheet
{
    public const float Spacing = 6.5f;

    public static void Build(World world)
    {
        world.MakeCurrent();
        LegTemplates.Register();
        TopTemplates.Register();
        ShaderGlobals.SetColor(GameSetup.ColorAmbientProperty, new Vector4(0.86f, 0.9f, 1f, 1f));
        ShaderGlobals.SetFloat(GameSetup.EnvLightsPowerProperty, 1.7f);
        ShaderGlobals.SetColor(GameSetup.ColorLightsProperty, new Vector4(0.35f, 0.55f, 1f, 1f));
        ShaderGlobals.SetFloat(GameSetup.SpotLightsPowerProperty, 2.2f);

        var root = new GameObject("Unit sheet");
        var legs = Enum.GetValues<CharacterSetup.Legs>();
        int columns = legs.Length, rows = UnitData.TopSlots.Length;
        float width = columns * Spacing, depth = rows * Spacing;
        var floor = new Material(ShaderKind.Standard, "Sheet floor") { Color = new Vector4(0.42f, 0.5f, 0.38f, 1f) };
        MeshRenderer.Piece(root.Transform, "Floor", Meshes.Box(width + 4f, 0.2f, depth + 4f), floor, new Vector3(0f, -0.1f, 0f));
        var line = new Material(ShaderKind.Standard, "Sheet lines") { Color = new Vector4(0.35f, 0.42f, 0.32f, 1f) };
        for (int c = 1; c < columns; c++)
            MeshRenderer.Piece(root.Transform, "Line", Meshes.Box(0.08f, 0.02f, depth), line, new Vector3(-width * 0.5f + c * Spacing, 0.01f, 0f));
        for (int r = 1; r < rows; r++)
            MeshRenderer.Piece(root.Transform, "Line", Meshes.Box(width, 0.02f, 0.08f), line, new Vector3(0f, 0.01f, depth * 0.5f - r * Spacing));

        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var at = new Vector3(-width * 0.5f + (c + 0.5f) * Spacing, 0f, depth * 0.5f - (r + 0.5f) * Spacing);
                // A holder keeps the pieces attached, so they stay instead of going back to the pool.
                var holder = new GameObject($"{legs[c]} + {UnitData.TopSlots[r]}");
                holder.Transform.SetParent(root.Transform, false);
                holder.Transform.Position = at;
                holder.Transform.Rotation = Rotation3.Euler(0f, 200f, 0f);
                var piece = Templates.Instantiate(LegTemplates.NameOf(legs[c]), at, holder.Transform.Rotation, holder.Transform);
                var mount = piece?.GetComponent<ICharacterBase>()?.GetMount;
                if (mount == null) continue;
                var top = Templates.Instantiate(TopTemplates.NameOf(UnitData.TopSlots[r]), mount.Position, mount.Rotation, mount);
                if (top != null) top.Transform.Rotation = Rotation3.Euler(0f, 160f + c * 8f, 0f);
            }
        }
        var looks = new List<CharacterMaterial>();
        root.GetComponentsInChildren(looks, includeInactive: true);
        foreach (var look in looks) look.PlayerMaterial();
        // The lasers would cross the neighbours' squares.
        var lasers = new List<aimLaser>();
        root.GetComponentsInChildren(lasers, includeInactive: true);
        foreach (var laser in lasers) laser.GameObject.SetActive(false);

        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 62f, -26f);
        go.Transform.LookAt(new Vector3(0f, 0f, -1.5f));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 200f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Vector4(0.08f, 0.1f, 0.14f, 1f);
    }
}
