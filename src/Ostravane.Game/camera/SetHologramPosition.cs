using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Turns the battlefield into a hologram for the player's view: the stage's shaders show only a disc round
/// a point in front of the player, with a coloured rim. The disc grows, shrinks and changes colour with
/// the menu state, the special view and hits on the player's unit.
/// </summary>
public class SetHologramPosition : Behaviour, IManagedUpdated
{
    public enum HologramState
    {
        visible = 0,
        invisible = 1,
        transparent = 2,
        specialTransparent = 3,
    }

    /// <summary>The current centre of the disc; distance culling, the water and the post effects follow it.</summary>
    public static Vector3 playerSectionPoint { get => S.playerSectionPoint; set => S.playerSectionPoint = value; }

    internal sealed class State
    {
        public Vector3 playerSectionPoint;
    }

    static State S => WorldState<State>.Current;

    /// <summary>Radius and rim that show the whole stage, for cameras that must see all of it.</summary>
    public const float WholeStageRadius = 2000f, WholeStageMaxRadius = 2001f;

    public Transform? SectionPoint;
    public float radius = 30f;
    public float rimSize = 1f;
    public float pauseRadius = 30f;
    public float pauseRimSize = 1f;
    public float lerpedRadius;
    public float lerpedRim;
    public Vector4 ColorNormal = new(40f / 255f, 132f / 255f, 213f / 255f, 1f);
    public Vector4 ColorHit = new(1f, 0f, 0f, 1f);
    public Vector4 ColorSpecial = new(45f / 255f, 225f / 255f, 0f, 1f);
    public Vector4 ColorFade;
    /// <summary>How far ahead of <see cref="SectionPoint"/> the disc's centre is.</summary>
    public float offSet;
    public CameraFollowPlayer? cameraFollowPlayer;
    public HologramState hologramState = HologramState.visible;
    public MenuController? menuController;
    public string _Radius = "_Radius";
    public string _MaxRadius = "_MaxRadius";
    public string _ColorFade = "_ColorFade";
    public string _SectionPoint = "_SectionPoint";
    /// <summary>End of the hit colour, unscaled seconds.</summary>
    public float lastHit;

    State holo = null!;
    MenuController.State menus = null!;
    CameraFollowPlayer.State rigs = null!;
    TouchDynamicCamera.State views = null!;
    Camera? ownCamera;
    MenuController? subscribed;
    Action<Camera>? beforeRender;
    Destructible.HitGlobalHandler? onHit;
    MenuController.OnMenuChange? onMenu;

    const int HitShakes = 48;
    bool hitShakesReady;

    protected override void Awake()
    {
        var world = GameObject.World;
        holo = WorldState<State>.In(world);
        menus = WorldState<MenuController.State>.In(world);
        rigs = WorldState<CameraFollowPlayer.State>.In(world);
        views = WorldState<TouchDynamicCamera.State>.In(world);
        ownCamera = GetComponent<Camera>();
        ColorFade = ColorNormal;
    }

    protected override void OnEnable()
    {
        CombatLoop.Manager(GameObject.World).Register(this);
        onHit ??= TakeGlobalHitDelegate;
        Destructible.TakeHitGlobal += onHit;
        beforeRender ??= BeforeRender;
        if (ownCamera != null) ownCamera.PreRender += beforeRender;
        Subscribe();
    }

    protected override void OnDisable()
    {
        ManagedUpdate.Instance?.Unregister(this);
        if (onHit != null) Destructible.TakeHitGlobal -= onHit;
        if (ownCamera != null && beforeRender != null) ownCamera.PreRender -= beforeRender;
        if (subscribed != null && onMenu != null) subscribed.menuChanged -= onMenu;
        subscribed = null;
    }

    // The menu may come up after this camera: subscribe once it is there.
    void Subscribe()
    {
        var menu = menuController ?? menus.instance;
        if (menu == null || menu == subscribed) return;
        onMenu ??= MenuChanged;
        if (subscribed != null) subscribed.menuChanged -= onMenu;
        menu.menuChanged += onMenu;
        subscribed = menu;
        MenuChanged();
    }

    MenuController.MenuState MenuState => (menuController ?? menus.instance)?.menuState ?? MenuController.MenuState.None;

    CameraFollowPlayer? Follow => cameraFollowPlayer ?? rigs.playerCameraFollow;

    /// <summary>The disc step, once a frame.</summary>
    public void ManageUpdate()
    {
        Subscribe();
        if (SectionPoint != null) holo.playerSectionPoint = SectionPoint.Position + SectionPoint.Forward * offSet;
        var state = MenuState;
        if (state == MenuController.MenuState.GamePlay)
        {
            var unit = Follow?.characterControl?.destructible?.unit;
            hologramState = unit != null && unit.specialView ? HologramState.specialTransparent : HologramState.visible;
        }
        float dtU = Time.UnscaledDeltaTime;
        switch (hologramState)
        {
            case HologramState.visible:
                Ease(radius, rimSize, 4f * dtU);
                break;
            case HologramState.transparent when views.lookDown && state is MenuController.MenuState.Pause
                or MenuController.MenuState.StartGame or MenuController.MenuState.EndGame:
                Ease(pauseRadius, pauseRimSize, 2f * dtU);
                break;
            case HologramState.transparent:
            case HologramState.invisible:
                Ease(0f, 0f, 2f * dtU);
                break;
            case HologramState.specialTransparent:
                Ease(pauseRadius, radius, 10f * dtU);
                break;
        }
    }

    void Ease(float toRadius, float toRim, float fraction)
    {
        lerpedRadius = MathX.Lerp(lerpedRadius, toRadius, fraction);
        lerpedRim = MathX.Lerp(lerpedRim, toRim, fraction);
    }

    /// <summary>The disc's state for the menu state just entered.</summary>
    public void MenuChanged()
    {
        hologramState = StateFor(MenuState, hologramState);
        SpinFree.large = SpinFree.LargeFor(MenuState, SpinFree.large);
    }

    /// <summary>What the disc does in a menu state; <paramref name="current"/> where the state leaves it as it is.</summary>
    public static HologramState StateFor(MenuController.MenuState menu, HologramState current) => menu switch
    {
        MenuController.MenuState.None or MenuController.MenuState.Scores or MenuController.MenuState.Intro
            or MenuController.MenuState.Options or MenuController.MenuState.Loading or MenuController.MenuState.Connecting
            or MenuController.MenuState.CampaignIntro => HologramState.invisible,
        MenuController.MenuState.Main or MenuController.MenuState.CampaignSelect or MenuController.MenuState.PlayerSelect
            or MenuController.MenuState.Pause or MenuController.MenuState.StartGame or MenuController.MenuState.EndGame => HologramState.transparent,
        MenuController.MenuState.GamePlay => HologramState.visible,
        _ => current,
    };

    /// <summary>Publishes the disc to the shaders; run before the player's camera draws.</summary>
    public void BeforeRender(Camera _)
    {
        var p = holo.playerSectionPoint;
        ShaderGlobals.SetVector(_SectionPoint, new Vector4(p, 0f));
        ShaderGlobals.SetFloat(_Radius, lerpedRadius);
        ShaderGlobals.SetFloat(_MaxRadius, lerpedRadius + lerpedRim);
        if (Time.UnscaledTime > lastHit) ColorFade = ColorNormal;
        ShaderGlobals.SetColor(_ColorFade, RimColor);
    }

    /// <summary>The rim colour the shaders get now.</summary>
    public Vector4 RimColor => hologramState == HologramState.specialTransparent ? ColorSpecial : ColorFade;

    /// <summary>A hit anywhere: when it is the followed unit's, the disc snaps to half size and the rim flashes red.</summary>
    public void TakeGlobalHitDelegate(float barLength, Destructible fromDestructible, float maxLenghth, Vector3 position)
    {
        var followed = Follow?.characterControl;
        if (followed == null || followed.destructible == null || fromDestructible != followed.destructible) return;
        if (GameSetup.platform == GameSetup.Platform.touch)
        {
            var shakes = GameObject.World.Service<CameraShake>();
            // Hits come in flurries and each shakes for over half a second: the shakes for a whole
            // flurry are made at the first hit, not one by one as the fight grows.
            if (!hitShakesReady)
            {
                shakes.Prepare(HitShakes);
                hitShakesReady = true;
            }
            shakes.Shake(0.5f, 1f, 0.1f, 0.5f);
        }
        ColorFade = ColorHit;
        lerpedRadius = lerpedRim = radius * 0.5f;
        lastHit = Time.UnscaledTime + 0.05f;
    }

    /// <summary>Opens the cut to the whole stage, for a camera that draws all of it.</summary>
    public static void SetWholeStage()
    {
        ShaderGlobals.SetVector("_SectionPoint", Vector4.Zero);
        ShaderGlobals.SetFloat("_Radius", WholeStageRadius);
        ShaderGlobals.SetFloat("_MaxRadius", WholeStageMaxRadius);
    }
}
