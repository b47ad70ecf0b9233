using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Switches its object (the unit's shield) off a while after it was switched on.</summary>
public sealed class ShieldDisableDelay : Behaviour
{
    public float delay = 2f;
    /// <summary>Game time at which the object switches itself off.</summary>
    public float lastInvokeTime;

    protected override void OnEnable() => lastInvokeTime = GameObject.World.Time.GameTime + delay;

    protected override void Update()
    {
        if (GameObject.World.Time.GameTime > lastInvokeTime) GameObject.SetActive(false);
    }
}
