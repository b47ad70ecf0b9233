using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Server;

namespace Ostravane.Desktop;

/// <summary>
/// The room server this program starts inside itself when nothing is configured and nothing answers
/// on the local port, so that other players on this machine or network can join it. Its leaderboards
/// go in the profile folder.
/// </summary>
static class EmbeddedRoomServer
{
    public static void Install() => NetSession.EmbeddedServerStarter = Start;

    static IDisposable? Start(int port)
    {
        var options = new ServerOptions
        {
            Port = port,
            BindAddress = "0.0.0.0",
            Log = line => Log.Info("[room server] " + line),
            DatabasePath = ProfilePaths.File("leaderboards.db"),
        };
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath))!); }
        catch (IOException) { options.DatabasePath = null; }
        catch (UnauthorizedAccessException) { options.DatabasePath = null; }
        var server = new RoomServer(options);
        return server.Start() ? server : null;
    }
}
