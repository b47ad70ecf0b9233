namespace Ostravane.Protocol;

/// <summary>
/// How view ids are shared out: each actor owns one block of ids, so a client can number its own views
/// without asking the server, and the server can tell from an id alone whose block it came from. Ids
/// below the first block belong to the room (views placed in a scene).
/// </summary>
public static class ViewIds
{
    public const int ActorBlock = 100_000;

    /// <summary>The actor whose block holds the id; 0 for scene (room) ids.</summary>
    public static int BlockOwner(int viewId) => viewId <= 0 ? -1 : viewId / ActorBlock;
}
