using System.Diagnostics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Server;

namespace Ostravane.Bench;

/// <summary>
/// What the benchmarks that play through a real room share: a room server on loopback and game clients,
/// each a world with its own session and preferences, all stepped on the bench's thread; the way from the
/// title into one room, and stepping at the real frame rate while each client's frames are timed.
/// Disposing it shuts the clients and the server down and puts the process's content and profile back.
/// </summary>
sealed class RoomMatch : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    /// <summary>Real seconds allowed for each step of the way into play (connecting, the count-down, deploying).</summary>
    const int PatienceSeconds = 60;

    public readonly List<RoomClient> Clients = new();
    readonly string prefix;
    readonly string profile;
    readonly string contentBefore;
    readonly LoggedErrors errors = new();
    readonly RoomServer server = new(new ServerOptions { Port = 0, Log = _ => { } });

    RoomMatch(string name, string prefix)
    {
        this.prefix = prefix;
        profile = Path.Combine(Path.GetTempPath(), $"ost-bench-{name}-" + Guid.NewGuid().ToString("N"));
        contentBefore = Content.Root;
    }

    /// <summary>
    /// The server and <paramref name="players"/> clients booted towards it, or null (with a line saying so)
    /// when the server did not start. <paramref name="prefix"/> starts each line the match prints.
    /// </summary>
    public static RoomMatch? Start(string name, int players, string prefix = "")
    {
        var match = new RoomMatch(name, prefix);
        ProfilePaths.Use(match.profile);
        Preferences.Shared = new Preferences(ProfilePaths.File(Preferences.FileName));
        Content.Root = MatchBenchmark.FindContent() ?? match.contentBefore;
        if (!match.server.Start())
        {
            match.Print("error: the room server did not start");
            match.Dispose();
            return null;
        }
        string address = $"127.0.0.1:{match.server.Port}";
        for (int i = 0; i < players; i++) match.Clients.Add(RoomClient.Start(i + 1, match.profile, address));
        return match;
    }

    public void Print(string line) => Console.WriteLine(prefix + line);

    /// <summary>Past the title to the main menu on every client.</summary>
    public bool ToMainMenu()
    {
        if (!RunUntil(c => c.Do(() => MenuIs(MenuController.MenuState.Intro)), "the title")) return false;
        foreach (var c in Clients) c.Do(() => IntroPause.intro = false);
        return RunUntil(c => c.Do(() => MenuIs(MenuController.MenuState.Main)), "the main menu");
    }

    /// <summary>
    /// Each client in turn presses <paramref name="join"/> (in its own world), as players arrive one after
    /// the other: the first makes the room, the others join it; true once all are in the first one's room.
    /// </summary>
    public bool IntoOneRoom(Action join)
    {
        foreach (var c in Clients)
        {
            c.Do(() => { join(); return 0; });
            if (!RunUntil(x => x.Session.InRoom || x != c, $"{c.Name} in a room")) return false;
        }
        var first = Clients[0];
        return RunUntil(c => c.Session.InRoom && c.Session.Room!.PlayerCount == Clients.Count && c.Session.Room.Name == first.Session.Room!.Name,
            $"all {Clients.Count} in one room");
    }

    /// <summary>Whether the room's count-down has ended, with every client on its unit selection.</summary>
    public static bool CountDownOver() =>
        PhotonGameManager.gameStarted == PhotonGameManager.Running && MenuIs(MenuController.MenuState.PlayerSelect);

    /// <summary>The client the room made master (who runs the bots), or the first.</summary>
    public RoomClient Master => Clients.Find(c => c.Session.IsMasterClient) ?? Clients[0];

    /// <summary>Steps every client, as fast as they go, until the condition holds for all of them.</summary>
    public bool RunUntil(Func<RoomClient, bool> reached, string what)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < PatienceSeconds)
        {
            bool all = true;
            foreach (var c in Clients) all &= reached(c);
            if (all) return true;
            foreach (var c in Clients) c.Step();
            Thread.Sleep(1);
        }
        Print($"error: {what} was not reached in {PatienceSeconds} s");
        foreach (var c in Clients)
            Print($"  {c.Name}: {c.Session.ConnectionState}, room {c.Session.Room?.Name ?? "none"} ({c.Session.Room?.PlayerCount ?? 0} players), "
                + $"menu {c.Do(() => MenuController.instance?.menuState)}, scene {c.World.Scenes.ActiveSceneIndex}, match {c.Do(() => PhotonGameManager.gameStarted)}");
        return false;
    }

    /// <summary>
    /// Steps every client at the real frame rate for <paramref name="seconds"/> of game time; <paramref name="eachFrame"/>
    /// runs before each frame's steps, outside their timing. Returns the number of frames.
    /// </summary>
    public int PlayFor(float seconds, Action<int>? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / FrameSeconds);
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            eachFrame?.Invoke(f);
            foreach (var c in Clients) c.Step();
            double due = (f + 1) * (double)FrameSeconds * 1000.0;
            double wait = due - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
        return frames;
    }

    /// <summary>From here on each client's frames are timed and their garbage counted, and its traffic counted afresh.</summary>
    public void StartTiming(float seconds)
    {
        foreach (var c in Clients)
        {
            c.Session.Traffic.Reset();
            c.StartTiming((int)MathF.Round(seconds / FrameSeconds));
        }
    }

    public static bool MenuIs(MenuController.MenuState state) =>
        MenuController.instance is { } menu && menu.Exists && menu.menuState == state;

    public void Dispose()
    {
        foreach (var c in Clients)
        {
            c.World.MakeCurrent();
            c.Session.Shutdown();
            c.World.Dispose();
        }
        server.Dispose();
        if (errors.Count > 0) Print($"warning: {errors.Count} errors logged");
        errors.Dispose();
        Content.Root = contentBefore;
        Preferences.Shared = null!;
        try { Directory.Delete(profile, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Counts the game log's errors and prints the first five, while it is not disposed.</summary>
    sealed class LoggedErrors : IDisposable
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
}

/// <summary>One game client of a <see cref="RoomMatch"/>: its world and session, and what its timed frames cost.</summary>
sealed class RoomClient
{
    public required string Name;
    public required World World;
    public required NetSession Session;
    /// <summary>Bytes the timed frames allocated on the stepping thread, how many of them allocated anything, and the most one did.</summary>
    public long Allocated, Largest;
    public int AllocatingFrames;
    /// <summary>The timed frames' durations, in stopwatch ticks.</summary>
    public readonly List<long> Ticks = new();
    long[]? sorted;
    bool timing;

    /// <summary>Client <paramref name="number"/>'s world, booted towards the room server at <paramref name="address"/>.</summary>
    public static RoomClient Start(int number, string profile, string address)
    {
        var world = new World();
        var session = world.Service<NetSession>();
        session.StartEmbeddedServerWhenAlone = false;
        session.Preferences = new Preferences(Path.Combine(profile, $"client{number}.json"));
        world.MakeCurrent();
        GameBoot.Start(world, address);
        return new RoomClient { Name = $"client {number}", World = world, Session = session };
    }

    public T Do<T>(Func<T> action)
    {
        World.MakeCurrent();
        return action();
    }

    /// <summary>Times and counts the frames from here on; room for <paramref name="frames"/> of them is made now.</summary>
    public void StartTiming(int frames)
    {
        Allocated = Largest = 0;
        AllocatingFrames = 0;
        Ticks.Clear();
        sorted = null;
        Ticks.EnsureCapacity(frames + 1);
        timing = true;
    }

    public void Step()
    {
        World.MakeCurrent();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        World.Step(RoomMatch.FrameSeconds);
        long took = Stopwatch.GetTimestamp() - start;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!timing) return;
        Ticks.Add(took);
        sorted = null;
        Allocated += allocated;
        if (allocated > 0)
        {
            AllocatingFrames++;
            Largest = Math.Max(Largest, allocated);
        }
    }

    /// <summary>Milliseconds of the timed frames at <paramref name="percentile"/> (nearest rank; 100 is the longest).</summary>
    public double Ms(double percentile)
    {
        if (Ticks.Count == 0) return 0;
        if (sorted == null)
        {
            sorted = Ticks.ToArray();
            Array.Sort(sorted);
        }
        int rank = Math.Clamp((int)Math.Ceiling(percentile / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[rank] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Bytes allocated per timed frame.</summary>
    public double BytesPerFrame => (double)Allocated / Math.Max(1, Ticks.Count);
}
