using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>A developer's aid on a spawner's object: fires its projectile once from a marker along a direction.</summary>
public sealed class ParticleSpawnerTester : Behaviour
{
    public Transform? origin;
    public Vector3 direction = Vector3.UnitZ;

    public void Test()
    {
        var projectile = GetComponent<IProjectile>();
        if (projectile == null || origin == null)
        {
            Log.Error("set target or origin");
            return;
        }
        projectile.Fire(origin.Position, direction);
    }
}
