/*
 * Checks Transform, Rotation3, Vector3Ops and MathX against positions, turns and angles worked out
 * by hand. The hierarchy tests open a TestWorld before creating their first GameObject, build a
 * short chain with SetParent, then change one link and read the others. Near and Same do the
 * tolerant comparing of vectors and rotations, while the scalar checks go through Assert directly.
 * The expected numbers rest on +z as forward, +y as up, +x as right, and angles in degrees.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers the three axes
    /// together. A NaN component makes the distance NaN, and NaN &lt;= tolerance is false, so a
    /// broken result fails here too.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares through the angle between the rotations instead of their components, since a
    /// quaternion and its negation are the same rotation but differ in each non-zero component. The
    /// tolerance is in degrees.
    /// </summary>
    static void Same(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Rotation3.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Rotation3.Angle(expected, actual)}°)");

    [Fact]
    public void World_and_local_values_agree_under_a_moved_turned_and_scaled_parent()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotation3.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = Rotation3.Euler(0, 90, 0);

        // Local (0,0,1) is scaled by 2 to (0,0,2), the parent's 90 degree yaw turns +z onto +x to
        // give (2,0,0), and the parent's position adds 10, which makes (12,0,0). The two yaws of
        // 90 add up to 180, so the child faces -z.
        Near(new Vector3(12, 0, 0), child.Position);
        Same(Rotation3.Euler(0, 180, 0), child.Rotation);
        Near(new Vector3(0, 0, -1), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(Vector3.Zero, child.InverseTransformPoint(child.Position));
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));

        // Writing a world value has to run the same chain backwards: the offset from the parent is
        // (0,0,4), undoing the yaw gives (-4,0,0), and dividing by the scale of 2 gives (-2,0,0).
        child.Position = new Vector3(10, 0, 4);
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        Same(Rotation3.Euler(0, -90, 0), child.LocalRotation);
        // The local yaw is -90, but Euler angles are read back in the range from 0 up to 360, so
        // it shows as 270.
        Near(new Vector3(0, 270, 0), child.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void Non_uniform_scale_and_pitch_compose_through_three_levels()
    {
        using var t = new TestWorld();
        var top = new GameObject("top").Transform;
        top.Rotation = Rotation3.Euler(90, 0, 0);
        var middle = new GameObject("middle").Transform;
        middle.SetParent(top, false);
        middle.LocalPosition = new Vector3(0, 0, 2);
        middle.LocalScale = new Vector3(1, 3, 1);
        var leaf = new GameObject("leaf").Transform;
        leaf.SetParent(middle, false);
        leaf.LocalPosition = new Vector3(0, 1, 0);

        // Pitch +90 turns forward (+z) down to -y, and up (+y) onto +z.
        Near(new Vector3(0, -2, 0), middle.Position);
        // The middle's scale stretches the leaf's offset from (0,1,0) to (0,3,0) before the top's
        // pitch turns it to (0,0,3). Added to the middle at (0,-2,0), that gives (0,-2,3); scaling
        // after the turn would stretch the wrong axis.
        Near(new Vector3(0, -2, 3), leaf.Position);
        var m = leaf.LocalToWorld;
        // The matrix must carry the leaf's own origin to the position the property reports, so the
        // two ways of reading world placement cannot drift apart.
        Near(leaf.Position, Vector3.Transform(Vector3.Zero, m));
        Near(Vector3.Zero, leaf.InverseTransformPoint(leaf.Position));
    }

    [Fact]
    public void Moving_an_ancestor_moves_and_re_versions_every_descendant_each_time()
    {
        using var t = new TestWorld();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.LocalPosition = new Vector3(0, 0, 1);

        // Holds the leaf versions met so far. Add returns false for a duplicate, so a version that
        // returns after several steps fails just as one that did not change does.
        var seen = new HashSet<int>();
        for (int step = 1; step <= 4; step++)
        {
            // Alternate between reading the leaf, reading nothing, and reading only the middle.
            if (step % 3 == 1) _ = c.Position;
            if (step % 3 == 2) _ = b.LocalToWorld;
            // Only the root is written, yet the leaf's version is read before its position, so the
            // version must already reflect the move without a position read to trigger it.
            a.Position = new Vector3(step, 0, 0);
            Assert.True(seen.Add(c.Version), $"leaf version repeated at step {step}");
            Near(new Vector3(step, 0, 1), c.Position);
        }

        b.LocalRotation = Rotation3.Euler(0, 90, 0);
        // The root stands at x = 4 after the loop, and the middle's yaw swings the leaf's local
        // (0,0,1) onto (1,0,0), which gives x = 5.
        Near(new Vector3(5, 0, 0), c.Position);
        Same(Rotation3.Euler(0, 90, 0), c.Rotation);
    }

    [Fact]
    public void Two_moves_of_an_ancestor_without_a_read_between_both_re_version_a_grandchild()
    {
        using var t = new TestWorld();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        _ = c.Position;

        // A reader that only compares versions and reads the middle of the chain in between.
        b.LocalPosition = new Vector3(1, 0, 0);
        // Reads the middle but not the leaf's position, so the two may be up to date to different
        // degrees when the root moves next. The leaf's version must still change on that second
        // move, or a reader that compares versions would keep a stale placement.
        _ = b.Position;
        int afterFirst = c.Version;
        a.Position = new Vector3(0, 0, 5);
        Assert.NotEqual(afterFirst, c.Version);
        Near(new Vector3(1, 0, 5), c.Position);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_placement_as_asked()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 5, 0);
        parent.Rotation = Rotation3.Euler(0, 45, 0);
        parent.LocalScale = new Vector3(2, 1, 4);
        var go = new GameObject("go").Transform;
        go.Position = new Vector3(1, 2, 3);
        go.Rotation = Rotation3.Euler(10, 20, 0);

        // The parent is moved, turned and unevenly scaled, so keeping the world placement forces
        // new local values. Position and rotation are checked; the resulting scale is not.
        go.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), go.Position);
        Same(Rotation3.Euler(10, 20, 0), go.Rotation);
        Assert.Same(parent, go.Parent);
        Assert.Equal(1, parent.ChildCount);

        go.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), go.Position);
        Assert.Equal(0, parent.ChildCount);

        // With no parent, the local position equals the world position (1,2,3). Attaching with
        // worldPositionStays false must carry those same numbers over as local ones, so the object
        // moves in the world.
        var local = go.LocalPosition;
        go.SetParent(parent, worldPositionStays: false);
        Near(local, go.LocalPosition);
        Assert.True(go.IsChildOf(parent));
        Assert.Same(parent, go.Root);
        // The parent is already above go, so this would close a loop in the hierarchy; it has to
        // be refused with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(go));
    }

    [Fact]
    public void A_parent_scaled_to_nothing_gives_finite_local_values()
    {
        using var t = new TestWorld();
        var widget = new GameObject("widget").Transform;
        widget.Position = new Vector3(1, 0, 0);
        widget.LocalScale = Vector3.Zero;
        var label = new GameObject("label").Transform;
        label.SetParent(widget, worldPositionStays: false);

        // Going from world to local divides by the parent's scale, which is zero here, so a plain
        // division would give infinity or NaN. Summing the components checks them at once, since
        // one that is not finite spoils the sum.
        label.Position = new Vector3(3, 0, 0);
        Assert.True(float.IsFinite(label.LocalPosition.X + label.LocalPosition.Y + label.LocalPosition.Z));
        var loose = new GameObject("loose").Transform;
        loose.Position = new Vector3(0, 2, 0);
        loose.SetParent(widget, worldPositionStays: true);
        Assert.True(float.IsFinite(loose.LocalPosition.Length()));

        // Non-finite local values would outlive the zero scale. Both children land exactly on the
        // widget at (1,0,0), so the local positions stored while it was collapsed were zero, not
        // the offsets that had been asked for.
        widget.LocalScale = Vector3.One;
        Near(new Vector3(1, 0, 0), label.Position);
        Near(new Vector3(1, 0, 0), loose.Position);
    }

    [Fact]
    public void Yaw_turns_forward_onto_right_and_look_rotation_agrees()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation3.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation3.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotation3.Euler(0, 0, 90)));

        Same(Rotation3.Euler(0, 90, 0), Rotation3.Look(Vector3.UnitX));
        Same(Rotation3.Euler(0, 180, 0), Rotation3.Look(-Vector3.UnitZ));
        // A zero direction has no heading, and the expected answer is the identity, not NaN from
        // normalizing it.
        Same(Quaternion.Identity, Rotation3.Look(Vector3.Zero));

        var look = Rotation3.Look(new Vector3(1, -1, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, -1, 1)), Vector3.Transform(Vector3.UnitZ, look));
        // With an up hint of +y, looking along a slope must not roll: the right axis stays level,
        // so its Y is 0, and the up axis still points upwards.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, look).Y, 4);
        Assert.True(Vector3.Transform(Vector3.UnitY, look).Y > 0);
        // Straight up still gives a proper rotation.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation3.Look(Vector3.UnitY)));

        using var t = new TestWorld();
        var go = new GameObject("go").Transform;
        // The direction given has length 3 and the one read back has length 1, so only the heading
        // counts. Facing -x is a yaw of -90, which takes right (+x) onto +z.
        go.Forward = new Vector3(-3, 0, 0);
        Near(-Vector3.UnitX, go.Forward);
        Near(Vector3.UnitZ, go.Right);
    }

    /// <summary>
    /// The opposite pairs have a zero cross product, so the turning axis must be picked some other
    /// way; two different pairs are used because a single fixed axis could be parallel to one of
    /// them. The last pair differs only in length and needs no turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(1, 2, 3), new Vector3(-2, 0.5f, 1) },
        { Vector3.UnitY, -Vector3.UnitY },
        { Vector3.UnitX, -Vector3.UnitX },
        { new Vector3(0, 0, 5), new Vector3(0, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void From_to_turns_one_direction_onto_the_other_by_their_angle(Vector3 from, Vector3 to)
    {
        var q = Rotation3.FromTo(from, to);
        Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
        // Landing on the target is not enough, because a rotation can also add a twist around it.
        // The smallest turn that does the job has exactly the angle between the two directions, so
        // a larger one fails here.
        Assert.Equal(Vector3Ops.Angle(from, to), Rotation3.Angle(Quaternion.Identity, q), 2);
    }

    /// <summary>
    /// Lengths must not matter, as (1,1,0) against (3,0,0) still gives 45, and a zero vector gives
    /// 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, -2, 0, 0, 180)]
    [InlineData(1, 1, 0, 3, 0, 0, 45)]
    [InlineData(1, 0, 0, 1, 0, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void Angle_between_vectors_is_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float degrees) =>
        Assert.Equal(degrees, Vector3Ops.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 200, 10)]
    [InlineData(80, 350, 170)]
    [InlineData(90, 30, 0)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip_and_apply_roll_then_pitch_then_yaw(float x, float y, float z)
    {
        var q = Rotation3.Euler(x, y, z);
        // A quaternion product applies its right-hand factor first, so this turns by z, then x,
        // then y. Swapping the factors would describe a different rotation.
        var composed = Rotation3.AngleAxis(y, Vector3.UnitY) * Rotation3.AngleAxis(x, Vector3.UnitX) * Rotation3.AngleAxis(z, Vector3.UnitZ);
        Same(composed, q);
        var euler = Rotation3.ToEuler(q);
        Assert.All(new[] { euler.X, euler.Y, euler.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        // Compares rotations, not the three angles, because different triples can mean the same
        // turn. At a pitch of 90, for instance, yaw and roll turn about the same axis and cannot
        // be told apart.
        Same(q, Rotation3.Euler(euler));
    }

    [Fact]
    public void Interpolation_factors_are_clamped()
    {
        var a = Quaternion.Identity;
        var b = Rotation3.Euler(0, 90, 0);
        Same(b, Rotation3.Slerp(a, b, 3f));
        Same(a, Rotation3.Lerp(a, b, -1f));
        Same(Rotation3.Euler(0, 45, 0), Rotation3.Slerp(a, b, 0.5f));
        // The last argument is a limit in degrees, not a fraction: 30 of the 90 degrees are
        // covered.
        Same(Rotation3.Euler(0, 30, 0), Rotation3.RotateTowards(a, b, 30f));
        Near(new Vector3(1, 0, 0), Vector3Ops.Lerp(Vector3.Zero, Vector3.UnitX, 7f));
        Assert.Equal(10f, MathX.Lerp(0, 10, 2f));
        // The plain difference is 350, but the short way from 5 to 355 goes back through 0, so the
        // result is -10.
        Assert.Equal(-10f, MathX.DeltaAngle(5, 355));
    }
}
