using System.Numerics;
using Ostravane.Platform;
using MenuState = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game;

/// <summary>
/// The headset crosshair: sits where the aim ray ends, red while the target is the first thing on the
/// ray, with the aim sprite whenever the ray touches a target. Shown in play; outside it the gaze pointer shows.
/// </summary>
public class GearVRCrossHair : Behaviour
{
    public static GearVRCrossHair? instance { get => S.instance; set => S.instance = value; }

    internal sealed class State { public GearVRCrossHair? instance; }

    static State S => WorldState<State>.Current;

    public SpriteRenderer? sprite;
    /// <summary>The same picture on a world canvas instead, which draws over the stage rather than inside what it points at.</summary>
    public Image? image;
    public Sprite? noAimSprite, aimSprite;
    /// <summary>Targets.</summary>
    public int destructibleLayer;
    /// <summary>Everything that can stand in the way, targets included.</summary>
    public int otherLayers = Physics.DefaultRaycastLayers;
    public Transform? highLight;
    public Renderer? highlightRenderer;
    /// <summary>The interface's gaze pointer visual.</summary>
    public GameObject? gazeRenderer;

    static readonly Vector4 Red = new(1f, 0f, 0f, 1f);

    MenuController.State menus = null!;

    protected override void Awake() => menus = WorldState<MenuController.State>.In(GameObject.World);

    protected override void Start()
    {
        instance = this;
        sprite = GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        bool play = menus.instance != null && menus.instance.menuState == MenuState.GamePlay;
        if (sprite != null) sprite.Enabled = play;
        if (image != null) image.Enabled = play;
        gazeRenderer?.SetActive(!play);
        if (highlightRenderer != null) highlightRenderer.Enabled = InputGearVR.aimActive;
    }

    protected override void OnDisable() => gazeRenderer?.SetActive(true);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Moves towards the aim point and shows whether a target is under the ray and in clear sight.</summary>
    public void UpdatePosition(Vector3 lookPoint, bool enemyVisibleLock, bool enemyVisible)
    {
        Transform.Position = Vector3.Lerp(Transform.Position, lookPoint, MathX.Clamp01(Time.UnscaledDeltaTime * 50f));
        var facing = PlayerControl.optionalAimMode ? HeadsetPointer.rayTransform : InputHeadsetBase.HeadCamera();
        if (facing != null && facing.Exists) Transform.Rotation = facing.Rotation;
        if (sprite != null)
        {
            sprite.Color = enemyVisibleLock ? Red : Vector4.One;
            sprite.Sprite = enemyVisible ? aimSprite : noAimSprite;
        }
        if (image != null)
        {
            image.Color = enemyVisibleLock ? Red : Vector4.One;
            image.Sprite = enemyVisible ? aimSprite : noAimSprite;
        }
        if (highLight != null) highLight.Position = Transform.Position;
    }
}

/// <summary>The hand controller's laser pointer: makes itself the interface's pointer ray and draws the line.</summary>
public class GearVRLaser : Behaviour
{
    public LineRenderer? lineRenderer;

    MenuController.State menus = null!;

    protected override void Awake() => menus = WorldState<MenuController.State>.In(GameObject.World);

    protected override void Start() => lineRenderer = GetComponent<LineRenderer>();

    protected override void Update()
    {
        HeadsetPointer.rayTransform = Transform;
        bool play = menus.instance != null && menus.instance.menuState == MenuState.GamePlay;
        if (lineRenderer != null) lineRenderer.Enabled = !play || PlayerControl.optionalAimMode;
    }

    protected override void OnDisable()
    {
        if (HeadsetPointer.rayTransform == Transform) HeadsetPointer.rayTransform = null;
    }
}
