using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The tactical map's orthographic camera. Once per stage it draws the whole stage into the background
/// picture, which lies on a quad in the world under the map; from then on it draws only the map layers
/// (the quad, units, markers) into the live picture, every second frame, framed by the zoom mode.
/// </summary>
public class Map_Camera : Behaviour
{
    public enum Zoom
    {
        full = 0,
        player = 1,
        objective = 2,
        free = 3,
    }

    /// <summary>What the map frames: the whole stage, the local player, the objective, or where the player panned it.</summary>
    public static Zoom zoomMode { get => S.zoomMode; set => S.zoomMode = value; }
    /// <summary>The live map camera.</summary>
    public static Map_Camera? instance { get => S.instance; set => S.instance = value; }
    /// <summary>The background picture of the current stage is done.</summary>
    public static bool bgRendered { get => S.bgRendered; set => S.bgRendered = value; }

    internal sealed class State
    {
        public Zoom zoomMode = Zoom.full;
        public Map_Camera? instance;
        public bool bgRendered;
        public Vector3 objectivePosition;
    }

    /// <summary>Where the current campaign objective is; the campaign's objective updates write it.</summary>
    public static Vector3 objectivePosition { get => S.objectivePosition; set => S.objectivePosition = value; }

    static State S => WorldState<State>.Current;

    /// <summary>How long a new objective keeps the map on it during play.</summary>
    public const float ObjectiveViewSeconds = 2f;

    public Camera mapCamera = null!;
    /// <summary>Layers of the live picture.</summary>
    public LayerMask MapObjectives;
    /// <summary>Layers of the background picture.</summary>
    public LayerMask defaultMask;
    public RenderTarget? bgTexture;
    public int zoomModeDebug;
    /// <summary>The live picture.</summary>
    public RenderTarget? objectiveTexture;
    public Vector3 startPosition;
    public float startSize;
    public float lastRefreshTime;
    /// <summary>The quad that carries the background picture.</summary>
    public MeshRenderer? BackGroundQuad;
    public Quaternion startRotation;
    /// <summary>Extra half-height of the background picture beyond <see cref="startSize"/>.</summary>
    public float bleedArea = 250f;
    public float lastObjectViewTime;
    /// <summary>World units per panel unit when panning.</summary>
    public float panSpeed = 0.75f;
    /// <summary>Half-height of the view in the player, objective and free modes.</summary>
    public float closeSize = 90f;

    State maps = null!;
    MenuController.State menus = null!;
    CameraFollowPlayer.State rigs = null!;
    Action? refresh;

    protected override void Awake()
    {
        var world = GameObject.World;
        maps = WorldState<State>.In(world);
        menus = WorldState<MenuController.State>.In(world);
        rigs = WorldState<CameraFollowPlayer.State>.In(world);
        maps.bgRendered = false;
        maps.instance = this;
        mapCamera ??= GetComponent<Camera>()!;
        bgTexture = mapCamera.TargetTexture;
        defaultMask = mapCamera.CullingMask;
        startSize = mapCamera.OrthographicSize;
        startRotation = Transform.Rotation;
        startPosition = Transform.Position;
        mapCamera.Enabled = false;
        // Whatever the hologram disc of the player's view is, the map sees the whole stage.
        mapCamera.PreCull += WholeStage;
        mapCamera.PostRender += AfterRender;
    }

    protected override void OnDestroy()
    {
        if (maps.instance == this) maps.instance = null;
        mapCamera.PreCull -= WholeStage;
        mapCamera.PostRender -= AfterRender;
    }

    /// <summary>Asks for a new background picture half a second from now (the stage's lighting is being set).</summary>
    public void EnableMapCamera()
    {
        mapCamera.Enabled = false;
        refresh ??= RefreshBGTexture;
        Invoke(refresh, 0.5f);
    }

    /// <summary>Draws the background picture of the whole stage in this frame, then turns the camera to the live layer.</summary>
    public void RefreshBGTexture()
    {
        maps.bgRendered = false;
        mapCamera.CullingMask = defaultMask;
        mapCamera.TargetTexture = bgTexture;
        Transform.Position = startPosition;
        Transform.Rotation = startRotation;
        float size = startSize + bleedArea;
        mapCamera.OrthographicSize = size;
        if (BackGroundQuad != null) BackGroundQuad.Transform.LocalScale = new Vector3(2f * size, 2f * size, 2f * size);
        // Drawn in this frame's render phase, where every picture is drawn; its after-render hook then
        // turns the camera to the live layer.
        mapCamera.Enabled = true;
        if (BackGroundQuad != null) BackGroundQuad.Transform.SetParent(null, true);
    }

    static void WholeStage(Camera _) => SetHologramPosition.SetWholeStage();

    void AfterRender(Camera _)
    {
        if (maps.bgRendered) return;
        mapCamera.OrthographicSize = startSize;
        mapCamera.CullingMask = MapObjectives;
        mapCamera.TargetTexture = objectiveTexture;
        mapCamera.Enabled = true;
        maps.bgRendered = true;
    }

    public void SetZoomModeFull() => maps.zoomMode = Zoom.full;
    public void SetZoomModePlayer() => maps.zoomMode = Zoom.player;
    public void SetZoomModeFree() => maps.zoomMode = Zoom.free;

    /// <summary>Shows the current objective (for a while, during play).</summary>
    public void SetZoomModeObjective()
    {
        lastObjectViewTime = Time.UnscaledTime;
        maps.zoomMode = Zoom.objective;
    }

    /// <summary>Puts the map over a point of the stage, (x, z) given as a 2D vector, and frees it.</summary>
    public void SetPositionOverride(Vector2 pos)
    {
        Transform.Position = Ground(new Vector3(pos.X, 0f, pos.Y));
        maps.zoomMode = Zoom.free;
    }

    /// <summary>Pans the free map; it never leaves its home by more than <see cref="startSize"/> in x or z.</summary>
    public void MoveZoomPosition(Vector2 move)
    {
        maps.zoomMode = Zoom.free;
        var p = Transform.Position + new Vector3(move.X * panSpeed, 0f, move.Y * panSpeed);
        p.X = Math.Clamp(p.X, startPosition.X - startSize, startPosition.X + startSize);
        p.Z = Math.Clamp(p.Z, startPosition.Z - startSize, startPosition.Z + startSize);
        Transform.Position = p;
    }

    protected override void Update()
    {
        zoomModeDebug = (int)maps.zoomMode;
        if (!maps.bgRendered) return;
        // The live picture is drawn every second frame.
        mapCamera.Enabled = !mapCamera.Enabled;

        float dtU = Time.UnscaledDeltaTime;
        var rig = rigs.PlayerCameraRig;
        if (rig != null && !rig.Exists) rig = null;
        switch (maps.zoomMode)
        {
            case Zoom.full:
                Ease(startSize, dtU, startPosition, 2f * dtU);
                break;
            case Zoom.player:
                var at = rig != null ? rig.Position : Transform.Position;
                Ease(closeSize, 4f * dtU, Ground(at), 2f * dtU);
                break;
            case Zoom.objective:
                var goal = maps.objectivePosition;
                Ease(closeSize, 2f * dtU, Ground(goal), 2f * dtU);
                if (menus.instance is { menuState: MenuController.MenuState.GamePlay }
                    && Time.UnscaledTime > lastObjectViewTime + ObjectiveViewSeconds)
                    maps.zoomMode = Zoom.player;
                break;
            case Zoom.free:
                mapCamera.OrthographicSize = MathX.Lerp(mapCamera.OrthographicSize, closeSize, 2f * dtU);
                break;
            default:
                maps.zoomMode = Zoom.full;
                break;
        }
        // The map turns with the player's view.
        if (rig != null) Transform.Rotation = rig.Rotation * startRotation;
    }

    // The camera keeps its height over the stage, so its near plane stays above the highest ground.
    Vector3 Ground(Vector3 p) => new(p.X, startPosition.Y, p.Z);

    void Ease(float size, float sizeFraction, Vector3 position, float positionFraction)
    {
        mapCamera.OrthographicSize = MathX.Lerp(mapCamera.OrthographicSize, size, sizeFraction);
        Transform.Position = Vector3Ops.Lerp(Transform.Position, position, positionFraction);
    }
}
