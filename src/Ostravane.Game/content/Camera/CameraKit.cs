using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The scene's camera pieces beside the rig: the hologram and the touch views on the player's camera,
/// the floating status panel with its three bars, and the tactical map camera with its background quad
/// and the player's marker. The map panel that shows the map lives on the play and pause screens.
/// </summary>
public static class CameraKit
{
    /// <summary>Layer that only the map camera draws: the background quad and the markers.</summary>
    public const int MapLayer = 9;
    /// <summary>Layer of shots and particles, which the map leaves out.</summary>
    public const int EffectsLayer = 12;
    /// <summary>Height of the map camera over the table.</summary>
    public const float MapHeight = 100f;
    /// <summary>Half the width of the stage the map shows whole.</summary>
    public const float MapHalfSize = 24f;
    /// <summary>Half the width of what the map shows round the player or the objective.</summary>
    public const float MapCloseSize = 12f;
    /// <summary>How far beyond the stage the background picture reaches.</summary>
    public const float MapBleed = 16f;
    /// <summary>World units the map pans per panel unit dragged.</summary>
    public const float MapPanSpeed = 0.1f;
    /// <summary>How far ahead of the rig the hologram disc is centred.</summary>
    public const float SectionAhead = 2f;
    /// <summary>The hologram disc's radius in play and pause: the stand-in stages are 40 across, so a disc round the player shows its edge.</summary>
    public const float HologramRadius = 12f;

    static readonly Vector4 HealthColor = new(0.2f, 0.85f, 0.35f, 1f);
    static readonly Vector4 AmmoColor = new(1f, 0.78f, 0.2f, 1f);
    static readonly Vector4 SpecialColor = new(0.3f, 0.7f, 1f, 1f);
    static readonly Vector4 MarkerColor = new(1f, 0.85f, 0.2f, 1f);

    // The map's two pictures serve every stage of the run, so a scene load leaves no picture behind.
    sealed class Pictures
    {
        public RenderTarget? background, live;
        public Sprite? idleReticle, aimReticle;
    }

    /// <summary>Fits the rig's camera and adds the map camera of the scene.</summary>
    public static void Fit(CameraFollowPlayer follow)
    {
        var eye = follow.playerCamera!;
        eye.CullingMask = LayerMask.Everything.Value & ~(1 << MapLayer);
        eye.GameObject.AddComponent<Player1Camera>();
        var holo = eye.GameObject.AddComponent<SetHologramPosition>();
        holo.SectionPoint = follow.Transform;
        holo.offSet = SectionAhead;
        holo.cameraFollowPlayer = follow;
        holo.radius = holo.pauseRadius = HologramRadius;
        if (GameSetup.platform == GameSetup.Platform.touch)
        {
            eye.GameObject.AddComponent<TouchDynamicCamera>().cameraFollowPlayer = follow;
            AimCamera(eye);
        }
        follow.playerStats = StatusPanel();
        // The touch screens aim with the reticle, the headsets with their crosshair.
        if (RaycastChooser.HeadsetPlatform(GameSetup.platform)) CrossHair();
        else
        {
            var reticle = Reticle();
            follow.playerAim = reticle.GameObject;
            var touchCamera = eye.GameObject.GetComponent<TouchDynamicCamera>();
            if (touchCamera != null) touchCamera.aimIcon = () => reticle.hasTarget;
        }
        MapCamera(follow.Transform);
    }

    /// <summary>Side of the reticle's canvas; the reticle scales it from 0.03 (idle) to 0.1 (on a target) world units per canvas unit.</summary>
    public const float ReticleSide = 24f;

    // The local player's reticle, a world-space picture where the aim point is; shown in play.
    static AimIcon Reticle()
    {
        var (idle, aim) = ReticleSprites();
        var canvas = UiFactory.Canvas("Aim icon", new Vector2(ReticleSide, ReticleSide), scale: 0.03f);
        canvas.SortingOrder = 5;
        var image = UiFactory.Image(canvas.Transform, "Reticle", UiFactory.Center, Vector2.Zero, new Vector2(ReticleSide, ReticleSide), Vector4.One, idle);
        image.RectTransform.Pivot = UiFactory.Center;
        image.RaycastTarget = false;
        var icon = canvas.GameObject.AddComponent<AimIcon>();
        icon.noAimSprite = idle;
        icon.aimSprite = aim;
        canvas.GameObject.SetActive(false);
        return icon;
    }

    // The headset crosshair where the aim ray ends: any unit's collider is a target, everything stops the ray.
    // It is a world canvas, so that it shows over a target it sits inside.
    static void CrossHair()
    {
        var (idle, aim) = ReticleSprites();
        var canvas = UiFactory.Canvas("Crosshair", new Vector2(ReticleSide, ReticleSide), scale: CrossHairScale);
        canvas.GameObject.SetActive(false);
        canvas.SortingOrder = 5;
        var image = UiFactory.Image(canvas.Transform, "Crosshair picture", UiFactory.Center, Vector2.Zero, new Vector2(ReticleSide, ReticleSide), Vector4.One, idle);
        image.RectTransform.Pivot = UiFactory.Center;
        image.RaycastTarget = false;
        LiftTowardsViewer(image);
        var cross = canvas.GameObject.AddComponent<GearVRCrossHair>();
        cross.image = image;
        cross.noAimSprite = idle;
        cross.aimSprite = aim;
        cross.destructibleLayer = 1 << Layers.Default;
        cross.otherLayers = Physics.DefaultRaycastLayers;
        canvas.GameObject.SetActive(true);
    }

    // The aim point lies on a surface or inside a unit: the picture floats a crosshair's width in front of
    // it, back along the ray the crosshair faces, so the ground or the target does not cut it.
    static void LiftTowardsViewer(Image image)
    {
        var p = image.Transform.LocalPosition;
        image.Transform.LocalPosition = new Vector3(p.X, p.Y, -ReticleSide);
    }

    /// <summary>World units per canvas unit of the headset crosshair: about 1.2 units across.</summary>
    public const float CrossHairScale = 0.05f;

    /// <summary>The two reticle pictures: a thin ring with a dot, and a ring with four ticks pointing in.</summary>
    static (Sprite Idle, Sprite Aim) ReticleSprites()
    {
        var pictures = WorldState<Pictures>.Current;
        pictures.idleReticle ??= Sprite.Whole("Reticle", ReticleTexture(ticks: false));
        pictures.aimReticle ??= Sprite.Whole("Reticle on target", ReticleTexture(ticks: true));
        return (pictures.idleReticle, pictures.aimReticle);
    }

    static Texture2D ReticleTexture(bool ticks)
    {
        const int n = 64;
        var texture = new Texture2D(n, n, ticks ? "Reticle on target" : "Reticle");
        float c = (n - 1) * 0.5f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy);
                // Soft edges one pixel wide.
                float a = Band(r, 24f, 29f);
                if (!ticks) a = MathF.Max(a, Band(r, -1f, 3f));
                else if (MathF.Abs(dx) < 2.5f || MathF.Abs(dy) < 2.5f) a = MathF.Max(a, Band(r, 12f, 31f) * Band(MathF.Min(MathF.Abs(dx), MathF.Abs(dy)), -1f, 2f));
                texture.SetPixel(x, y, new Vector4(1f, 1f, 1f, a));
            }
        texture.Apply();
        return texture;

        static float Band(float v, float from, float to) => Math.Clamp(MathF.Min(v - from, to - v) + 0.5f, 0f, 1f);
    }

    /// <summary>Screen share of the aim camera with the aim mode on: the whole view.</summary>
    public static readonly Vector2 AutoAimXy = Vector2.Zero, AutoAimWh = Vector2.One;
    /// <summary>With the aim mode off: a strip down the middle, so only what lies ahead is picked.</summary>
    public static readonly Vector2 ManualAimXy = new(0.4f, 0f), ManualAimWh = new(0.2f, 1f);

    // The touch target search looks through this camera: it rides on the player's camera and draws nothing.
    static void AimCamera(Camera eye)
    {
        var go = new GameObject("Aim camera", active: false);
        go.Transform.SetParent(eye.Transform, false);
        var cam = go.AddComponent<Camera>();
        cam.Enabled = false;
        cam.FieldOfView = eye.FieldOfView;
        cam.NearClipPlane = eye.NearClipPlane;
        cam.FarClipPlane = eye.FarClipPlane;
        var aim = go.AddComponent<Player1AimCamera>();
        aim.parentCamera = eye;
        aim.autoAimXy = AutoAimXy;
        aim.autoAimWh = AutoAimWh;
        aim.manualAimXy = ManualAimXy;
        aim.manualAimWh = ManualAimWh;
        go.SetActive(true);
    }

    static GameObject StatusPanel()
    {
        var canvas = UiFactory.Canvas("Player stats", new Vector2(240f, 60f), scale: 0.007f);
        Bar(canvas.Transform, "Health", 18f, HealthColor).GameObject.AddComponent<PlayerUIHealthValue>();
        Bar(canvas.Transform, "Ammo", 0f, AmmoColor).GameObject.AddComponent<PlayerUIAmmoValue>();
        Bar(canvas.Transform, "Special", -18f, SpecialColor).GameObject.AddComponent<PlayerUISpecialValue>();
        return canvas.GameObject;
    }

    static Image Bar(Transform parent, string name, float y, Vector4 color)
    {
        var back = UiFactory.Image(parent, name + " back", UiFactory.Center, new Vector2(0f, y), new Vector2(204f, 14f), new Vector4(0f, 0f, 0f, 0.6f));
        back.RaycastTarget = false;
        var bar = UiFactory.Image(parent, name, UiFactory.Center, new Vector2(0f, y), new Vector2(200f, 10f), color);
        bar.RaycastTarget = false;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 1f;
        return bar;
    }

    static Map_Camera MapCamera(Transform rig)
    {
        var go = new GameObject("Map Camera", active: false);
        go.Transform.Position = new Vector3(0f, MapHeight, 0f);
        go.Transform.Rotation = Rotation3.Euler(90f, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = MapHalfSize;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = MapHeight + 20f;
        cam.Depth = -1f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Vector4(0.03f, 0.06f, 0.12f, 1f);
        cam.CullingMask = LayerMask.Everything.Value & ~(1 << MapLayer) & ~(1 << EffectsLayer) & ~(1 << Layers.UI);
        var pictures = WorldState<Pictures>.Current;
        cam.TargetTexture = pictures.background ??= new RenderTarget(1024, 1024, "Map background");
        var map = go.AddComponent<Map_Camera>();
        map.bleedArea = MapBleed;
        map.closeSize = MapCloseSize;
        map.panSpeed = MapPanSpeed;
        map.MapObjectives = new LayerMask(1 << MapLayer);
        map.objectiveTexture = pictures.live ??= new RenderTarget(512, 512, "Map");

        // The background picture lies on a quad under the stage that only the map sees.
        var quad = new GameObject("Map background") { Layer = MapLayer };
        quad.Transform.SetParent(go.Transform, false);
        quad.Transform.Position = new Vector3(0f, -5f, 0f);
        quad.Transform.Rotation = Quaternion.Identity;
        var shown = quad.AddComponent<MeshRenderer>();
        shown.Mesh = Meshes.Plane(1f, 1f);
        shown.SharedMaterial = new Material(ShaderKind.Unlit, "Map background") { MainTexture = cam.TargetTexture };
        map.BackGroundQuad = shown;

        // Where the player's view is, as a marker on the map.
        var marker = new GameObject("Map marker") { Layer = MapLayer };
        marker.Transform.Position = rig.Position;
        var dot = marker.AddComponent<MeshRenderer>();
        dot.Mesh = Meshes.Disc(1.2f, 16);
        dot.SharedMaterial = new Material(ShaderKind.Unlit, "Map marker") { Color = MarkerColor };
        marker.AddComponent<MatchTransformPosition>().parent = rig;

        go.SetActive(true);
        // The stage is lit once it is built: its picture is taken half a second later.
        map.EnableMapCamera();
        return map;
    }
}
