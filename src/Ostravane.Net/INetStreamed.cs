namespace Ostravane.Net;

/// <summary>
/// A component whose state travels in its view's stream: the owner writes at every network tick, the
/// others read what was written, in the same order. A tick where nothing is written sends nothing.
/// </summary>
public interface INetStreamed
{
    void OnStream(NetStream stream);
}
