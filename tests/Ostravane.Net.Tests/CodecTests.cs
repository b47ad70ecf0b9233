/*
 * Tests the wire format for values: what WireWriter puts out, WireReader must read back as an
 * equal value, and malformed bytes must end in a ProtocolException rather than any other error.
 * Fixed tables supply the good and the hostile cases, and a fuzz loop adds damaged forms of a
 * valid message. The last test covers reuse while reading, which needs one reader reset over the
 * same bytes and the caller handing back the name set and array of the earlier pass.
 */
using Ostravane.Testing;
using System.Numerics;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

public class CodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, 42, -1.5f, true, (byte)123, "地图 map", new byte[] { 1, 2, 3 },
        new Vector3(1, -2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new[] { 1, 2, 3 }, new[] { 0.5f }, new[] { true, false, true }, new[] { "a", "" },
        new[] { Vector3.UnitX, Vector3.UnitY }, new[] { Quaternion.Identity },
        new object?[] { 1, "two", null, new object?[] { 3f } },
        new Dictionary<int, object?> { [1] = "x", [-7] = new[] { 2 } },
        new Dictionary<string, object?> { ["score"] = 5, ["alive"] = false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_kind_of_value_comes_back_as_it_went(object? value)
    {
        var w = new WireWriter();
        w.WriteValue(value);
        var r = new WireReader(w.ToArray());
        var back = r.ReadValue();
        // Catches a reader that yields the right value but stops short of what the writer put out.
        r.ExpectEnd();
        switch (value)
        {
            case Dictionary<int, object?> t:
                var bt = Assert.IsType<Dictionary<int, object?>>(back);
                Assert.Equal(t.Keys.Order(), bt.Keys.Order());
                // One entry holds an array, which plain equality would compare by reference, so
                // each pair goes through WireValue.AreEqual.
                foreach (var k in t.Keys) Assert.True(WireValue.AreEqual(t[k], bt[k]));
                break;
            case Dictionary<string, object?> t:
                Assert.Equal(t, Assert.IsType<Dictionary<string, object?>>(back));
                break;
            default:
                Assert.True(WireValue.AreEqual(value, back), $"{value} came back as {back}");
                break;
        }
    }

    [Fact]
    public void Values_the_wire_cannot_carry_or_nest_too_deep_are_refused_when_written()
    {
        var w = new WireWriter();
        Assert.Throws<ProtocolException>(() => w.WriteValue(DateTime.Now));
        // A double is refused rather than narrowed, though a float is carried.
        Assert.Throws<ProtocolException>(() => w.WriteValue(2.0));
        object? deep = 1;
        // The bound is inclusive, so this wraps MaxDepth + 1 times, past the limit.
        for (int i = 0; i <= WireLimits.MaxDepth; i++) deep = new object?[] { deep };
        Assert.Throws<ProtocolException>(() => w.WriteValue(deep));
        // Each x takes at least one byte, so one more character than the byte limit is certain to
        // exceed it.
        Assert.Throws<ProtocolException>(() => w.WriteValue(new string('x', WireLimits.MaxStringBytes + 1)));
        // The kind of container counts, not its elements: an int array is carried, a list of ints
        // is not.
        Assert.False(WireValue.IsSupported(new List<int>()));
    }

    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "count far beyond the message", new byte[] { WireValue.IntArray, 0xFF, 0xFF, 0xFF, 0x7F } },
        { "count over the element limit", new byte[] { WireValue.BoolArray, 0x81, 0x80, 0x01 } },
        { "endless count bytes", new byte[] { WireValue.Text, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF } },
        { "unknown tag", new byte[] { 99 } },
        { "flag that is not 0 or 1", new byte[] { WireValue.Bool, 2 } },
        { "nesting past the limit", new byte[] { 14, 1, 14, 1, 14, 1, 14, 1, 14, 1, 14, 1, 0 } },
        { "truncated vector", new byte[] { WireValue.Vector, 0, 0, 128 } },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_input_is_a_protocol_error_and_nothing_else(string what, byte[] bytes)
    {
        // The label serves only to name the case in the test's output; nothing else reads it.
        Assert.NotNull(what);
        Assert.Throws<ProtocolException>(() => new WireReader(bytes).ReadValue());
        // Skipping has to apply the same checks as reading, and gets a fresh reader because the
        // failed read may have moved the first one.
        Assert.Throws<ProtocolException>(() => new WireReader(bytes).SkipValue());
    }

    [Fact]
    public void Random_and_truncated_input_only_ever_raises_protocol_errors()
    {
        // The fixed seed gives the same inputs on each run, so a failure can be repeated.
        var random = new Random(1234);
        var w = new WireWriter();
        w.WriteTable(new PropertyTable { ["gm"] = 1, ["list"] = new object?[] { 1, "a", new[] { Vector3.One } }, ["t"] = new Dictionary<int, object?> { [3] = true } });
        w.WriteValues(new object?[] { new[] { 1, 2 }, "text", Quaternion.Identity });
        var valid = w.ToArray();
        for (int i = 0; i < 20000; i++)
        {
            byte[] input;
            if (i % 2 == 0)
            {
                // Next never returns its upper bound, so the prefix is always shorter than the
                // message and may be empty.
                input = valid[..random.Next(valid.Length)];
            }
            else
            {
                input = (byte[])valid.Clone();
                // Overwrites one to three bytes; a spot may be hit twice or get its old value
                // back, so some inputs stay valid.
                for (int k = random.Next(1, 4); k > 0; k--) input[random.Next(input.Length)] = (byte)random.Next(256);
                // Replaces the damaged copy with up to 63 random bytes when i ends in 1: 2,000 of
                // the 20,000 rounds, beside 10,000 truncated and 8,000 altered ones.
                if (i % 10 == 1) { input = new byte[random.Next(64)]; random.NextBytes(input); }
            }
            // There is nothing to assert: a clean read is as acceptable as a ProtocolException,
            // and any other exception escapes the catch and fails the test.
            try
            {
                var r = new WireReader(input);
                r.ReadTable();
                r.ReadValues();
                // Reached only by inputs the first reader accepted in full, so skipping is tried
                // on those alone.
                var s = new WireReader(input);
                s.ReadTable();
                s.SkipValues();
            }
            catch (ProtocolException) { }
        }
    }

    [Fact]
    public void Recurring_names_and_values_read_again_make_no_garbage_and_a_full_table_still_reads_new_names()
    {
        var w = new WireWriter();
        w.WriteString("HealthPickup");
        w.WriteValues(new object?[] { 3, true });
        w.WriteString("SpecialPickup");
        w.WriteString("ein längerer Name");
        var bytes = w.ToArray();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var reader = new WireReader();

        reader.Reset(bytes, 0, bytes.Length);
        // Puts the name into the set, from which the later pass takes the same string instance.
        string first = reader.ReadName(names);
        var values = reader.ReadValues(null);
        Assert.Equal("HealthPickup", first);
        Assert.Equal(new object?[] { 3, true }, values);

        string again = "";
        object?[]? into = null;
        // Zero also rules out new boxes for the int in the list, so the old array's contents are
        // reused along with the array.
        Assert.Equal(0, Garbage.LeastOf(() =>
        {
            reader.Reset(bytes, 0, bytes.Length);
            again = reader.ReadName(names);
            into = reader.ReadValues(values);
        }));
        Assert.Same(first, again);
        Assert.Same(values, into);

        // With the table full, a new name is still read, only not kept; a value list of another length gets its own array.
        Assert.Equal("SpecialPickup", reader.ReadName(names, limit: 1));
        Assert.Equal("ein längerer Name", reader.ReadName(names, limit: 1));
        Assert.Single(names);
        var one = new WireWriter();
        one.WriteValues(new object?[] { 1 });
        // The earlier array has two elements and this list has one, so it cannot be filled in
        // place.
        Assert.NotSame(values, new WireReader(one.ToArray()).ReadValues(values));
    }
}
