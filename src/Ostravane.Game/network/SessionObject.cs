using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The object that carries the session for the whole run: the session manager, the match manager, the
/// menu functions and the player instantiation, together, as the menu functions expect.
/// </summary>
public static class SessionObject
{
    public const string Name = "PhotonManager";

    /// <summary>Builds the object at the root. A second one removes itself at once, leaving the first in charge.</summary>
    public static GameObject Create()
    {
        var go = new GameObject(Name, active: false);
        go.AddComponent<PhotonNetworkManager>();
        go.AddComponent<PhotonGameManager>();
        go.AddComponent<PhotonMenuFunctions>();
        go.AddComponent<OnJoinedInstantiatePlayers>();
        go.SetActive(true);
        return go;
    }
}
