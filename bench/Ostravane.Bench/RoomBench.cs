using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>
/// What the benchmarks that play through a real room share: game clients as worlds stepped on the
/// bench's thread, each with its own session and preferences, started towards a room server.
/// </summary>
static class RoomBench
{
    /// <summary>Counts the game log's errors and prints the first five, while it is not disposed.</summary>
    public sealed class LoggedErrors : IDisposable
    {
        int count;
        readonly IDisposable listening;

        public LoggedErrors() => listening = Log.Listen((level, line) =>
        {
            if (level == LogLevel.Error && Interlocked.Increment(ref count) <= 5) Console.WriteLine($"log error: {line}");
        });

        public int Count => Volatile.Read(ref count);

        public void Dispose() => listening.Dispose();
    }

    /// <summary>Client <paramref name="number"/>'s world, booted towards the room server at <paramref name="address"/>.</summary>
    public static (World World, NetSession Session) StartClient(int number, string profile, string address)
    {
        var world = new World();
        var session = world.Service<NetSession>();
        session.StartEmbeddedServerWhenAlone = false;
        session.Preferences = new Preferences(Path.Combine(profile, $"client{number}.json"));
        world.MakeCurrent();
        GameBoot.Start(world, address);
        return (world, session);
    }

    public static bool MenuIs(MenuController.MenuState state) =>
        MenuController.instance is { } menu && menu.Exists && menu.menuState == state;
}
