/*
 * Measures rendering twice: in process against a backend that only counts draws, and in a child
 * process running the built desktop program. RunModel fills a world with renderers and two
 * cameras, steps it untimed to warm up, then times each step. RunWindow hands its arguments to
 * RunProgram, which finds the program through FindProgram, sees to a display and a temporary
 * profile, relays the output and cleans up. A missing program or display prints a line and skips
 * the window part.
 */
using System.Diagnostics;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>
/// Two parts. The renderer model's share of a frame, without a GPU: culling, sorting and handing draws to
/// a backend for a stage-sized scene seen by a perspective camera and an orthographic map camera. Then the
/// whole frame in the real window at 1280 × 720: the program's demo with a match's load (1,000 small
/// moving meshes, 500 particles) timed by the program itself (--demo-crowd --bench-frames N), under
/// the X display given, or a private Xvfb when none is (software GL, as on the test machines).
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "renderer model per frame (3,000 renderers, headless) and the demo with 1,000 movers and 500 particles in the real window (ms per frame, draw calls)";

    public void Run(bool quick)
    {
        RunModel(quick);
        RunWindow(quick);
    }

    static void RunModel(bool quick)
    {
        using var world = new World();
        var rw = world.Service<RenderWorld>();
        var counting = new CountingBackend();
        rw.Backend = counting;
        // Reseeded before the loop so that the renderers land in the same places on every run.
        GameRandom.Shared.Reseed(7);
        var shapes = new[] { Meshes.Box(1, 1, 1), Meshes.Cylinder(0.5f, 1, 12), Meshes.Sphere(0.5f, 10, 6), Meshes.Wedge(1, 1, 1) };
        var materials = new[] { new Material(ShaderKind.Standard), new Material(ShaderKind.Unlit), new Material(ShaderKind.UnlitTransparent) };
        for (int i = 0; i < 3000; i++)
        {
            var go = new GameObject("r" + i);
            go.Transform.Position = new Vector3(GameRandom.Shared.Range(-100f, 100f), GameRandom.Shared.Range(0f, 3f), GameRandom.Shared.Range(-100f, 100f));
            var r = go.AddComponent<MeshRenderer>();
            // Cycles of four shapes and three materials give twelve pairings, each on 250 of the
            // 3,000 renderers; i = 5 is a cylinder with the transparent material.
            r.Mesh = shapes[i % shapes.Length];
            r.SharedMaterial = materials[i % materials.Length];
            if (i % 50 == 0) go.AddComponent<Spinner>();
        }
        var main = new GameObject("main").AddComponent<Camera>();
        // At z = -40 the camera stands inside a spread that runs from -100 to 100, so part of the
        // scene lies behind it for culling to reject.
        main.Transform.Position = new Vector3(0, 25, -40);
        main.Transform.LookAt(Vector3.Zero);
        main.FarClipPlane = 150f;
        var map = new GameObject("map").AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 60f;
        map.Transform.Position = new Vector3(0, 80, 0);
        map.Transform.Rotation = Rotation3.Euler(90, 0, 0);
        // The map goes to its own texture, but the backend does not tell cameras apart: its draws
        // add to the main camera's in the same count.
        map.TargetTexture = new RenderTarget(512, 512);
        map.Depth = -1;

        int warm = quick ? 20 : 200, frames = quick ? 50 : 1000;
        for (int i = 0; i < warm; i++) world.Step(1f / 60f);
        // Allocated before the byte counter is read, so the array is not charged to the frames.
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        // Draws has counted since the first warm-up step, hence the division by warm + frames,
        // while times and bytes cover the measured frames only. In the sorted array of 1,000 the
        // median is entry 500 and p90 entry 900.
        Console.WriteLine($"frame median {times[frames / 2] * 1000:F0} us, p90 {times[frames * 9 / 10] * 1000:F0} us; draws per frame {counting.Draws / (warm + frames)}; {bytes / (double)frames:F1} bytes per frame");
    }

    static void RunWindow(bool quick)
    {
        int frames = quick ? 120 : 600;
        // The label leaves its parenthesis open because RunProgram closes it after the display
        // name. The 1000 and 500 are only text and are not passed to the program.
        RunProgram($"window (demo + {1000} movers + {500} particles", ["--demo-crowd", "--bench-frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
    }

    /// <summary>
    /// Runs the built program at 1280 × 720 with <paramref name="arguments"/> (which end in its own timing)
    /// under the X display given, or a private Xvfb when none is, and prints what it reports under <paramref name="label"/>.
    /// </summary>
    internal static void RunProgram(string label, string[] arguments)
    {
        var program = FindProgram();
        if (program == null)
        {
            Console.WriteLine("window: skipped, ostravane2.dll not found; build the solution first (dotnet build Ostravane.sln -c Release)");
            return;
        }
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // The process ID keeps benchmarks running at the same time out of each other's profile.
        var profile = Path.Combine(Path.GetTempPath(), "ost-bench-render-" + Environment.ProcessId);
        try
        {
            if (string.IsNullOrEmpty(display))
            {
                // Gives a display from :300 to :699, above the low numbers that desktop sessions
                // usually take; process 12345 gets :645.
                display = $":{300 + Environment.ProcessId % 400}";
                try
                {
                    xvfb = Process.Start(new ProcessStartInfo("Xvfb", [display, "-screen", "0", "1280x800x24", "-nolisten", "tcp"])
                    { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    // Process.Start throws this when the executable cannot be started. The return
                    // still goes through the finally block, with xvfb null.
                    Console.WriteLine("window: skipped, no X display and no Xvfb to start (apt-get install xvfb)");
                    return;
                }
                // Process.Start returns before Xvfb accepts connections, and a program started at
                // once could find no display.
                Thread.Sleep(1000);
            }
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // The dll has to come first: dotnet runs it and passes on whatever follows as the
            // program's own arguments.
            start.ArgumentList.Add(program);
            foreach (var a in arguments) start.ArgumentList.Add(a);
            foreach (var a in new[] { "--size", "1280x720", "--profile", profile, "--log-level", "warning" })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            using var run = Process.Start(start)!;
            // Both pipes are drained while the program runs. If one filled up unread, the program
            // would block on writing and the wait below would run into its time limit.
            var output = run.StandardOutput.ReadToEndAsync();
            var errors = run.StandardError.ReadToEndAsync();
            if (!run.WaitForExit(300_000))
            {
                run.Kill(entireProcessTree: true);
                Console.WriteLine("window: the program did not finish within 300 s");
                return;
            }
            run.WaitForExit();
            Console.WriteLine($"{label}, DISPLAY {display}):");
            foreach (var line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (!line.StartsWith("test state:", StringComparison.Ordinal)) Console.WriteLine("  " + line);
            // Error output is shown only on a non-zero exit code, and that code is just printed,
            // so the benchmark run carries on.
            if (run.ExitCode != 0) Console.WriteLine($"  exit code {run.ExitCode}: {errors.Result.Trim()}");
        }
        finally
        {
            if (xvfb != null)
            {
                try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
                xvfb.Dispose();
            }
            // Comes after the program has ended or been killed. The directory may not exist if the
            // program never started, and one that cannot be deleted is left behind.
            try { if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The built program beside this benchmark's build: src/Ostravane.Desktop/bin/CONFIG/TFM/ostravane2.dll.</summary>
    internal static string? FindProgram()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // bin/CONFIG/TFM under bench/Ostravane.Bench.
        string tfm = here.Name, config = here.Parent?.Name ?? "Release";
        // Climbs to the nearest directory holding the solution and looks there for the same
        // configuration and framework as this build, so a Debug benchmark runs the Debug program.
        // The search ends at that directory even when the dll is missing.
        for (var d = here; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Ostravane.sln"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Ostravane.Desktop", "bin", config, tfm, "ostravane2.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Turns a little further on each update, so that every 50th renderer, 60 in all, has a
        /// transform that changes between frames.
        /// </summary>
        protected override void Update() => Transform.LocalRotation *= Rotation3.Euler(0, 1, 0);
    }

    sealed class CountingBackend : IRenderBackend
    {
        public long Draws;
        /// <summary>
        /// With no window to ask, a fixed size stands for the screen, the same 1280 x 720 that
        /// RunProgram requests.
        /// </summary>
        public (int Width, int Height)? ScreenSize => (1280, 720);
        public void BeginFrame() { }
        public void BeginCamera(in CameraView view) { }
        public void DrawSky(Material sky, in CameraView view) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, MaterialPropertyBlock? overrides, MaterialPropertyBlock? instance, object? mainTexture = null) => Draws++;
        /// <summary>
        /// One call counts as one draw however many billboards it carries; the sky is not counted.
        /// </summary>
        public void DrawBillboards(ReadOnlySpan<Billboard> billboards, Material material, Texture? texture) => Draws++;
        public void EndCamera(in CameraView view) { }
        public void EndFrame() { }
    }
}
