using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Ostravane.Protocol;

/// <summary>
/// Reads one message. Every read checks the remaining length and the limits of <see cref="WireLimits"/>,
/// and a fault is always a <see cref="ProtocolException"/>, so a caller that catches that one type has
/// caught everything a malformed message can cause.
/// </summary>
public sealed class WireReader
{
    byte[] data = Array.Empty<byte>();
    int position;
    int end;

    public WireReader() { }
    public WireReader(byte[] data) => Reset(data, 0, data.Length);

    public void Reset(byte[] source, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > source.Length) throw new ProtocolException("message bounds are outside the buffer");
        data = source;
        position = offset;
        end = offset + count;
    }

    /// <summary>Goes back to a position already read past (to read a checked part a second time).</summary>
    public void Rewind(int to)
    {
        if (to < 0 || to > position) throw new ProtocolException("rewind past the read part");
        position = to;
    }

    public int Remaining => end - position;
    public int Position => position;
    public bool AtEnd => position >= end;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > end - position) throw new ProtocolException($"message ends early: wanted {n} bytes, {end - position} left");
        var s = data.AsSpan(position, n);
        position += n;
        return s;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new ProtocolException($"flag byte {b} is neither 0 nor 1");
        return b == 1;
    }

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vector3 ReadVector()
    {
        var s = Take(12);
        return new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    public Quaternion ReadRotation()
    {
        var s = Take(16);
        return new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
    }

    public int ReadCount()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > int.MaxValue) break;
                return (int)result;
            }
        }
        throw new ProtocolException("count is out of range");
    }

    int ReadElementCount(int elementBytes)
    {
        int n = ReadCount();
        if (n > WireLimits.MaxElements) throw new ProtocolException($"{n} elements are more than {WireLimits.MaxElements}");
        // Refuse counts the rest of the message cannot hold before allocating for them.
        if ((long)n * elementBytes > Remaining) throw new ProtocolException($"{n} elements do not fit in the {Remaining} bytes left");
        return n;
    }

    public string ReadString(int maxBytes = WireLimits.MaxStringBytes)
    {
        int n = ReadCount();
        if (n > maxBytes) throw new ProtocolException($"text of {n} bytes is longer than {maxBytes}");
        var bytes = Take(n);
        try { return Encoding.UTF8.GetString(bytes); }
        catch (ArgumentException) { throw new ProtocolException("text is not valid UTF-8"); }
    }

    /// <summary>A short name (room, template, method, nickname).</summary>
    public string ReadName() => ReadString(WireLimits.MaxNameBytes);

    public byte[] ReadBytes()
    {
        int n = ReadCount();
        return Take(n).ToArray();
    }

    /// <summary>Bytes with a length in front, without copying.</summary>
    public ReadOnlySpan<byte> ReadBytesSpan()
    {
        int n = ReadCount();
        return Take(n);
    }

    public ReadOnlySpan<byte> ReadRaw(int n) => Take(n);

    /// <summary>The bytes read since <paramref name="start"/> (a <see cref="Position"/> taken earlier), for relaying them unchanged.</summary>
    public ReadOnlySpan<byte> Since(int start) => data.AsSpan(start, position - start);

    /// <summary>Like <see cref="Since"/>, as memory that can sit in a message struct; valid until the reader is reset onto the next message.</summary>
    public ReadOnlyMemory<byte> MemorySince(int start) => new(data, start, position - start);

    /// <summary>Everything not read yet, without moving on.</summary>
    public ReadOnlySpan<byte> Rest => data.AsSpan(position, end - position);

    public object? ReadValue() => ReadValue(0);

    object? ReadValue(int depth)
    {
        byte tag = ReadByte();
        switch (tag)
        {
            case WireValue.Null: return null;
            case WireValue.Int: return WireValue.Box(ReadInt());
            case WireValue.Float: return ReadFloat();
            case WireValue.Bool: return WireValue.Box(ReadBool());
            case WireValue.Byte: return ReadByte();
            case WireValue.Text: return ReadString();
            case WireValue.Bytes: return ReadBytes();
            case WireValue.Vector: return ReadVector();
            case WireValue.Rotation: return ReadRotation();
            case WireValue.IntArray: { var a = new int[ReadElementCount(4)]; for (int i = 0; i < a.Length; i++) a[i] = ReadInt(); return a; }
            case WireValue.FloatArray: { var a = new float[ReadElementCount(4)]; for (int i = 0; i < a.Length; i++) a[i] = ReadFloat(); return a; }
            case WireValue.BoolArray: { var a = new bool[ReadElementCount(1)]; for (int i = 0; i < a.Length; i++) a[i] = ReadBool(); return a; }
            case WireValue.TextArray: { var a = new string[ReadElementCount(1)]; for (int i = 0; i < a.Length; i++) a[i] = ReadString(); return a; }
            case WireValue.VectorArray: { var a = new Vector3[ReadElementCount(12)]; for (int i = 0; i < a.Length; i++) a[i] = ReadVector(); return a; }
            case WireValue.RotationArray: { var a = new Quaternion[ReadElementCount(16)]; for (int i = 0; i < a.Length; i++) a[i] = ReadRotation(); return a; }
            case WireValue.ValueArray:
            {
                CheckDepth(depth);
                var a = new object?[ReadElementCount(1)];
                for (int i = 0; i < a.Length; i++) a[i] = ReadValue(depth + 1);
                return a;
            }
            case WireValue.IntTable:
            {
                CheckDepth(depth);
                int n = ReadElementCount(5);
                var t = new Dictionary<int, object?>(n);
                for (int i = 0; i < n; i++) { int key = ReadInt(); t[key] = ReadValue(depth + 1); }
                return t;
            }
            case WireValue.TextTable:
            {
                CheckDepth(depth);
                int n = ReadElementCount(2);
                var t = new Dictionary<string, object?>(n, StringComparer.Ordinal);
                for (int i = 0; i < n; i++) { string key = ReadString(); t[key] = ReadValue(depth + 1); }
                return t;
            }
            default:
                throw new ProtocolException($"unknown value tag {tag}");
        }
    }

    static void CheckDepth(int depth)
    {
        if (depth >= WireLimits.MaxDepth) throw new ProtocolException($"values nest deeper than {WireLimits.MaxDepth}");
    }

    public PropertyTable ReadTable()
    {
        int n = ReadElementCount(2);
        var t = new PropertyTable();
        for (int i = 0; i < n; i++) { string key = ReadString(); t[key] = ReadValue(1); }
        return t;
    }

    /// <summary>
    /// Reads a table into <paramref name="into"/> (cleared first), without garbage for what recurs: key
    /// texts already in <paramref name="keys"/> are taken from there (new ones are added while it holds
    /// fewer than <paramref name="keyLimit"/>), and small numbers and flags come boxed once per process.
    /// </summary>
    public void ReadTableInto(PropertyTable into, HashSet<string> keys, int keyLimit = 256)
    {
        into.Clear();
        int n = ReadElementCount(2);
        for (int i = 0; i < n; i++)
        {
            string key = ReadKnown(keys, keyLimit, WireLimits.MaxStringBytes);
            into[key] = ReadValue(1);
        }
    }

    /// <summary>
    /// A short name (a template, a method), taken from <paramref name="known"/> when it was read before:
    /// names that recur make no garbage. New ones are added while it holds fewer than <paramref name="limit"/>.
    /// </summary>
    public string ReadName(HashSet<string> known, int limit = 256) => ReadKnown(known, limit, WireLimits.MaxNameBytes);

    string ReadKnown(HashSet<string> known, int limit, int maxBytes)
    {
        int start = position;
        int length = ReadCount();
        Span<char> chars = stackalloc char[WireLimits.MaxNameBytes];
        if (length > chars.Length)
        {
            position = start;
            return ReadString(maxBytes);
        }
        var bytes = Take(length);
        // As the texts of everything else: a broken sequence reads as the replacement character.
        if (System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out _, out int written) != System.Buffers.OperationStatus.Done)
            throw new ProtocolException("text is not valid UTF-8");
        if (known.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..written], out var name)) return name;
        name = new string(chars[..written]);
        if (known.Count < limit) known.Add(name);
        return name;
    }

    /// <summary>A list of values, read into <paramref name="reuse"/> when it has the list's length (a pooled object's last creation values).</summary>
    public object?[] ReadValues(object?[]? reuse)
    {
        int n = ReadElementCount(1);
        if (n == 0) return Array.Empty<object?>();
        var a = reuse != null && reuse.Length == n ? reuse : new object?[n];
        for (int i = 0; i < n; i++) a[i] = ReadValue(1);
        return a;
    }


    public object?[] ReadValues()
    {
        int n = ReadElementCount(1);
        if (n == 0) return Array.Empty<object?>();
        var a = new object?[n];
        for (int i = 0; i < n; i++) a[i] = ReadValue(1);
        return a;
    }

    /// <summary>The start of each element of a value list, checked but not built (a received call's arguments). Returns the count.</summary>
    public int ReadElementOffsets(ref int[] offsets)
    {
        int n = ReadElementCount(1);
        if (offsets.Length < n) offsets = new int[Math.Max(n, offsets.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            offsets[i] = position;
            SkipValue(1);
        }
        return n;
    }

    /// <summary>An element of a value list at a position found by <see cref="ReadElementOffsets"/>.</summary>
    public object? ReadElement() => ReadValue(1);

    /// <summary>Checks a list of values without building them (the server relays calls without decoding them).</summary>
    public void SkipValues()
    {
        int n = ReadElementCount(1);
        for (int i = 0; i < n; i++) SkipValue(1);
    }

    public void SkipValue() => SkipValue(0);

    void SkipValue(int depth)
    {
        byte tag = ReadByte();
        switch (tag)
        {
            case WireValue.Null: return;
            case WireValue.Int: case WireValue.Float: Take(4); return;
            case WireValue.Bool: ReadBool(); return;
            case WireValue.Byte: Take(1); return;
            case WireValue.Text: { int n = ReadCount(); if (n > WireLimits.MaxStringBytes) throw new ProtocolException($"text of {n} bytes is longer than {WireLimits.MaxStringBytes}"); Take(n); return; }
            case WireValue.Bytes: Take(ReadCount()); return;
            case WireValue.Vector: Take(12); return;
            case WireValue.Rotation: Take(16); return;
            case WireValue.IntArray: case WireValue.FloatArray: Take(ReadElementCount(4) * 4); return;
            case WireValue.BoolArray: { int n = ReadElementCount(1); for (int i = 0; i < n; i++) ReadBool(); return; }
            case WireValue.TextArray: { int n = ReadElementCount(1); for (int i = 0; i < n; i++) { int len = ReadCount(); if (len > WireLimits.MaxStringBytes) throw new ProtocolException("text is too long"); Take(len); } return; }
            case WireValue.VectorArray: Take(ReadElementCount(12) * 12); return;
            case WireValue.RotationArray: Take(ReadElementCount(16) * 16); return;
            case WireValue.ValueArray: { CheckDepth(depth); int n = ReadElementCount(1); for (int i = 0; i < n; i++) SkipValue(depth + 1); return; }
            case WireValue.IntTable: { CheckDepth(depth); int n = ReadElementCount(5); for (int i = 0; i < n; i++) { Take(4); SkipValue(depth + 1); } return; }
            case WireValue.TextTable: { CheckDepth(depth); int n = ReadElementCount(2); for (int i = 0; i < n; i++) { ReadString(); SkipValue(depth + 1); } return; }
            default: throw new ProtocolException($"unknown value tag {tag}");
        }
    }

    /// <summary>Fails unless the whole message was read: trailing bytes mean the sender and we disagree on the format.</summary>
    public void ExpectEnd()
    {
        if (position != end) throw new ProtocolException($"{end - position} unexpected bytes after the message");
    }
}
