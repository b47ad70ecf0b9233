using System.Diagnostics;
using System.Runtime;
using Ostravane.Desktop.Rendering;
using Ostravane.Platform;
using Raylib_cs;

namespace Ostravane.Desktop;

/// <summary>The window and its loop: one world step per displayed frame, with the real frame time.</summary>
sealed class DesktopHost
{
    /// <summary>Preference keys of the remembered window size.</summary>
    public const string WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    readonly LaunchOptions options;
    int windowedWidth, windowedHeight;

    public DesktopHost(LaunchOptions options) => this.options = options;

    /// <summary>
    /// Opens the window, trying again after a pause when the window library turns it down (its set-up
    /// can fail for a moment on a loaded machine). The library's warnings are shown while it tries, so
    /// that a window that never opens comes with the reason.
    /// </summary>
    bool OpenWindow(int width, int height, ConfigFlags flags)
    {
        Raylib.SetTraceLogLevel(options.LogLevel == LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        for (int attempt = 0; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            // A failed try leaves the library shut down again, so the next one starts afresh.
            Raylib.InitWindow(width, height, "Ostravane 2");
            if (Raylib.IsWindowReady()) return true;
            if (attempt == Program.DisplayRetries)
            {
                Console.Error.WriteLine(Program.NoWindowMessage);
                return false;
            }
            Log.Warning("the window did not open; trying again");
            Thread.Sleep(Program.RetryPauseMs);
        }
    }

    public int Run()
    {
        // Registered before the window opens, so that a signal from then on ends the game in order.
        using var signals = new QuitSignals();
        var prefs = Preferences.Shared;
        bool bench = options.BenchFrames != null;
        int width = options.Width ?? (bench ? DefaultWidth : prefs.GetInt(WindowWidthKey, DefaultWidth));
        int height = options.Height ?? (bench ? DefaultHeight : prefs.GetInt(WindowHeightKey, DefaultHeight));
        if (width is < 320 or > 7680 || height is < 200 or > 4320) (width, height) = (DefaultWidth, DefaultHeight);
        windowedWidth = width;
        windowedHeight = height;

        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync && !bench) flags |= ConfigFlags.VSyncHint;
        if (!OpenWindow(width, height, flags)) return 2;
        Raylib.SetTraceLogLevel(options.LogLevel == LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Error);
        try
        {
            // Escape belongs to the menus, not to closing the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(bench ? 0 : options.FrameCap);
            RaylibRenderBackend backendMade;
            try { backendMade = new RaylibRenderBackend(); }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"ostravane2: the graphics driver cannot run the game's shaders (OpenGL 3.3 is needed): {e.Message}");
                return 2;
            }
            using var backend = backendMade;
            using var world = new World();
            world.Service<RenderWorld>().Backend = backend;
            DesktopBackends.Install(world, options.Test.KeypadGamepad);
            if (options.Fullscreen) ToggleFullscreen();
            Program.OpenFirstScene(world, options);
            Log.Info($"Ostravane 2 window {width}x{height}, GL {Rlgl.GetVersion()}");
            int result = !bench ? Loop(world, signals)
                : options.Test.Launch != null || options.Test.Bots != null ? (IntoMatch(world, signals) ? FrameBench.Run(world, options.BenchFrames!.Value) : 1)
                : FrameBench.Run(world, options.BenchFrames!.Value);
            // The close button, a signal and the menu's quit all end here, the same way.
            if (!bench && options.ScreenshotPath == null) RememberSize(prefs);
            Program.Farewell();
            return result;
        }
        finally
        {
            DesktopBackends.Shutdown();
            Raylib.CloseWindow();
        }
    }

    int Loop(World world, QuitSignals signals)
    {
        int frame = 0;
        // Full rate in play and on input, a low rate on quiet menus: the rule is in FramePacer.
        var pacer = new FramePacer(options);
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            signals.Apply(world);
            if (world.QuitRequested) break;
            HandleHotkeys();
            float since = pacer.BeginFrame();
            float dt = frame == 0 ? 1f / 60f : Math.Clamp(since, 0f, 0.25f);
            Raylib.BeginDrawing();
            Testing.TestHooks.Step(world, options, dt);
            frame++;
            bool done = false;
            if (options.ScreenshotFrame is int due && frame >= due)
            {
                if (!Screenshot.Write(options.ScreenshotPath!)) return 1;
                done = true;
            }
            else if (world.TryService<Testing.TestHarness>()?.TakeShotRequest() is { } requested)
            {
                Screenshot.Write(requested);
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                Screenshot.Write(Path.Combine(ProfilePaths.Folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png"));
            }
            Raylib.EndDrawing();
            if (done || (options.Frames is int limit && frame >= limit)) break;
            pacer.EndFrame();
        }
        return 0;
    }

    /// <summary>Most real seconds a timed match may take to come into play.</summary>
    const double IntoMatchSeconds = 300;

    // Plays the scripted launch at 60 frames a second of game time until its unit is in play.
    bool IntoMatch(World world, QuitSignals signals)
    {
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            signals.Apply(world);
            Raylib.BeginDrawing();
            Testing.TestHooks.Step(world, options, 1f / 60f);
            Raylib.EndDrawing();
            if (world.TryService<Testing.TestHarness>()?.MatchUnderWay == true) return true;
            if (clock.Elapsed.TotalSeconds > IntoMatchSeconds)
            {
                Console.Error.WriteLine($"ostravane2: the match did not come into play within {IntoMatchSeconds:0} s");
                return false;
            }
        }
        return false;
    }

    void HandleHotkeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
        if (Raylib.IsWindowResized() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen())
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            Log.Debug($"window resized to {windowedWidth}x{windowedHeight}");
        }
    }

    static void ToggleFullscreen()
    {
        // Borderless full-screen keeps the desktop's mode, so switching is instant and safe on any monitor.
        Raylib.ToggleBorderlessWindowed();
    }

    void RememberSize(Preferences prefs)
    {
        prefs.SetInt(WindowWidthKey, windowedWidth);
        prefs.SetInt(WindowHeightKey, windowedHeight);
        if (!prefs.Save()) Log.Warning($"could not remember the window size: {prefs.LastSaveError}");
    }
}

/// <summary>Writes what is on the screen to a PNG file.</summary>
static class Screenshot
{
    public static bool Write(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"screenshot saved to {full}");
            else Log.Error($"could not write the screenshot to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Times the frames of the running scene: simulation, rendering and bytes allocated per frame.</summary>
static class FrameBench
{
    public static int Run(World world, int frames)
    {
        var renderWorld = world.Service<RenderWorld>();
        int warmup = WarmUp(world, out bool settled, out double warmSeconds);
        var sim = new double[frames];
        var render = new double[frames];
        var total = new double[frames];
        var submit = new double[frames];
        var bytes = new long[frames];
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            world.Step(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            double step = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            double drawn = renderWorld.LastFrameSeconds * 1000.0;
            double present = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            sim[i] = step - drawn;
            render[i] = drawn + present;
            submit[i] = drawn;
            total[i] = step + present;
            bytes[i] = a1 - a0;
        }
        Array.Sort(sim); Array.Sort(render); Array.Sort(total); Array.Sort(submit);
        long sum = 0, max = 0;
        foreach (var b in bytes) { sum += b; max = Math.Max(max, b); }
        Console.WriteLine($"frames: {frames} at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} (after {warmup} warm-up frames over {warmSeconds:F1} s, {(settled ? "tiering settled" : "stopped at the time limit before tiering settled")}), GL {Rlgl.GetVersion()}");
        Console.WriteLine($"frame median: {total[frames / 2]:F2} ms (simulation {sim[frames / 2]:F2} ms, rendering {render[frames / 2]:F2} ms: drawing the cameras {submit[frames / 2]:F2} ms, presenting {render[frames / 2] - submit[frames / 2]:F2} ms)");
        int calls = (renderWorld.Backend as RaylibRenderBackend)?.DrawCallsThisFrame ?? 0;
        Console.WriteLine($"frame p90: {total[frames * 9 / 10]:F2} ms, p99 {total[Math.Min(frames - 1, frames * 99 / 100)]:F2} ms; pictures per frame {renderWorld.PicturesThisFrame}, draws per frame {renderWorld.DrawsThisFrame}, GPU draw calls per frame {calls}");
        Console.WriteLine($"allocated: {sum / (double)frames:F1} bytes per frame on average, {max} at most");
        return 0;
    }

    /// <summary>
    /// Runs frames until the runtime's tiering has settled: at least 120 frames and 3 s, then until half a
    /// second passes in which no method was compiled, at most 20 s. Returns the frames run.
    /// </summary>
    static int WarmUp(World world, out bool settled, out double seconds)
    {
        var clock = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        double windowStart = 0;
        int frames = 0;
        settled = false;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            world.Step(1f / 60f);
            Raylib.EndDrawing();
            frames++;
            double now = clock.Elapsed.TotalSeconds;
            if (now - windowStart < 0.5) continue;
            long count = JitInfo.GetCompiledMethodCount();
            if (count == compiled && frames >= 120 && now >= 3) { settled = true; break; }
            if (now >= 20) break;
            compiled = count;
            windowStart = now;
        }
        seconds = clock.Elapsed.TotalSeconds;
        return frames;
    }
}
