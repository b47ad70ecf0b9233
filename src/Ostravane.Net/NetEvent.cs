namespace Ostravane.Net;

/// <summary>A raised event: its code, its content and the actor number of whoever raised it.</summary>
public readonly record struct NetEvent(byte Code, object? Content, int Sender);
