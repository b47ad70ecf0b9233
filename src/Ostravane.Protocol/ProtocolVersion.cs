namespace Ostravane.Protocol;

/// <summary>
/// Version of the wire format and of what its messages mean (3: a call number the room freed may be
/// given to another name); peers of different versions refuse each other.
/// </summary>
public static class ProtocolVersion
{
    public const int Current = 3;
}
