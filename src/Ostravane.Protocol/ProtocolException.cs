namespace Ostravane.Protocol;

/// <summary>A message that does not follow the wire format: truncated, out of bounds, or of an unknown kind.</summary>
public sealed class ProtocolException(string message) : Exception(message);
