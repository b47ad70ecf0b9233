using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The one floating health bar of a stage: it shows for a moment over whatever was hit last, anywhere,
/// as long as the target's full health (100 for a standard unit, 500 for a turret) and filled to its
/// health now. A hit on the player's own unit never shows it: the unit's own bars say that.
/// </summary>
public sealed class HitCounter : Behaviour
{
    /// <summary>The panel the bar is drawn on, hidden while no hit is showing.</summary>
    public Canvas? canvas;
    /// <summary>Game time until which the bar stays.</summary>
    public float lastShowTime;
    public float showTimeDelay = 0.2f;
    public CameraFollowPlayer? cameraFollowPlayer;
    /// <summary>Where the bar floats, above the hit object's position: over a turret's top, low enough for the play camera.</summary>
    public Vector3 offset = new(0f, 2.4f, 0f);
    /// <summary>The fill (the second child) and its background (the first child).</summary>
    public Image? image;
    public Image? imageBG;

    /// <summary>The live bar of this world, if a stage has one.</summary>
    public static HitCounter? instance { get => S.instance; set => S.instance = value; }

    internal sealed class State
    {
        public HitCounter? instance;
    }

    static State S => WorldState<State>.Current;

    Destructible.HitGlobalHandler onHit = null!;
    World world = null!;

    protected override void Awake()
    {
        world = GameObject.World;
        instance = this;
        canvas ??= GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = false;
        if (Transform.ChildCount > 1)
        {
            imageBG = Transform.GetChild(0).GameObject.GetComponent<Image>();
            image = Transform.GetChild(1).GameObject.GetComponent<Image>();
        }
        onHit = TakeGlobalHitDelegate;
    }

    protected override void OnEnable() => Destructible.TakeHitGlobal += onHit;

    protected override void OnDisable() => Destructible.TakeHitGlobal -= onHit;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (canvas == null || !canvas.Enabled) return;
        if (world.Time.GameTime > lastShowTime)
        {
            canvas.Enabled = false;
            return;
        }
        Face();
    }

    /// <summary>
    /// Shows the bar over a hit: <paramref name="barLength"/> is the share of health left, <paramref name="maxLength"/>
    /// the target's full health, which sets the bar's length. <paramref name="fromDestructible"/> is the networked
    /// object hit, or null for local scenery.
    /// </summary>
    public void TakeGlobalHitDelegate(float barLength, Destructible? fromDestructible, float maxLength, Vector3 position)
    {
        var follow = cameraFollowPlayer ??= CameraFollowPlayer.playerCameraFollow;
        if (follow == null || !follow.Exists) return;
        if (fromDestructible != null && IsOwnUnit(follow, fromDestructible.Transform)) return;
        if (image != null)
        {
            SetWidth(image, maxLength);
            image.FillAmount = barLength;
        }
        if (imageBG != null) SetWidth(imageBG, maxLength);
        if (canvas != null) canvas.Enabled = true;
        lastShowTime = world.Time.GameTime + showTimeDelay;
        Transform.Position = position + offset;
        Face();
    }

    // A change of size lays every panel out again, so the size is only set when it changes.
    static void SetWidth(Image bar, float width)
    {
        var rect = bar.RectTransform;
        if (rect.SizeDelta.X != width) rect.SizeDelta = rect.SizeDelta with { X = width };
    }

    static bool IsOwnUnit(CameraFollowPlayer follow, Transform hit) =>
        follow.target == hit || PlayerControl.LocalPlayerTransform == hit;

    // Turned like the play camera, so the bar reads flat on the screen from wherever it looks.
    void Face()
    {
        var eye = cameraFollowPlayer?.playerCamera;
        if (eye != null) Transform.Rotation = eye.Transform.Rotation;
    }
}
