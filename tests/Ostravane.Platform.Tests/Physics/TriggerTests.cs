/*
 * Checks which enter, stay and exit calls reach the behaviours on both objects of an overlapping
 * pair. Each test starts with a trigger sphere at the origin and a capsule well away from it, both
 * carrying a TriggerLog. It then moves, switches off or destroys one of them, runs fixed steps and
 * compares the logs. A change shows up in the logs only once a fixed step has run, so the order of
 * changes and steps decides what each test expects.
 */
using Ostravane.Testing;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.Physics;

/// <summary>Writes every trigger call it gets as "Enter other", "Stay other", "Exit other".</summary>
public sealed class TriggerLog : Behaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Runs after the entry is written, so a handler that throws or switches its object off still
    /// leaves the enter in Calls.
    /// </summary>
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Calls.Add("Enter " + other.Name);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) => Calls.Add("Stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("Exit " + other.Name);

    public int Count(string call) => Calls.FindAll(c => c == call).Count;
}

public class TriggerTests : PhysicsFixture
{
    readonly SphereCollider zone;
    readonly TriggerLog zoneLog;
    readonly CapsuleCollider unit;
    readonly TriggerLog unitLog;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the logs start empty. At x = 20 the unit
    /// is far outside the zone's radius of 3, and each test picks the moment of entry itself.
    /// </summary>
    public TriggerTests()
    {
        zone = Sphere("zone", Vector3.Zero, 3f, layer: 10, trigger: true);
        zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        unit = Capsule("unit", new Vector3(20, 0, 0), 0.5f, 2f);
        unit.GameObject.Tag = "Player";
        unitLog = unit.GameObject.AddComponent<TriggerLog>();
    }

    [Fact]
    public void Enter_then_a_stay_each_fixed_step_then_exit_on_both_sides()
    {
        FixedSteps(2);
        Assert.Empty(zoneLog.Calls);

        unit.Transform.Position = new Vector3(3.2f, 0, 0); // capsule side reaches 2.7 < 3
        FixedSteps(1);
        Assert.Equal(new[] { "Enter unit" }, zoneLog.Calls);
        Assert.Equal(new[] { "Enter zone" }, unitLog.Calls);

        // Frames of 1/30 s: stays follow the fixed steps, not the frames.
        long stepsBefore = World.Time.FixedStepCount;
        World.Run(9, 1f / 30f);
        int steps = (int)(World.Time.FixedStepCount - stepsBefore);
        Assert.Equal(steps, zoneLog.Count("Stay unit"));
        Assert.Equal(steps, unitLog.Count("Stay zone"));

        // Ten metres is well past the touching distance of 3 + 0.5. Three steps follow instead of
        // one, so that a repeated exit would break the count of one below.
        unit.Transform.Position = new Vector3(0, 0, 10);
        FixedSteps(3);
        Assert.Equal("Exit unit", zoneLog.Calls[^1]);
        Assert.Equal("Exit zone", unitLog.Calls[^1]);
        Assert.Equal(1, zoneLog.Count("Exit unit"));
        Assert.Equal(1, zoneLog.Count("Enter unit"));
    }

    public enum Leave { ColliderDisabled, ObjectDeactivated, ParentDeactivated, Destroyed, DestroyedAtEndOfFrame }

    [Theory]
    [InlineData(Leave.ColliderDisabled)]
    [InlineData(Leave.ObjectDeactivated)]
    [InlineData(Leave.ParentDeactivated)]
    [InlineData(Leave.Destroyed)]
    [InlineData(Leave.DestroyedAtEndOfFrame)]
    public void A_unit_switched_off_inside_makes_the_zone_see_it_leave(Leave how)
    {
        // The holder lets one case deactivate the unit through its parent. The position is set
        // after parenting, so the unit is at the origin whatever SetParent does to it.
        var holder = new GameObject("holder");
        unit.Transform.SetParent(holder.Transform);
        unit.Transform.Position = Vector3.Zero;
        FixedSteps(2);
        Assert.Equal(new[] { "Enter unit", "Stay unit" }, zoneLog.Calls);

        switch (how)
        {
            case Leave.ColliderDisabled: unit.Enabled = false; break;
            case Leave.ObjectDeactivated: unit.GameObject.SetActive(false); break;
            case Leave.ParentDeactivated: holder.SetActive(false); break;
            case Leave.Destroyed: World.DestroyImmediate(unit.GameObject); break;
            // The object goes at the end of the frame, so a frame of zero length is run to get
            // there without adding time for fixed steps.
            default: Component.Destroy(unit.GameObject); World.Step(0f); break;
        }
        FixedSteps(3);

        // The unit never moves away, so the exit comes from its change of state alone. Three steps
        // have run, yet there is one exit and no further stay.
        Assert.Equal(new[] { "Enter unit", "Stay unit", "Exit unit" }, zoneLog.Calls);
        // Only a unit whose object is still active hears its own exit.
        var expectedOwnSide = how == Leave.ColliderDisabled
            ? new[] { "Enter zone", "Stay zone", "Exit zone" }
            : new[] { "Enter zone", "Stay zone" };
        Assert.Equal(expectedOwnSide, unitLog.Calls);
    }

    [Fact]
    public void Switched_back_on_inside_enters_again()
    {
        unit.Transform.Position = Vector3.Zero;
        FixedSteps(1);
        // A step runs between off and on, so the exit is sent before the unit returns. Coming back
        // then counts as a new enter and not as a stay.
        unit.GameObject.SetActive(false);
        FixedSteps(1);
        unit.GameObject.SetActive(true);
        FixedSteps(1);
        Assert.Equal(new[] { "Enter unit", "Exit unit", "Enter unit" }, zoneLog.Calls);
    }

    [Fact]
    public void A_zone_switched_off_lets_the_unit_leave_and_a_pooled_unit_moved_while_off_enters_elsewhere()
    {
        var other = Box("other zone", new Vector3(50, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var otherLog = other.GameObject.AddComponent<TriggerLog>();
        unit.Transform.Position = Vector3.Zero;
        FixedSteps(1);

        zone.Enabled = false;
        FixedSteps(1);
        Assert.Equal(new[] { "Enter zone", "Exit zone" }, unitLog.Calls);

        // Off, moved and on again within one frame: out of the first volume, into the second.
        zone.Enabled = true;
        // Lets the unit enter the zone a second time, now that it is on again; without this step
        // there would be no contact for the last exit to end.
        FixedSteps(1);
        unit.GameObject.SetActive(false);
        unit.Transform.Position = new Vector3(50, 0, 0);
        unit.GameObject.SetActive(true);
        FixedSteps(1);
        Assert.Equal("Exit unit", zoneLog.Calls[^1]);
        Assert.Equal(new[] { "Enter unit" }, otherLog.Calls);
    }

    [Fact]
    public void A_zone_that_switches_itself_off_on_entry_fires_once()
    {
        // Like a one-shot stage trigger: it reacts to the first "Player" and turns itself off.
        zoneLog.OnEnter = other =>
        {
            // Runs while the step is still handing out calls. The zone's object is inactive from
            // here on, so its log gets no stay and no exit, while the unit still hears both its
            // enter and its exit.
            if (other.CompareTag("Player")) zone.GameObject.SetActive(false);
        };
        unit.Transform.Position = Vector3.Zero;
        FixedSteps(4);
        Assert.Equal(new[] { "Enter unit" }, zoneLog.Calls);
        Assert.Equal(new[] { "Enter zone", "Exit zone" }, unitLog.Calls);
    }

    [Fact]
    public void Solid_pairs_and_colliders_of_one_object_report_nothing()
    {
        // The wall spans x = 18 to 22 and encloses the unit at x = 20, so the two solid colliders
        // do overlap.
        var wall = Box("wall", new Vector3(20, 0, 0), new Vector3(4, 4, 4));
        var wallLog = wall.GameObject.AddComponent<TriggerLog>();
        // Shares its object with the capsule and with unitLog, so a contact between the two own
        // colliders, or between capsule and wall, would show up in that log as an extra entry.
        var ownSensor = unit.GameObject.AddComponent<SphereCollider>();
        ownSensor.IsTrigger = true;
        ownSensor.Radius = 2f;
        FixedSteps(2);

        // The unit's own sensor sees the wall, but neither its own capsule nor anything solid-to-solid.
        Assert.Equal(new[] { "Enter wall", "Stay wall" }, unitLog.Calls);
        Assert.Equal(new[] { "Enter unit", "Stay unit" }, wallLog.Calls);
    }

    [Fact]
    public void Two_trigger_volumes_meet_once()
    {
        // The centres are 4 apart and the radii add up to 5, so the volumes overlap. Both are
        // triggers, yet each side must hear of the other once, not once per trigger.
        var other = Sphere("other zone", new Vector3(4, 0, 0), 2f, trigger: true);
        var otherLog = other.GameObject.AddComponent<TriggerLog>();
        FixedSteps(1);
        Assert.Equal(new[] { "Enter other zone" }, zoneLog.Calls);
        Assert.Equal(new[] { "Enter zone" }, otherLog.Calls);
    }

    [Fact]
    public void Disabled_behaviours_still_hear_contacts_so_they_can_switch_themselves_on()
    {
        // Switches off only the log; the zone's collider and object stay active, unlike with
        // zone.Enabled = false.
        zoneLog.Enabled = false;
        unit.Transform.Position = Vector3.Zero;
        FixedSteps(1);
        Assert.Equal(new[] { "Enter unit" }, zoneLog.Calls);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears_it()
    {
        World.RethrowComponentErrors = false;
        zoneLog.OnEnter = _ => throw new InvalidOperationException("boom");
        unit.Transform.Position = Vector3.Zero;
        FixedSteps(2);
        // Two steps give one error, because OnEnter is invoked on the enter and not on the stay
        // that follows.
        Assert.Equal(1, World.ComponentErrorCount);
        Assert.Equal(new[] { "Enter zone", "Stay zone" }, unitLog.Calls);
    }

    [Fact]
    public void Steady_contacts_allocate_nothing()
    {
        // The x values run from -1 to 1 and the z values from -2 to 2, so the farthest centre is
        // 2.24 from the origin and each ball lies in the zone of radius 3.
        for (int i = 0; i < 40; i++) Sphere($"s{i}", new Vector3(i % 3 - 1, 0, i % 5 - 2), 0.5f);
        unit.Transform.Position = Vector3.Zero;
        // The logs build strings; take them away so that only the contact bookkeeping is measured.
        Component.Destroy(zoneLog);
        Component.Destroy(unitLog);
        // Gets the enters over with first, so that the measured steps hold only lasting contacts.
        FixedSteps(3);

        Assert.Equal(0, Garbage.LeastOf(() => FixedSteps(20)));
        // The 40 balls and the unit each pair with the zone; balls overlapping one another are
        // solid pairs and add nothing. The count also shows that the steps above had contacts to
        // work on.
        Assert.Equal(41, Space.ContactCount);
    }
}
