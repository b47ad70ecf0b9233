/*
 * Turns typed values into the bytes that WireReader reads back. Plain fields carry no tag, so both
 * ends must handle them in the same order; WriteValue puts a WireValue tag in front and recurses
 * into arrays and tables, while WriteTable and WriteValues write a bare count followed by tagged
 * values. Every append reserves its room through Grow, which moves the shared length on. Limits
 * are checked while writing, so a ProtocolException can leave a partial message in the buffer
 * until Reset or Begin drops it.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Ostravane.Protocol;

/// <summary>
/// Builds one message in a reusable buffer, little-endian. Reset it and write again for the next message;
/// nothing is allocated once the buffer has grown to its working size (except for boxed values the
/// caller hands in).
/// </summary>
public sealed class WireWriter
{
    byte[] buffer;
    /// <summary>
    /// Bytes 0 to length - 1 are the current message; anything beyond is spare room or left over
    /// from an earlier, longer message.
    /// </summary>
    int length;

    public WireWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length => length;
    /// <summary>
    /// Only the first Length bytes are meaningful. Growth replaces the array, so fetch it again
    /// after writing instead of holding on to it.
    /// </summary>
    public byte[] Buffer => buffer;
    /// <summary>
    /// A view of the live buffer, not a copy: take it after the last write and use it before the
    /// next message is begun. ToArray gives bytes that outlast both.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    public void Reset() => length = 0;

    /// <summary>Starts a message of the given kind.</summary>
    public WireWriter Begin(OpCode op)
    {
        length = 0;
        WriteByte((byte)op);
        return this;
    }

    public byte[] ToArray() => Span.ToArray();

    /// <summary>
    /// Reserves n bytes at the end, counts them as written and returns them for filling. The caller
    /// must fill the whole span, since a reused buffer still holds old bytes there, and must do so
    /// before the next Grow, which may move the message to a new array.
    /// </summary>
    Span<byte> Grow(int n)
    {
        if (length + n > buffer.Length)
        {
            // Doubling keeps repeated small writes from resizing each time; the other operand
            // covers a single write larger than that. With 250 of 256 bytes used, 12 more need
            // 262, so the buffer becomes 512.
            int size = Math.Max(buffer.Length * 2, length + n);
            Array.Resize(ref buffer, size);
        }
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    public void WriteVector(Vector3 v)
    {
        var s = Grow(12);
        BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z);
    }

    public void WriteRotation(Quaternion q)
    {
        var s = Grow(16);
        BinaryPrimitives.WriteSingleLittleEndian(s, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.W);
    }

    /// <summary>Unsigned number in 7-bit groups: small counts take one byte.</summary>
    public void WriteCount(int v)
    {
        uint u = (uint)v;
        // Low groups go first, and the high bit says another byte follows: 300 becomes 0xAC 0x02,
        // read back as 44 + (2 << 7). A negative number would take five bytes and be refused by
        // ReadCount as out of range.
        while (u >= 0x80) { WriteByte((byte)(u | 0x80)); u >>= 7; }
        WriteByte((byte)u);
    }

    public void WriteString(string? v)
    {
        // Null text goes out as a zero count and so reads back as empty text; only WriteValue
        // keeps null distinct, with its own tag.
        v ??= "";
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > WireLimits.MaxStringBytes) throw new ProtocolException($"text of {n} bytes is longer than {WireLimits.MaxStringBytes}");
        WriteCount(n);
        Encoding.UTF8.GetBytes(v, Grow(n));
    }

    public void WriteBytes(ReadOnlySpan<byte> v)
    {
        WriteCount(v.Length);
        v.CopyTo(Grow(v.Length));
    }

    /// <summary>Copies bytes without a length in front.</summary>
    public void WriteRaw(ReadOnlySpan<byte> v) => v.CopyTo(Grow(v.Length));

    /// <summary>Overwrites 4 bytes already written (a length filled in afterwards).</summary>
    public void PatchInt(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at, 4), v);

    static void CheckCount(int n)
    {
        if (n > WireLimits.MaxElements) throw new ProtocolException($"{n} elements are more than {WireLimits.MaxElements}");
    }

    /// <summary>Writes a tagged value; throws <see cref="ProtocolException"/> for a kind the wire does not carry.</summary>
    public void WriteValue(object? value) => WriteValue(value, 0);

    /// <summary>
    /// Depth counts the containers around the value. From depth 0, four nested levels pass and a
    /// fifth container throws, the same bound the reader applies.
    /// </summary>
    void WriteValue(object? value, int depth)
    {
        switch (value)
        {
            case null: WriteByte(WireValue.Null); break;
            case int i: WriteByte(WireValue.Int); WriteInt(i); break;
            case float f: WriteByte(WireValue.Float); WriteFloat(f); break;
            case bool b: WriteByte(WireValue.Bool); WriteBool(b); break;
            // A byte has its own tag so that it comes back as a byte and not as an int.
            case byte b: WriteByte(WireValue.Byte); WriteByte(b); break;
            case string s: WriteByte(WireValue.Text); WriteString(s); break;
            case byte[] bytes: WriteByte(WireValue.Bytes); CheckBytes(bytes.Length); WriteBytes(bytes); break;
            case Vector3 v: WriteByte(WireValue.Vector); WriteVector(v); break;
            case Quaternion q: WriteByte(WireValue.Rotation); WriteRotation(q); break;
            case int[] a: WriteByte(WireValue.IntArray); CheckCount(a.Length); WriteCount(a.Length); foreach (var x in a) WriteInt(x); break;
            case float[] a: WriteByte(WireValue.FloatArray); CheckCount(a.Length); WriteCount(a.Length); foreach (var x in a) WriteFloat(x); break;
            case bool[] a: WriteByte(WireValue.BoolArray); CheckCount(a.Length); WriteCount(a.Length); foreach (var x in a) WriteBool(x); break;
            // Must stand before the object array case, which would also match a string array
            // through array covariance and tag each element. Null elements become empty text here.
            case string[] a: WriteByte(WireValue.TextArray); CheckCount(a.Length); WriteCount(a.Length); foreach (var x in a) WriteString(x); break;
            case Vector3[] a: WriteByte(WireValue.VectorArray); CheckCount(a.Length); WriteCount(a.Length); foreach (var x in a) WriteVector(x); break;
            case Quaternion[] a: WriteByte(WireValue.RotationArray); CheckCount(a.Length); WriteCount(a.Length); foreach (var x in a) WriteRotation(x); break;
            case object?[] a:
                CheckDepth(depth);
                WriteByte(WireValue.ValueArray); CheckCount(a.Length); WriteCount(a.Length);
                foreach (var x in a) WriteValue(x, depth + 1);
                break;
            case IDictionary<int, object?> t:
                CheckDepth(depth);
                WriteByte(WireValue.IntTable); CheckCount(t.Count); WriteCount(t.Count);
                foreach (var pair in t) { WriteInt(pair.Key); WriteValue(pair.Value, depth + 1); }
                break;
            case IDictionary<string, object?> t:
                CheckDepth(depth);
                WriteByte(WireValue.TextTable); CheckCount(t.Count); WriteCount(t.Count);
                foreach (var pair in t) { WriteString(pair.Key); WriteValue(pair.Value, depth + 1); }
                break;
            default:
                // Numbers such as long and double end here too: WriteLong writes an untagged
                // field, and no value tag exists for them.
                throw new ProtocolException($"a value of type {value.GetType().Name} cannot be sent");
        }
    }

    /// <summary>
    /// One element of a value list (a call's argument), written from its own type: numbers, flags,
    /// vectors and rotations without boxing, anything else as <see cref="WriteValue(object?)"/> would.
    /// </summary>
    public void WriteElement<T>(T value)
    {
        // Unsafe.As is valid only because T was just compared with the exact type. A nullable or
        // object T matches none of these and goes to WriteValue, which looks at the runtime value.
        // The list's count is the caller's to write first.
        if (typeof(T) == typeof(int)) { WriteByte(WireValue.Int); WriteInt(Unsafe.As<T, int>(ref value)); }
        else if (typeof(T) == typeof(float)) { WriteByte(WireValue.Float); WriteFloat(Unsafe.As<T, float>(ref value)); }
        else if (typeof(T) == typeof(bool)) { WriteByte(WireValue.Bool); WriteBool(Unsafe.As<T, bool>(ref value)); }
        else if (typeof(T) == typeof(byte)) { WriteByte(WireValue.Byte); WriteByte(Unsafe.As<T, byte>(ref value)); }
        else if (typeof(T) == typeof(Vector3)) { WriteByte(WireValue.Vector); WriteVector(Unsafe.As<T, Vector3>(ref value)); }
        else if (typeof(T) == typeof(Quaternion)) { WriteByte(WireValue.Rotation); WriteRotation(Unsafe.As<T, Quaternion>(ref value)); }
        else WriteValue(value, 1);
    }

    static void CheckDepth(int depth)
    {
        if (depth >= WireLimits.MaxDepth) throw new ProtocolException($"values nest deeper than {WireLimits.MaxDepth}");
    }

    static void CheckBytes(int n)
    {
        if (n > WireLimits.MaxMessageBytes) throw new ProtocolException($"{n} bytes are more than a message holds");
    }

    /// <summary>A property table as a count and key/value pairs.</summary>
    public void WriteTable(IReadOnlyDictionary<string, object?>? table)
    {
        // A null table reads back as an empty one. Null values inside a table are still written,
        // since PropertyTable.Merge takes them as removals.
        if (table == null) { WriteCount(0); return; }
        CheckCount(table.Count);
        WriteCount(table.Count);
        // A table is walked with its own enumerator, which through the interface would be allocated.
        if (table is Dictionary<string, object?> dictionary)
            foreach (var pair in dictionary) { WriteString(pair.Key); WriteValue(pair.Value, 1); }
        else
            foreach (var pair in table) { WriteString(pair.Key); WriteValue(pair.Value, 1); }
    }

    public void WriteValues(object?[]? values)
    {
        values ??= Array.Empty<object?>();
        CheckCount(values.Length);
        WriteCount(values.Length);
        // Elements start at depth 1 because the list itself counts as a level, matching ReadValues
        // and SkipValues.
        foreach (var v in values) WriteValue(v, 1);
    }
}
