using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The planet and its ship on the stage screen: spins freely until a stage is chosen, then turns the
/// planet and heads the ship to it; grows out of view when the hologram table asks for it large. Its
/// orientation, size and ship heading are class-wide, so the next display carries on from the last. While
/// it shows, the whole view leans by the planet's axial tilt.
/// </summary>
public class SpinFree : Behaviour
{
    public enum Planet
    {
        Earth = 0,
        Moon = 1,
        Mars = 2,
    }

    public static readonly Vector3 LargeSize = new(3f);
    public static readonly Vector3 SmallSize = new(0.5f);
    /// <summary>Past this scale the planet fills the view and is not drawn.</summary>
    public const float HiddenAbove = 2.5f;

    public static bool spin { get => S.spin; set => S.spin = value; }
    public static bool large { get => S.large; set => S.large = value; }
    public static Planet planet { get => S.planet; set => S.planet = value; }
    public static Quaternion rotation { get => S.rotation; set => S.rotation = value; }
    public static Vector3 size { get => S.size; set => S.size = value; }
    public static Quaternion lastRotation { get => S.lastRotation; set => S.lastRotation = value; }
    public static Vector3 shipTargetRotation { get => S.shipTargetRotation; set => S.shipTargetRotation = value; }
    public static float earthTargetRotation { get => S.earthTargetRotation; set => S.earthTargetRotation = value; }
    public static Vector3 EarthRotation { get => S.EarthRotation; set => S.EarthRotation = value; }

    internal sealed class State
    {
        public bool spin = true;
        public bool large;
        public Planet planet = Planet.Earth;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 size;
        public Quaternion lastRotation = Quaternion.Identity;
        public Vector3 shipTargetRotation;
        public float earthTargetRotation;
        public Vector3 EarthRotation = new(0f, 0f, 23.5f);
    }

    static State S => WorldState<State>.Current;

    /// <summary>Degrees per second.</summary>
    public float speed = 10f;
    public Material? materialEarth, materialMoon, materialMars;
    public bool clockwise = true;
    public float direction = 1f;
    public float directionChangeSpeed = 2f;
    public Vector4 envColor = Vector4.One;
    public float envLightBoost = 2f;
    public Vector4 lightsColor = new(0f, 0f, 1f, 1f);
    public float lightBoost = 2f;
    public Transform? ship;
    /// <summary>Euler degrees per frame while spinning.</summary>
    public Vector3 shipRotation;
    public MeshRenderer? meshRenderer;

    State state = null!;

    protected override void Awake() => state = WorldState<State>.In(GameObject.World);

    protected override void Start()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        GameSetup.SetEnV(envColor, lightsColor, lightBoost, envLightBoost);
    }

    protected override void OnDisable()
    {
        var rig = CameraFollowPlayer.PlayerCameraRig;
        if (rig != null && rig.Exists) rig.Rotation = Quaternion.Identity;
    }

    protected override void Update() => Step(Time.UnscaledDeltaTime);

    /// <summary>One frame of the display, <paramref name="dtU"/> unscaled seconds long.</summary>
    public void Step(float dtU)
    {
        var rig = CameraFollowPlayer.PlayerCameraRig;
        if (rig != null && rig.Exists) rig.Rotation = Euler(state.EarthRotation);

        meshRenderer ??= GetComponent<MeshRenderer>();
        var material = state.planet switch
        {
            Planet.Mars => materialMars,
            Planet.Moon => materialMoon,
            _ => materialEarth,
        };
        if (meshRenderer != null && material != null) meshRenderer.SharedMaterial = material;

        var t = Transform;
        t.LocalRotation = state.rotation;
        t.LocalScale = state.size;
        t.LocalScale = Vector3.Lerp(t.LocalScale, state.large ? LargeSize : SmallSize, MathX.Clamp01(dtU * 5f));
        if (meshRenderer != null) meshRenderer.Enabled = t.LocalScale.X < HiddenAbove;

        if (direction < 1f) direction += dtU / (directionChangeSpeed * 0.5f);

        if (state.spin)
        {
            float degrees = speed * direction * dtU * (clockwise ? 1f : -1f);
            t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
            if (ship != null)
                ship.Rotation = Quaternion.Lerp(state.lastRotation, ship.Rotation * Euler(shipRotation), MathX.Clamp01(dtU * 0.1f));
        }
        else
        {
            var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, state.earthTargetRotation * MathF.PI / 180f);
            t.LocalRotation = Quaternion.Lerp(t.LocalRotation, goal, MathX.Clamp01(dtU * 5f));
            if (ship != null) ship.LocalRotation = Quaternion.Lerp(ship.LocalRotation, Euler(state.shipTargetRotation), MathX.Clamp01(dtU));
        }

        state.rotation = t.LocalRotation;
        if (ship != null) state.lastRotation = ship.Rotation;
        state.size = t.LocalScale;
    }

    /// <summary>Whether the hologram table wants the display large in a menu state; <paramref name="current"/> where it leaves it.</summary>
    public static bool LargeFor(MenuController.MenuState menu, bool current) => menu switch
    {
        MenuController.MenuState.Intro or MenuController.MenuState.Options or MenuController.MenuState.Loading
            or MenuController.MenuState.Connecting or MenuController.MenuState.PlayerSelect or MenuController.MenuState.ConfirmQuit => true,
        MenuController.MenuState.Main or MenuController.MenuState.CampaignSelect or MenuController.MenuState.CampaignIntro => false,
        _ => current,
    };

    /// <summary>The planet the stage screen shows for a stage: the Moon for stage 9 by day, Mars for it by night, the Earth for the rest.</summary>
    public static Planet PlanetFor(int stage, bool day) => stage == 9 ? (day ? Planet.Moon : Planet.Mars) : Planet.Earth;

    static Quaternion Euler(Vector3 degrees) => Rotation3.Euler(degrees.X, degrees.Y, degrees.Z);
}
