using System.Numerics;

namespace Ostravane.Protocol;

/// <summary>The kinds of value the wire carries, and their type tags. Tags are part of the wire format.</summary>
public static class WireValue
{
    public const byte Null = 0;
    public const byte Int = 1;
    public const byte Float = 2;
    public const byte Bool = 3;
    public const byte Text = 4;
    public const byte Bytes = 5;
    public const byte Vector = 6;
    public const byte Rotation = 7;
    public const byte IntArray = 8;
    public const byte FloatArray = 9;
    public const byte BoolArray = 10;
    public const byte TextArray = 11;
    public const byte VectorArray = 12;
    public const byte RotationArray = 13;
    public const byte ValueArray = 14;
    public const byte IntTable = 15;
    public const byte TextTable = 16;
    public const byte Byte = 17;

    /// <summary>Whether the value can be written (checks nested values too).</summary>
    public static bool IsSupported(object? value, int depth = 0)
    {
        switch (value)
        {
            case null or int or float or bool or string or byte[] or Vector3 or Quaternion or byte
                or int[] or float[] or bool[] or string[] or Vector3[] or Quaternion[]:
                return true;
            case object?[] items:
                if (depth >= WireLimits.MaxDepth) return false;
                foreach (var item in items) if (!IsSupported(item, depth + 1)) return false;
                return true;
            case IDictionary<int, object?> table:
                if (depth >= WireLimits.MaxDepth) return false;
                foreach (var pair in table) if (!IsSupported(pair.Value, depth + 1)) return false;
                return true;
            case IDictionary<string, object?> table:
                if (depth >= WireLimits.MaxDepth) return false;
                foreach (var pair in table) if (!IsSupported(pair.Value, depth + 1)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Value equality as the matchmaker needs it: numbers, flags and texts by value, arrays element by element.</summary>
    public static bool AreEqual(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        switch (a)
        {
            case int[] x when b is int[] y: return x.AsSpan().SequenceEqual(y);
            case bool[] x when b is bool[] y: return x.AsSpan().SequenceEqual(y);
            case float[] x when b is float[] y: return x.AsSpan().SequenceEqual(y);
            case byte[] x when b is byte[] y: return x.AsSpan().SequenceEqual(y);
            case string[] x when b is string[] y: return x.AsSpan().SequenceEqual(y);
            case Vector3[] x when b is Vector3[] y: return x.AsSpan().SequenceEqual(y);
            case Quaternion[] x when b is Quaternion[] y: return x.AsSpan().SequenceEqual(y);
            case object?[] x when b is object?[] y:
                if (x.Length != y.Length) return false;
                for (int i = 0; i < x.Length; i++) if (!AreEqual(x[i], y[i])) return false;
                return true;
            default: return a.Equals(b);
        }
    }

    /// <summary>
    /// The value boxed once per process for the numbers that recur in property tables and creation values
    /// (a clock, scores, lives, ranks, small ids), a new box beyond them: setting or reading such a value
    /// makes no garbage. Nothing may change a box's content.
    /// </summary>
    public static object Box(int value) => (uint)(value - LowestBoxed) <= HighestBoxed - LowestBoxed ? BoxedInts[value - LowestBoxed] : value;

    /// <summary>A flag boxed once per process.</summary>
    public static object Box(bool value) => value ? BoxedTrue : BoxedFalse;

    const int LowestBoxed = -128, HighestBoxed = 4095;
    static readonly object[] BoxedInts = MakeBoxes();
    static readonly object BoxedTrue = true, BoxedFalse = false;

    static object[] MakeBoxes()
    {
        var made = new object[HighestBoxed - LowestBoxed + 1];
        for (int i = 0; i < made.Length; i++) made[i] = i + LowestBoxed;
        return made;
    }
}
