using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Game-wide settings of this client: the platform, co-op and local-player flags, match tuning, the
/// stage's environment colours, and the registries in which components enter themselves while they
/// exist. Kept per world and never saved; nothing here is networked.
/// </summary>
public static class GameSetup
{
    /// <summary>What the build runs on.</summary>
    public enum Platform
    {
        touch = 0,
        GearVR = 1,
        OculusQuest = 2,
        /// <summary>Touch controls with the scene objects of its own group instead of the touch group.</summary>
        ARTouch = 3,
        Rift = 4,
    }

    /// <summary>How many players share this device.</summary>
    public enum LocalPlayers
    {
        One = 0,
        Two = 1,
    }

    /// <summary>The navigation agent class of a unit's legs.</summary>
    public enum AgentType
    {
        AgentHumanoid = 0,
        AgentMech = 1,
        AgentTank = 2,
        AgentTurret = 3,
    }

    // The ids the stage navigation meshes were baked for; humanoids and turrets use the default agent (0).
    const int TankAgentId = -334000983;
    const int MechAgentId = -1372625422;

    /// <summary>True while the room's game mode is campaign (players fight bots together).</summary>
    public static bool coop { get => S.coop; set => S.coop = value; }
    /// <summary>True when the device model name contains "iPad".</summary>
    public static bool tabletAspect { get => S.tabletAspect; set => S.tabletAspect = value; }
    public static Platform platform { get => S.platform; set => S.platform = value; }
    public static LocalPlayers localPlayers { get => S.localPlayers; set => S.localPlayers = value; }
    /// <summary>Factor on a player unit's health, and the weapon handicap of non-player units, in day mode.</summary>
    public static int playerPowerMultiplier { get => S.playerPowerMultiplier; set => S.playerPowerMultiplier = value; }
    /// <summary>Lives given to a player when it is reset in campaign and versus.</summary>
    public static int startingLives { get => S.startingLives; set => S.startingLives = value; }
    /// <summary>Radius of the trigger sphere of each bot spawn point.</summary>
    public static float aiSpawnRadius { get => S.aiSpawnRadius; set => S.aiSpawnRadius = value; }
    /// <summary>Ambient colour of the current stage (r, g, b, a).</summary>
    public static Vector4 envColor { get => S.envColor; set => S.envColor = value; }
    /// <summary>Colour of the stage's spot lights; light tints re-tint from it.</summary>
    public static Vector4 lightColor { get => S.lightColor; set => S.lightColor = value; }
    public static float envlightBoost { get => S.envlightBoost; set => S.envlightBoost = value; }
    public static float lightBoost { get => S.lightBoost; set => S.lightBoost = value; }

    // Registries: references only. Each component that enters one takes itself out again.
    public static List<PlayerControl> playerControls => S.playerControls;
    public static List<LightTint> lightTints => S.lightTints;
    /// <summary>Units that the local player may target.</summary>
    public static List<Destructible> destructibles => S.destructibles;
    /// <summary>The units of all players.</summary>
    public static List<Destructible> players => S.players;
    public static List<ObjectiveOverviewTMP> objectiveOverviewTMPs => S.objectiveOverviewTMPs;
    public static List<ObjectveTextInGame> objectveTextInGames => S.objectveTextInGames;
    /// <summary>Every bot controller: the pool bot spawning draws from.</summary>
    public static List<AIControl> aiControls => S.aiControls;

    /// <summary>Developer mode: unlocked buttons, hit power 1, every score card shown.</summary>
    public static bool debugMode { get => S.debugMode; set => S.debugMode = value; }

    /// <summary>The values above, for one world, at their start values when the world begins.</summary>
    sealed class State
    {
        public bool coop;
        public bool tabletAspect;
        public Platform platform;
        public LocalPlayers localPlayers;
        public int playerPowerMultiplier = 2;
        public int startingLives = 5;
        public float aiSpawnRadius = 70f;
        public Vector4 envColor = Vector4.One;
        public Vector4 lightColor = new(0f, 0f, 1f, 1f);
        public float envlightBoost = 2f;
        public float lightBoost = 2f;
        public readonly List<PlayerControl> playerControls = new();
        public readonly List<LightTint> lightTints = new();
        public readonly List<Destructible> destructibles = new();
        public readonly List<Destructible> players = new();
        public readonly List<ObjectiveOverviewTMP> objectiveOverviewTMPs = new();
        public readonly List<ObjectveTextInGame> objectveTextInGames = new();
        public readonly List<AIControl> aiControls = new();
        public bool debugMode;
    }

    static State S => WorldState<State>.Current;

    public const string ColorAmbientProperty = "_ColorAmbient";
    public const string ColorLightsProperty = "_ColorLights";
    public const string SpotLightsPowerProperty = "_SpotLightsPower";
    public const string EnvLightsPowerProperty = "_EnvLightsPower";

    /// <summary>The navigation agent type id that the stage meshes were built for.</summary>
    public static int GetAgentID(AgentType agentType) => agentType switch
    {
        AgentType.AgentTank => TankAgentId,
        AgentType.AgentMech => MechAgentId,
        _ => 0,
    };

    /// <summary>A horizontal offset of length <paramref name="range"/> in a uniformly random direction.</summary>
    public static Vector3 RandomOffset(float range)
    {
        var point = GameRandom.Shared.OnUnitSphere;
        point.Y = 0f;
        // A pole flattens to zero, and so does the offset.
        float length = point.Length();
        return length > 0f ? point / length * range : Vector3.Zero;
    }

    /// <summary>A coin toss from the game's random source.</summary>
    public static bool RandomBool() => GameRandom.Shared.Value > 0.5f;

    /// <summary>Each component rounded to <paramref name="decimalPlaces"/> places, halves to even; places ≤ 0 round to integers.</summary>
    public static Vector3 Round(Vector3 vector3, int decimalPlaces)
    {
        // Built by repeated multiplication in single precision, as the stored values were rounded that way.
        float multiplier = 1f;
        for (int i = 0; i < decimalPlaces; i++) multiplier *= 10f;
        return new Vector3(
            RoundScaled(vector3.X, multiplier),
            RoundScaled(vector3.Y, multiplier),
            RoundScaled(vector3.Z, multiplier));
    }

    static float RoundScaled(float value, float multiplier)
    {
        float scaled = value * multiplier;
        // With more places than a float holds, the scaling overflows: the value is as exact as it gets.
        return float.IsFinite(scaled) ? MathF.Round(scaled) / multiplier : value;
    }

    /// <summary>
    /// The nearest living player control other than <paramref name="localPlayerControl"/>, by squared
    /// distance from <paramref name="myPosition"/>; the earlier registered wins a tie; null when none qualifies.
    /// </summary>
    public static PlayerControl? ClosestPlayerController(Vector3 myPosition, PlayerControl? localPlayerControl)
    {
        PlayerControl? closest = null;
        float best = float.PositiveInfinity;
        var playerControls = S.playerControls;
        for (int i = 0; i < playerControls.Count; i++)
        {
            var candidate = playerControls[i];
            if (candidate == localPlayerControl || !candidate.Exists) continue;
            // A control reaches its unit's health through the object it sits on; no health, no credit.
            var destructible = candidate.GetComponent<Destructible>();
            if (destructible == null || !destructible.alive) continue;
            float distance = Vector3.DistanceSquared(candidate.Transform.Position, myPosition);
            if (distance < best)
            {
                best = distance;
                closest = candidate;
            }
        }
        return closest;
    }

    /// <summary>Applies a stage environment: ambient colour, spot light colour (re-tinting only on a change) and both powers.</summary>
    public static void SetEnV(Vector4 envColorN, Vector4 lightsColorN, float lightBoostN, float envLightBoostN)
    {
        envColor = envColorN;
        ShaderGlobals.SetColor(ColorAmbientProperty, envColor);
        if (lightColor != lightsColorN) UpdateSpotLights(lightsColorN);
        ShaderGlobals.SetColor(ColorLightsProperty, lightColor);
        lightBoost = lightBoostN;
        ShaderGlobals.SetFloat(SpotLightsPowerProperty, lightBoost);
        envlightBoost = envLightBoostN;
        ShaderGlobals.SetFloat(EnvLightsPowerProperty, envlightBoost);
    }

    /// <summary>Sets the spot light colour and has every registered light tint re-tint, in registration order.</summary>
    public static void UpdateSpotLights(Vector4 newLightColor)
    {
        var state = S;
        state.lightColor = newLightColor;
        var lightTints = state.lightTints;
        for (int i = 0; i < lightTints.Count; i++) lightTints[i].UpdateLight();
    }
}
