using System.Numerics;
using System.Runtime.CompilerServices;
using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>
/// One received remote call: its arguments and who sent it. Reads never throw: a missing or mistyped
/// argument gives the default. The typed reads take each argument from where it lies in the message,
/// so a call builds no argument array; <see cref="Args"/> builds one when asked. Valid while the
/// handler runs.
/// </summary>
public readonly struct NetCall
{
    readonly CallArguments? encoded;
    readonly object?[]? values;

    public NetCall(object?[] args, NetPlayer? sender, int senderActor)
    {
        values = args ?? Array.Empty<object?>();
        encoded = null;
        Sender = sender;
        SenderActor = senderActor;
    }

    internal NetCall(CallArguments args, NetPlayer? sender, int senderActor)
    {
        values = null;
        encoded = args;
        Sender = sender;
        SenderActor = senderActor;
    }

    /// <summary>The sending player, when this client still knows it.</summary>
    public NetPlayer? Sender { get; }
    public int SenderActor { get; }
    /// <summary>Every argument as a value (built on each use: prefer the typed reads).</summary>
    public object?[] Args => values ?? encoded?.Decode() ?? Array.Empty<object?>();
    public int Count => values?.Length ?? encoded?.Count ?? 0;

    public T? Get<T>(int index)
    {
        if (values != null) return index >= 0 && index < values.Length && values[index] is T value ? value : default;
        return encoded == null ? default : encoded.Get<T>(index);
    }

    public int Int(int index) => values != null ? (index >= 0 && index < values.Length && values[index] is int v ? v : 0) : encoded?.Get<int>(index) ?? 0;
    public float Float(int index) => values != null ? (index >= 0 && index < values.Length && values[index] is float v ? v : 0f) : encoded?.Get<float>(index) ?? 0f;
    public bool Bool(int index) => values != null ? index >= 0 && index < values.Length && values[index] is bool v && v : encoded?.Get<bool>(index) ?? false;
    public string Text(int index) => (values != null ? (index >= 0 && index < values.Length ? values[index] as string : null) : encoded?.Get<string>(index)) ?? "";
    public Vector3 Vector(int index) => values != null ? (index >= 0 && index < values.Length && values[index] is Vector3 v ? v : Vector3.Zero) : encoded?.Get<Vector3>(index) ?? Vector3.Zero;
    /// <summary>
    /// Reads a vector-array argument into <paramref name="into"/> instead of a new array: the number of
    /// entries copied (at most the buffer's length), or -1 when the argument is not a vector array.
    /// </summary>
    public int Vectors(int index, Span<Vector3> into)
    {
        if (values == null) return encoded?.ReadVectors(index, into) ?? -1;
        if (index < 0 || index >= values.Length || values[index] is not Vector3[] array) return -1;
        int n = Math.Min(array.Length, into.Length);
        array.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public Quaternion Rotation(int index)
    {
        if (values != null) return index >= 0 && index < values.Length && values[index] is Quaternion v ? v : Quaternion.Identity;
        return encoded != null && encoded.Has<Quaternion>(index) ? encoded.Get<Quaternion>(index) : Quaternion.Identity;
    }
}

/// <summary>A call's arguments where they lie in a message: where each starts, read on demand. Reused call after call.</summary>
internal sealed class CallArguments
{
    readonly WireReader reader = new();
    byte[] data = Array.Empty<byte>();
    int end;
    int[] offsets = new int[8];

    public int Count { get; private set; }

    /// <summary>Takes the value list at <paramref name="offset"/>; throws <see cref="ProtocolException"/> when it is malformed.</summary>
    public void Bind(byte[] source, int offset, int length)
    {
        data = source;
        end = offset + length;
        Count = 0;
        reader.Reset(source, offset, length);
        Count = reader.ReadElementOffsets(ref offsets);
    }

    byte Tag(int index) => index >= 0 && index < Count ? data[offsets[index]] : WireValue.Null;

    public bool Has<T>(int index) => Tag(index) == TagOf<T>();

    static byte TagOf<T>()
    {
        if (typeof(T) == typeof(int)) return WireValue.Int;
        if (typeof(T) == typeof(float)) return WireValue.Float;
        if (typeof(T) == typeof(bool)) return WireValue.Bool;
        if (typeof(T) == typeof(byte)) return WireValue.Byte;
        if (typeof(T) == typeof(Vector3)) return WireValue.Vector;
        if (typeof(T) == typeof(Quaternion)) return WireValue.Rotation;
        return 255;
    }

    public T? Get<T>(int index)
    {
        byte tag = Tag(index);
        if (tag == WireValue.Null) return default;
        byte want = TagOf<T>();
        if (want != 255)
        {
            if (tag != want) return default;
            reader.Reset(data, offsets[index] + 1, end - offsets[index] - 1);
            if (typeof(T) == typeof(int)) { int v = reader.ReadInt(); return Unsafe.As<int, T>(ref v); }
            if (typeof(T) == typeof(float)) { float v = reader.ReadFloat(); return Unsafe.As<float, T>(ref v); }
            if (typeof(T) == typeof(bool)) { bool v = reader.ReadBool(); return Unsafe.As<bool, T>(ref v); }
            if (typeof(T) == typeof(byte)) { byte v = reader.ReadByte(); return Unsafe.As<byte, T>(ref v); }
            if (typeof(T) == typeof(Vector3)) { var v = reader.ReadVector(); return Unsafe.As<Vector3, T>(ref v); }
            { var v = reader.ReadRotation(); return Unsafe.As<Quaternion, T>(ref v); }
        }
        reader.Reset(data, offsets[index], end - offsets[index]);
        return reader.ReadElement() is T value ? value : default;
    }

    public int ReadVectors(int index, Span<Vector3> into)
    {
        if (Tag(index) != WireValue.VectorArray) return -1;
        // Bind has checked the array's length against the message; only what fits the buffer is read.
        reader.Reset(data, offsets[index] + 1, end - offsets[index] - 1);
        int n = Math.Min(reader.ReadCount(), into.Length);
        for (int i = 0; i < n; i++) into[i] = reader.ReadVector();
        return n;
    }

    public object?[] Decode()
    {
        if (Count == 0) return Array.Empty<object?>();
        var all = new object?[Count];
        for (int i = 0; i < Count; i++)
        {
            reader.Reset(data, offsets[i], end - offsets[i]);
            all[i] = reader.ReadElement();
        }
        return all;
    }
}

/// <summary>A call's arguments as the caller gave them, written to the wire by their own types.</summary>
internal interface ICallArgs
{
    int Count { get; }
    void Write(WireWriter w);
    /// <summary>The arguments as values, for running a call here that the wire cannot carry.</summary>
    object?[] ToArray();
}

internal readonly struct BoxedArgs(object?[]? values) : ICallArgs
{
    public int Count => values?.Length ?? 0;
    public void Write(WireWriter w) => w.WriteValues(values);
    public object?[] ToArray() => values ?? Array.Empty<object?>();
}

internal readonly struct CallArgs<T1>(T1 a1) : ICallArgs
{
    public int Count => 1;
    public void Write(WireWriter w) { w.WriteCount(1); w.WriteElement(a1); }
    public object?[] ToArray() => new object?[] { a1 };
}

internal readonly struct CallArgs<T1, T2>(T1 a1, T2 a2) : ICallArgs
{
    public int Count => 2;
    public void Write(WireWriter w) { w.WriteCount(2); w.WriteElement(a1); w.WriteElement(a2); }
    public object?[] ToArray() => new object?[] { a1, a2 };
}

internal readonly struct CallArgs<T1, T2, T3>(T1 a1, T2 a2, T3 a3) : ICallArgs
{
    public int Count => 3;
    public void Write(WireWriter w) { w.WriteCount(3); w.WriteElement(a1); w.WriteElement(a2); w.WriteElement(a3); }
    public object?[] ToArray() => new object?[] { a1, a2, a3 };
}

internal readonly struct CallArgs<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) : ICallArgs
{
    public int Count => 4;
    public void Write(WireWriter w) { w.WriteCount(4); w.WriteElement(a1); w.WriteElement(a2); w.WriteElement(a3); w.WriteElement(a4); }
    public object?[] ToArray() => new object?[] { a1, a2, a3, a4 };
}

internal readonly struct CallArgs<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) : ICallArgs
{
    public int Count => 5;
    public void Write(WireWriter w) { w.WriteCount(5); w.WriteElement(a1); w.WriteElement(a2); w.WriteElement(a3); w.WriteElement(a4); w.WriteElement(a5); }
    public object?[] ToArray() => new object?[] { a1, a2, a3, a4, a5 };
}
