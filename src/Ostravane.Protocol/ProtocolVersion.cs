namespace Ostravane.Protocol;

/// <summary>Version of the wire format; peers of different versions refuse each other.</summary>
public static class ProtocolVersion
{
    public const int Current = 2;
}
