using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A small set far below the table where the selection screens build what they show in 3D (the planet
/// and its ship, the chosen unit): its own camera films it into a picture that the screen's panel shows.
/// The set lasts with the menu and switches on with the panel that shows it. The set's camera draws it
/// whole, without the table's hologram cut, and in its own light.
/// </summary>
public sealed class SelectionStudio : Behaviour
{
    /// <summary>Where the sets stand: far below anything a stage builds, each one along x from the last.</summary>
    public static readonly Vector3 Origin = new(0f, -2000f, 0f);
    public const float Spacing = 100f;

    public Camera? filming;
    /// <summary>The panel whose showing switches the set on.</summary>
    public GameObject? shownWith;

    /// <summary>The set's own light, whatever the stage's: a clear day, and no water anywhere near.</summary>
    public Vector4 ambient = new(0.86f, 0.9f, 1f, 1f), lights = new(1f, 0.85f, 0.6f, 1f);
    public float ambientPower = 1.7f, lightsPower = 1.6f;

    // The shader values the set's camera sets for itself and gives back after it has drawn.
    static readonly string[] vectors = { "_SectionPoint", GameSetup.ColorAmbientProperty, GameSetup.ColorLightsProperty };
    static readonly string[] floats = { "_Radius", "_MaxRadius", GameSetup.EnvLightsPowerProperty, GameSetup.SpotLightsPowerProperty, "_WaterLevel" };
    // What the renderer draws with while a value is not set; a value that was not set goes back to it.
    static readonly Vector4[] vectorDefaults = { Vector4.Zero, Vector4.One, new(0f, 0f, 1f, 1f) };
    static readonly float[] floatDefaults = { 1e9f, 1e9f, 2f, 2f, -1e9f };
    readonly Vector4[] savedVectors = new Vector4[3];
    readonly float[] savedFloats = new float[5];
    Action<Camera>? before, after;

    /// <summary>A set at slot <paramref name="slot"/> with its camera <paramref name="distance"/> in front of its centre, filming into a square picture.</summary>
    public static SelectionStudio Build(string name, int slot, float distance, float fieldOfView, GameObject shownWith, out Transform centre, out RenderTarget picture)
    {
        var root = new GameObject(name + " set");
        root.Transform.Position = Origin + new Vector3(slot * Spacing, 0f, 0f);
        root.DontDestroyOnLoad();
        var studio = root.AddComponent<SelectionStudio>();
        studio.shownWith = shownWith;
        // Off until its panel shows: what stands in it acts only while it is seen.
        var middle = new GameObject("Centre", active: false);
        middle.Transform.SetParent(root.Transform, false);
        centre = middle.Transform;

        var eye = new GameObject("Camera", active: false);
        eye.Transform.SetParent(root.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0f, distance * 0.35f, -distance);
        eye.Transform.LocalRotation = Rotation3.Look(-eye.Transform.LocalPosition, Vector3.UnitY);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = distance * 3f;
        camera.Depth = -2f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Vector4(0.02f, 0.05f, 0.1f, 0f);
        camera.CullingMask = LayerMask.Everything.Value & ~(1 << Layers.UI);
        camera.TargetTexture = picture = new RenderTarget(512, 512, name);
        eye.SetActive(true);
        studio.filming = camera;
        studio.Hook();
        return studio;
    }

    void Hook()
    {
        if (filming == null) return;
        before = _ =>
        {
            for (int i = 0; i < vectors.Length; i++)
                savedVectors[i] = ShaderGlobals.HasVector(vectors[i]) ? ShaderGlobals.GetVector(vectors[i]) : vectorDefaults[i];
            for (int i = 0; i < floats.Length; i++)
                savedFloats[i] = ShaderGlobals.HasFloat(floats[i]) ? ShaderGlobals.GetFloat(floats[i]) : floatDefaults[i];
            ShaderGlobals.SetVector(vectors[0], new Vector4(Transform.Position, 0f));
            ShaderGlobals.SetColor(vectors[1], ambient);
            ShaderGlobals.SetColor(vectors[2], lights);
            ShaderGlobals.SetFloat(floats[0], 1000f);
            ShaderGlobals.SetFloat(floats[1], 1001f);
            ShaderGlobals.SetFloat(floats[2], ambientPower);
            ShaderGlobals.SetFloat(floats[3], lightsPower);
            ShaderGlobals.SetFloat(floats[4], Transform.Position.Y - 1000f);
        };
        after = _ =>
        {
            for (int i = 0; i < vectors.Length; i++) ShaderGlobals.SetVector(vectors[i], savedVectors[i]);
            for (int i = 0; i < floats.Length; i++) ShaderGlobals.SetFloat(floats[i], savedFloats[i]);
        };
        filming.PreRender += before;
        filming.PostRender += after;
    }

    // The set films only while its panel shows; the menu switches panels by their root objects.
    protected override void LateUpdate()
    {
        if (filming == null) return;
        bool on = shownWith != null && shownWith.Exists && shownWith.ActiveInHierarchy;
        if (filming.Enabled != on) filming.Enabled = on;
        if (on == Transform.GetChild(0).GameObject.ActiveSelf) return;
        Transform.GetChild(0).GameObject.SetActive(on);
    }

    protected override void OnDestroy()
    {
        if (filming == null) return;
        if (before != null) filming.PreRender -= before;
        if (after != null) filming.PostRender -= after;
    }
}

/// <summary>Takes its set away with the panel it belongs to.</summary>
public sealed class StudioOwner : Behaviour
{
    public GameObject? set;

    protected override void OnDestroy()
    {
        if (set != null && set.Exists) Destroy(set);
    }
}
