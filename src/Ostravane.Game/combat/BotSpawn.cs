using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A bot spawn point. When a player's unit comes into its sphere, the master client takes a free bot
/// from the pool and drops it here with this point's legs and top, or, with none free, switches a bot
/// that is far from every player off for the next point. A point keeps at most one living bot of its
/// own and re-arms when a player leaves its sphere.
/// </summary>
public class BotSpawn : Behaviour
{
    /// <summary>Distance reported when no player unit is nearer.</summary>
    public const float FarAway = 1000f;

    /// <summary>The bot this point last put into play.</summary>
    public CharacterControl? bot;
    public CharacterSetup.Legs legs;
    public CharacterSetup.Tops top;
    /// <summary>The tag of the units that set the point off.</summary>
    public string Playerstr = CharacterControlTags.Player;
    /// <summary>The point may spawn when a player enters.</summary>
    public bool readyToUse = true;
    public SphereCollider? sphereCollider;

    protected override void Awake()
    {
        sphereCollider = GetComponent<SphereCollider>() ?? GameObject.AddComponent<SphereCollider>();
        sphereCollider.IsTrigger = true;
        sphereCollider.Enabled = true;
        sphereCollider.Radius = GameSetup.aiSpawnRadius;
        // The marker is for the stage's author; players see the drop pods.
        var marker = GetComponent<MeshRenderer>();
        if (marker != null) Destroy(marker);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Playerstr) || !IsMaster(GameObject.World) || !readyToUse) return;
        if (bot != null && !Alive(bot)) bot = null;
        if (bot != null) return;
        readyToUse = false;
        bot = EnableBot(Transform.Position, legs, top);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(Playerstr)) return;
        readyToUse = true;
        if (bot != null && !Alive(bot)) bot = null;
    }

    /// <summary>
    /// On the master client, drops the first free bot of the pool here (one not in play and not hit in
    /// this very moment) unless a player already stands well inside the sphere. With none free, the
    /// first bot far from every player is switched off so that the next point can use it. The dropped
    /// unit, or null.
    /// </summary>
    public CharacterControl? EnableBot(Vector3 position, CharacterSetup.Legs legs, CharacterSetup.Tops top)
    {
        var world = GameObject.World;
        if (!IsMaster(world)) return null;
        float radius = GameSetup.aiSpawnRadius;
        if (CheckDistanceToPlayers(position) < radius) return null;
        var pool = GameSetup.aiControls;
        float now = world.Time.UnscaledTime;
        for (int i = 0; i < pool.Count; i++)
        {
            var unit = pool[i].characterControl;
            if (unit?.destructible is not { } health || health.alive || health.lastHitTime >= now) continue;
            unit.EnableCharacter(legs, top, position, Transform.Rotation);
            return unit;
        }
        for (int i = 0; i < pool.Count; i++)
        {
            var unit = pool[i].characterControl;
            if (unit == null || CheckDistanceToPlayers(unit.Transform.Position) <= radius) continue;
            unit.DisableCharacter();
            break;
        }
        return null;
    }

    /// <summary>The distance from <paramref name="location"/> to the nearest player unit, at most <see cref="FarAway"/>.</summary>
    public static float CheckDistanceToPlayers(Vector3 location)
    {
        float nearest = FarAway;
        var players = GameSetup.players;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (!player.Exists) continue;
            float d = Vector3.Distance(location, player.Transform.Position);
            if (d < nearest) nearest = d;
        }
        return nearest;
    }

    static bool Alive(CharacterControl unit) => unit.Exists && unit.destructible is { alive: true };

    // Outside a room (a test, a scripted scene) this client runs the bots.
    static bool IsMaster(World world) => world.TryService<NetSession>() is not { InRoom: true } session || session.IsMasterClient;
}
