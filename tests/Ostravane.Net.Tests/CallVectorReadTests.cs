/*
 * Checks NetCall.Vectors, which copies a vector-array argument into a buffer the caller owns and
 * returns how many elements it copied, or -1 when the argument is no such array. Encoded builds a
 * call over wire bytes; two of the tests set it beside a call over plain objects, and both must
 * answer alike.
 */
using Ostravane.Testing;
using System.Numerics;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>Reading a vector-array argument into the caller's buffer, from the wire and from given values.</summary>
public sealed class CallVectorReadTests
{
    /// <summary>
    /// Elements differ from one another, and from index 1 on so do their parts: index 2 gives (2,
    /// -2, 1), so a shifted or swapped read shows.
    /// </summary>
    static Vector3[] Ramp(int n)
    {
        var a = new Vector3[n];
        for (int i = 0; i < n; i++) a[i] = new Vector3(i, -i, i * 0.5f);
        return a;
    }

    static NetCall Encoded(params object?[] args)
    {
        var w = new WireWriter();
        w.WriteValues(args);
        var encoded = new CallArguments();
        encoded.Bind(w.Buffer, 0, w.Length);
        return new NetCall(encoded, null, 1);
    }

    [Theory]
    [InlineData(20, 20, 20)]
    [InlineData(3, 20, 3)]
    [InlineData(25, 20, 20)]
    [InlineData(0, 20, 0)]
    public void A_vector_array_fills_the_buffer_as_far_as_it_reaches(int sent, int buffer, int read)
    {
        var values = Ramp(sent);
        foreach (var call in new[] { Encoded(values, 7), new NetCall(new object?[] { values, 7 }, null, 1) })
        {
            var into = new Vector3[buffer];
            // The count is the smaller of the two lengths: 25 sent into 20 gives 20, 3 sent into
            // 20 gives 3.
            Assert.Equal(read, call.Vectors(0, into));
            Assert.Equal(values.AsSpan(0, read).ToArray(), into.AsSpan(0, read).ToArray());
            // The argument behind the array must still be found when the buffer took only 20 of 25
            // elements.
            Assert.Equal(7, call.Int(1));
        }
    }

    [Fact]
    public void Anything_but_a_vector_array_reads_as_minus_one_and_leaves_the_buffer_alone()
    {
        var into = new Vector3[4];
        into[0] = Vector3.One;
        foreach (var call in new[] { Encoded(Vector3.UnitX, new[] { 1f, 2f }, null), new NetCall(new object?[] { Vector3.UnitX, new[] { 1f, 2f }, null }, null, 1) })
        {
            // Index 3 lies past the three arguments, so a missing one counts like a mistyped one;
            // -1 stays distinct from the 0 of an empty array.
            for (int i = 0; i < 4; i++) Assert.Equal(-1, call.Vectors(i, into));
            Assert.Equal(Vector3.One, into[0]);
        }
    }

    [Fact]
    public void Reading_a_received_batch_into_a_buffer_allocates_nothing()
    {
        var call = Encoded(Ramp(20), Ramp(20), 20);
        var origins = new Vector3[20];
        var directions = new Vector3[20];
        // A first read outside the measurement keeps one-time costs out of it.
        call.Vectors(0, origins);
        call.Vectors(1, directions);
        Assert.Equal(0, Garbage.LeastOf(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                call.Vectors(0, origins);
                call.Vectors(1, directions);
            }
        }));
    }
}
