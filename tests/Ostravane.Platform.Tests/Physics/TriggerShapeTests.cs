/*
 * Puts one trigger volume at the origin and one solid body at distance x along the x axis, runs a
 * single fixed step, and reads from the volume's TriggerLog whether an enter was reported. The
 * rows come in pairs, one just inside the distance at which the shapes touch and one just beyond
 * it.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.Physics;

/// <summary>Each pairing of shapes, just touching and just apart, as the trigger pass sees it.</summary>
public class TriggerShapeTests : PhysicsFixture
{
    public enum Volume { Box4, TurnedBox4, Sphere2, CapsuleAlongX6 }
    public enum Body { StandingCapsule, Box1, Sphere05 }

    /// <summary>
    /// Each body reaches 0.5 m from its centre towards the volume, so contact ends at the volume's
    /// reach plus 0.5: 2.5 for the box and the ball, 3.33 for the turned box, 3.5 for the capsule.
    /// </summary>
    [Theory]
    // A 4 m box reaches x = 2; turned 45 degrees its corner reaches 2.83.
    [InlineData(Volume.Box4, Body.StandingCapsule, 2.4f, true)]
    [InlineData(Volume.Box4, Body.StandingCapsule, 2.6f, false)]
    [InlineData(Volume.TurnedBox4, Body.StandingCapsule, 3.2f, true)]
    [InlineData(Volume.TurnedBox4, Body.StandingCapsule, 3.4f, false)]
    [InlineData(Volume.TurnedBox4, Body.Box1, 3.3f, true)]
    [InlineData(Volume.TurnedBox4, Body.Box1, 3.4f, false)]
    [InlineData(Volume.Box4, Body.Sphere05, 2.45f, true)]
    [InlineData(Volume.Box4, Body.Sphere05, 2.55f, false)]
    // A 2 m ball.
    [InlineData(Volume.Sphere2, Body.Box1, 2.4f, true)]
    [InlineData(Volume.Sphere2, Body.Box1, 2.6f, false)]
    [InlineData(Volume.Sphere2, Body.StandingCapsule, 2.45f, true)]
    [InlineData(Volume.Sphere2, Body.StandingCapsule, 2.55f, false)]
    // A capsule 6 m long along x reaches x = 3 with its rounded end.
    [InlineData(Volume.CapsuleAlongX6, Body.StandingCapsule, 3.4f, true)]
    [InlineData(Volume.CapsuleAlongX6, Body.StandingCapsule, 3.6f, false)]
    [InlineData(Volume.CapsuleAlongX6, Body.Box1, 3.45f, true)]
    [InlineData(Volume.CapsuleAlongX6, Body.Box1, 3.55f, false)]
    public void Volumes_see_bodies_exactly_when_the_shapes_touch(Volume volume, Body body, float x, bool touches)
    {
        Collider zone = volume switch
        {
            Volume.Box4 or Volume.TurnedBox4 => Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true),
            Volume.Sphere2 => Sphere("zone", Vector3.Zero, 2f, trigger: true),
            _ => Capsule("zone", Vector3.Zero, 0.5f, 6f, trigger: true),
        };
        if (volume == Volume.TurnedBox4) zone.Transform.Rotation = Rotation3.Euler(0, 45, 0);
        // Left upright, the capsule would reach only its radius of 0.5 in x, and the rows at 3.4
        // and 3.45 would fail.
        if (zone is CapsuleCollider c) c.Direction = CapsuleAxis.X;
        var log = zone.GameObject.AddComponent<TriggerLog>();
        var at = new Vector3(x, 0, 0);
        // A discard gives the switch no target type, so the cast on the first arm supplies
        // Collider as the common one.
        _ = body switch
        {
            Body.StandingCapsule => (Collider)Capsule("body", at, 0.5f, 2f),
            Body.Box1 => Box("body", at, Vector3.One),
            _ => Sphere("body", at, 0.5f),
        };

        FixedSteps(1);
        // A single step can give an enter but no stay yet, and comparing the whole list also
        // catches extra calls.
        Assert.Equal(touches ? new[] { "Enter body" } : Array.Empty<string>(), log.Calls);
    }
}
