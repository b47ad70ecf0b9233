using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Desktop;

/// <summary>The program players start.</summary>
public static class Program
{
    /// <summary>The one line printed when there is no screen to open a window on.</summary>
    public const string NoDisplayMessage = "no display: run under xvfb-run or pass --headless";
    /// <summary>Printed when the display is there but the window library could not open a window on it.</summary>
    public const string NoWindowMessage = "the window could not be opened (the lines above say why): check the display's GL drivers, or pass --headless";

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"ostravane2: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.CheckContent != null) return ContentCheck.Report(options.CheckContent, Console.Out);
        Log.ConsoleLevel = options.LogLevel;
        if (options.SaveLoopPath != null) return Testing.SaveLoop.Run(options.SaveLoopPath);
        try
        {
            if (options.Profile != null) ProfilePaths.Use(options.Profile);
            else _ = ProfilePaths.Folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"ostravane2: cannot use the profile folder: {e.Message}");
            return 2;
        }
        Log.OpenFile(ProfilePaths.File(ProfilePaths.LogFileName));
        if (options.Server != null) Log.Info($"room server: {options.Server}");

        EmbeddedRoomServer.Install();
        try
        {
            if (options.Headless) return HeadlessHost.Run(options);
            if (!DisplayAvailable())
            {
                Console.Error.WriteLine(NoDisplayMessage);
                return 2;
            }
            return new DesktopHost(options).Run();
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine($"ostravane2: the window library could not be loaded ({e.Message}); install libgl1 and the X11 libraries, or pass --headless");
            return 2;
        }
        finally
        {
            Ostravane.Net.NetSession.StopEmbeddedServer();
            Log.CloseFile();
        }
    }

    /// <summary>The line every way of ending the game prints once, after its loop has stopped.</summary>
    internal static void Farewell() => Log.Info(MenuController.QuitMessage);

    /// <summary>
    /// Whether there is an X display to open a window on (always true off Linux). The window library
    /// crashes when it cannot reach the display, so the display is tried here first.
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        try
        {
            // A display that is there has been seen to turn a start away once among hundreds on a busy
            // machine: a few tries before giving up.
            var display = XOpenDisplay(name);
            for (int retry = 0; retry < DisplayRetries && display == IntPtr.Zero; retry++)
            {
                Thread.Sleep(RetryPauseMs);
                display = XOpenDisplay(name);
            }
            if (display == IntPtr.Zero) return false;
            // The probe's connection stays open until the program ends. Closed here, the window library's
            // own connection could come back at the same address, and the GL set-up under it then now and
            // then found none of its functions and crashed (about one start in twenty on a busy machine).
            probeDisplay = display;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the window library cannot work either; let it say so.
            return true;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name);

    // Held, never closed: see DisplayAvailable.
    static IntPtr probeDisplay;

    /// <summary>How often opening the display or the window is tried again, and the pause before each try.</summary>
    internal const int DisplayRetries = 2, RetryPauseMs = 250;

    /// <summary>Fills the world with what the options ask for: the demo, or the game's first scene.</summary>
    internal static void OpenFirstScene(World world, LaunchOptions options)
    {
        // What the game was launched as belongs to the world, which is current on this, the main, thread.
        world.MakeCurrent();
        LaunchSettings.Platform = options.Platform;
        if (options.Demo)
        {
            Demo.DemoScene.Build(world, options.DemoCrowd);
            return;
        }
        if (options.UnitSheet)
        {
            UnitSheet.Build(world);
            return;
        }
        if (options.Test.CombatScene is int fight)
        {
            Testing.CombatScene.Build(world, fight);
            return;
        }
        if (options.ShowStage is { } stage)
        {
            StageViewer.Show(world, stage.Map, stage.View, stage.Day);
            return;
        }
        if (options.ShowMenu is { } menu)
        {
            GameBoot.ShowPanel(world, menu);
            return;
        }
        GameBoot.Start(world, options.Server);
    }
}

/// <summary>The loop without a window: game time follows the wall clock at about 60 frames per second.</summary>
static class HeadlessHost
{
    public static int Run(LaunchOptions options)
    {
        using var signals = new QuitSignals();
        using var world = new World();
        Log.Info("Ostravane 2 is running without a window");
        Program.OpenFirstScene(world, options);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        while (!world.QuitRequested && (options.Frames == null || frame < options.Frames))
        {
            signals.Apply(world);
            double now = clock.Elapsed.TotalSeconds;
            Testing.TestHooks.Step(world, options, (float)Math.Min(now - last, 0.25));
            last = now;
            frame++;
            double wait = 1.0 / 60 - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0 && options.Frames == null) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Program.Farewell();
        return 0;
    }
}

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP end the game the way its quit button does: the next frame asks the
/// world to quit, the loop ends, progress and window size are saved and the farewell is printed once.
/// A second signal while that is under way ends the process at once.
/// </summary>
sealed class QuitSignals : IDisposable
{
    readonly List<System.Runtime.InteropServices.PosixSignalRegistration> registrations = new();
    volatile bool requested;

    public QuitSignals()
    {
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGHUP })
        {
            try { registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Whether a signal asked the game to end.</summary>
    public bool Requested => requested;

    void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        if (requested) return;
        requested = true;
        context.Cancel = true;
    }

    /// <summary>Passes a signal's request on to the world; called by the loop once per frame, on its own thread.</summary>
    public void Apply(World world)
    {
        if (requested && !world.QuitRequested)
        {
            Log.Info("asked to end by a signal");
            world.Quit();
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
