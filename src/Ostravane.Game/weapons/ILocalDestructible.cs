namespace Ostravane.Game;

/// <summary>Scenery that exists only on this client and takes projectile damage directly, without the network.</summary>
public interface ILocalDestructible
{
    void Hit(int power);
}
