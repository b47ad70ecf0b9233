using System.Numerics;

namespace Ostravane.Net;

/// <summary>One received remote call: its arguments and who sent it. Reads never throw: a missing or mistyped argument gives the default.</summary>
public readonly struct NetCall(object?[] args, NetPlayer? sender, int senderActor)
{
    public object?[] Args { get; } = args;
    /// <summary>The sending player, when this client still knows it.</summary>
    public NetPlayer? Sender { get; } = sender;
    public int SenderActor { get; } = senderActor;
    public int Count => Args.Length;

    public T? Get<T>(int index) => index < Args.Length && Args[index] is T value ? value : default;
    public int Int(int index) => index < Args.Length && Args[index] is int v ? v : 0;
    public float Float(int index) => index < Args.Length && Args[index] is float v ? v : 0f;
    public bool Bool(int index) => index < Args.Length && Args[index] is bool v && v;
    public string Text(int index) => index < Args.Length && Args[index] is string v ? v : "";
    public Vector3 Vector(int index) => index < Args.Length && Args[index] is Vector3 v ? v : Vector3.Zero;
    public Quaternion Rotation(int index) => index < Args.Length && Args[index] is Quaternion v ? v : Quaternion.Identity;
}
