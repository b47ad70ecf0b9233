using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Something that emits projectiles and reacts when one touches an object.</summary>
public interface IProjectile
{
    /// <summary>Emits a batch: the first <paramref name="arraySize"/> entries of the two arrays.</summary>
    void Fire(Vector3[] origin, Vector3[] direction, int arraySize);

    /// <summary>Emits one projectile.</summary>
    void Fire(Vector3 origin, Vector3 direction);

    /// <summary>A projectile touched <paramref name="hitObject"/>.</summary>
    void Hit(GameObject hitObject);
}
