using System.Numerics;
using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>
/// One view's stream for one tick: written by the owner, read by the others. Reading past what was
/// written gives default values and sets <see cref="Failed"/> instead of throwing into game code.
/// </summary>
public sealed class NetStream
{
    readonly WireWriter writer = new(256);
    readonly WireReader reader = new();

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    /// <summary>The writing player's actor number (on the reading side).</summary>
    public int SenderActor { get; private set; }
    /// <summary>Set when a read found the data short or malformed.</summary>
    public bool Failed { get; private set; }
    /// <summary>Bytes written so far this tick.</summary>
    public int Length => writer.Length;

    internal ReadOnlySpan<byte> Written => writer.Span;

    internal void BeginWrite()
    {
        IsWriting = true;
        Failed = false;
        writer.Reset();
    }

    internal void BeginRead(byte[] data, int offset, int count, int sender)
    {
        IsWriting = false;
        Failed = false;
        SenderActor = sender;
        reader.Reset(data, offset, count);
    }

    /// <summary>Whether unread data remains (for streams whose length varies per tick).</summary>
    public bool HasMore => !IsWriting && !Failed && !reader.AtEnd;

    public void Write(int v) => writer.WriteInt(v);
    public void Write(float v) => writer.WriteFloat(v);
    public void Write(bool v) => writer.WriteBool(v);
    public void Write(Vector3 v) => writer.WriteVector(v);
    public void Write(Quaternion v) => writer.WriteRotation(v);
    public void Write(string v) => writer.WriteString(v);
    public void Write(ReadOnlySpan<byte> v) => writer.WriteBytes(v);
    /// <summary>Any wire value, with its type tag (boxes; prefer the typed writes per tick).</summary>
    public void WriteValue(object? v) => writer.WriteValue(v);

    public int ReadInt() { try { return Failed ? 0 : reader.ReadInt(); } catch (ProtocolException) { Failed = true; return 0; } }
    public float ReadFloat() { try { return Failed ? 0f : reader.ReadFloat(); } catch (ProtocolException) { Failed = true; return 0f; } }
    public bool ReadBool() { try { return !Failed && reader.ReadBool(); } catch (ProtocolException) { Failed = true; return false; } }
    public Vector3 ReadVector() { try { return Failed ? Vector3.Zero : reader.ReadVector(); } catch (ProtocolException) { Failed = true; return Vector3.Zero; } }
    public Quaternion ReadRotation() { try { return Failed ? Quaternion.Identity : reader.ReadRotation(); } catch (ProtocolException) { Failed = true; return Quaternion.Identity; } }
    public string ReadString() { try { return Failed ? "" : reader.ReadString(); } catch (ProtocolException) { Failed = true; return ""; } }
    public byte[] ReadBytes() { try { return Failed ? Array.Empty<byte>() : reader.ReadBytes(); } catch (ProtocolException) { Failed = true; return Array.Empty<byte>(); } }
    public object? ReadValue() { try { return Failed ? null : reader.ReadValue(); } catch (ProtocolException) { Failed = true; return null; } }

    /// <summary>Writes the value when writing, replaces it with the read one when reading: one method serves both sides.</summary>
    public void Serialize(ref int v) { if (IsWriting) Write(v); else v = ReadInt(); }
    public void Serialize(ref float v) { if (IsWriting) Write(v); else v = ReadFloat(); }
    public void Serialize(ref bool v) { if (IsWriting) Write(v); else v = ReadBool(); }
    public void Serialize(ref Vector3 v) { if (IsWriting) Write(v); else v = ReadVector(); }
    public void Serialize(ref Quaternion v) { if (IsWriting) Write(v); else v = ReadRotation(); }
}
