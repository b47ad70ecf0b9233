using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Shows the room's map: whenever the session changes, loads the map's scene if another one is shown.</summary>
public class SceneLoader : Behaviour, INetCallbacks
{
    /// <summary>True from the first frame of a scene load until it completes.</summary>
    public static bool loading;

    public void RefreshScene() { }
}
