using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Lends its own trigger volume to another component: every contact that stays inside is passed on, so
/// that several volumes can serve one component (the see-through shader switch hides its mesh while a
/// player unit stands in any of them).
/// </summary>
public class TriggerParent : Behaviour
{
    /// <summary>What a component implements to take the contacts of the volumes lent to it.</summary>
    public interface ITriggerStayTarget
    {
        void OnForwardedTriggerStay(Collider other);
    }

    /// <summary>The component the contacts go to.</summary>
    public ITriggerStayTarget? parent;

    protected override void OnTriggerStay(Collider other) => parent?.OnForwardedTriggerStay(other);
}
