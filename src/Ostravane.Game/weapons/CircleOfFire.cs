using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A ring of fire centred on the world origin that shrinks over the match; the master client damages
/// every living player outside its safe radius once per check.
/// </summary>
public sealed class CircleOfFire : Behaviour
{
    public Vector3 minSize = Vector3.One;
    public Vector3 maxSize = new(30f, 30f, 30f);
    /// <summary>Share of the match time still to run.</summary>
    public float lerp;
    public int damage = 10;
    public float damageCheckInterval = 1f;
    public float lastDamageCheck;
    public float safeDistance;
    /// <summary>Safe radius at the start of the match.</summary>
    public float circleSize = 261f;
    /// <summary>Tolerance added to the safe radius.</summary>
    public float adjustRingHitSize = 4f;

    protected override void Update()
    {
        float length = PhotonGameManager.versusGameTime;
        lerp = length > 0f ? (length - PhotonGameManager.time) / length : 0f;
        float t = Math.Clamp(lerp, 0f, 1f);
        Transform.LocalScale = Vector3.Lerp(minSize, maxSize, t);
        var rig = CameraFollowPlayer.PlayerCameraRig;
        Transform.Position = new Vector3(0f, rig != null ? rig.Position.Y : 0f, 0f);
        safeDistance = 1f + (circleSize - 1f) * t;

        var world = GameObject.World;
        float now = world.Time.GameTime;
        if (!CombatLoop.IsMaster(world) || !(now > lastDamageCheck + damageCheckInterval)) return;
        lastDamageCheck = now;
        var centre = Transform.Position;
        float limit = safeDistance + adjustRingHitSize;
        var players = GameSetup.players;
        for (int i = 0; i < players.Count; i++)
        {
            var d = players[i];
            if (d.health <= 0) continue;
            var at = d.Transform.Position;
            float dx = at.X - centre.X, dz = at.Z - centre.Z;
            if (dx * dx + dz * dz > limit * limit) d.incomingHits += damage;
        }
    }
}
