/*
 * Runs the console server: Main turns the arguments into ServerOptions through Parse, starts one
 * RoomServer, then blocks on an event until Ctrl+C or SIGTERM sets it, and stops the server. Parse
 * answers through its result and its error together, which is how Main tells a call for help from
 * bad input. The exit code is 0 after help or a normal stop, 1 when the server does not start and
 * 2 for bad options.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Ostravane.Server;

/// <summary>The console program: parses the options, runs one room server until Ctrl+C or SIGTERM.</summary>
public static class Program
{
    /// <summary>
    /// The defaults quoted here are only text. Parse sets those for the bind address and the
    /// database, the rest come from ServerOptions, so a changed default must be changed here by
    /// hand too.
    /// </summary>
    public const string Usage =
        "usage: Ostravane.Server [--port N] [--region NAME] [--max-players-online N] [--bind ADDRESS] [--sockets N] [--database FILE] [--help]\n" +
        "  --port N                UDP port to listen on (default 5055)\n" +
        "  --region NAME           region this server serves (default local)\n" +
        "  --max-players-online N  most players connected at once, 0 for no limit (default 0)\n" +
        "  --bind ADDRESS          address to listen on (default 0.0.0.0, every interface)\n" +
        "  --sockets N             ports from --port on that share the players (default 1)\n" +
        "  --database FILE         leaderboard database (default $XDG_DATA_HOME/ostravane2/leaderboards.db,\n" +
        "                          or ~/.local/share/ostravane2/leaderboards.db)\n" +
        "  --help                  show this text";

    public static int Main(string[] args)
    {
        var parsed = Parse(args, out var error);
        if (parsed == null)
        {
            if (error == null) { Console.WriteLine(Usage); return 0; }
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Disposal runs in reverse order of declaration, so the SIGTERM registration goes before
        // the event its handler sets, and the server goes last.
        using var server = new RoomServer(parsed);
        if (!server.Start()) return 1;
        using var stop = new ManualResetEventSlim();
        // Without Cancel the runtime would end the process at once and Stop below would not run;
        // the handler only wakes the main thread.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Set(); });
        stop.Wait();
        server.Stop();
        return 0;
    }

    /// <summary>
    /// The leaderboards in the user's data folder: $XDG_DATA_HOME/ostravane2 when that is set to an
    /// absolute path (as the XDG rules ask), ~/.local/share/ostravane2 otherwise.
    /// </summary>
    public static string DefaultDatabasePath(Func<string, string?> environment)
    {
        // The lookup is passed in, so the result depends on the caller's variables. With
        // XDG_DATA_HOME=/srv/data the path is /srv/data/ostravane2/leaderboards.db; a relative
        // value such as "data" is ignored.
        string? data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            data = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(data, "ostravane2", "leaderboards.db");
    }

    /// <summary>Options from the command line; null with <paramref name="error"/> null for --help, null with an error for bad input.</summary>
    public static ServerOptions? Parse(string[] args, out string? error)
    {
        var options = new ServerOptions { BindAddress = "0.0.0.0", DatabasePath = DefaultDatabasePath(Environment.GetEnvironmentVariable) };
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Arguments are read left to right and the first problem or help ends the parse:
            // "--port 0 --help" reports the port, and "--port --help" takes "--help" as the port's
            // value.
            if (arg is "--help" or "-h") return null;
            // Names are checked before the value is fetched, so an unknown last argument is
            // reported as unknown and not as lacking a value. A new option needs its name here as
            // well as a case below.
            if (arg is not ("--port" or "--region" or "--max-players-online" or "--bind" or "--sockets" or "--database"))
            {
                error = $"unknown option: {arg}";
                return null;
            }
            if (i + 1 >= args.Length) { error = $"{arg} needs a value"; return null; }
            // Steps onto the value, so the loop's own increment lands on the next option. When an
            // option is repeated, the last one wins.
            string value = args[++i];
            switch (arg)
            {
                case "--port":
                    // NumberStyles.None takes digits only, so "+80", "-1" and " 80" fail, as does
                    // a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
                    { error = $"--port wants a number from 1 to 65535, not {value}"; return null; }
                    options.Port = port;
                    break;
                case "--region":
                    if (value.Length == 0 || value.Length > 32) { error = "--region wants a name of 1 to 32 characters"; return null; }
                    options.Region = value;
                    break;
                case "--max-players-online":
                    // No range check is needed: a sign does not parse, so the result is 0 or more.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int max))
                    { error = $"--max-players-online wants a whole number, not {value}"; return null; }
                    options.MaxPlayersOnline = max;
                    break;
                case "--bind":
                    // The parse only checks the form; the text itself is stored. A host name such
                    // as "localhost" is refused.
                    if (!System.Net.IPAddress.TryParse(value, out _)) { error = $"--bind wants an IP address, not {value}"; return null; }
                    options.BindAddress = value;
                    break;
                case "--sockets":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int sockets) || sockets < 1 || sockets > 16)
                    { error = $"--sockets wants a number from 1 to 16, not {value}"; return null; }
                    options.Sockets = sockets;
                    break;
                case "--database":
                    options.DatabasePath = value;
                    break;
            }
        }
        return options;
    }
}
