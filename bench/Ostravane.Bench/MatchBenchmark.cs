using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Bench;

/// <summary>
/// The whole game headless, as the program runs it without a window: the main menu idling once the title
/// is passed, then the offline tutorial with the player's unit deployed. Frame cost and bytes per frame.
/// </summary>
public sealed class MatchBenchmark : IBenchmark
{
    const float FrameSeconds = 1f / 60f;
    /// <summary>Frames allowed for any one step of the way there (a load, the title, the count-down).</summary>
    const int PatienceFrames = 60 * 60;

    public string Name => "match";
    public string Description => "headless game: main menu idling, then the offline tutorial with the unit in play: cost and bytes per frame";

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        int frames = quick ? 1_000 : 6_000;
        int warmUpMs = quick ? 300 : 2_000;

        // A profile of its own, so a run neither reads nor changes the player's progress.
        string profile = Path.Combine(Path.GetTempPath(), "ost-bench-match-" + Guid.NewGuid().ToString("N"));
        string contentBefore = Content.Root;
        int errors = 0;
        using var sub = Log.Listen((level, line) =>
        {
            if (level == LogLevel.Error && errors++ < 5) Console.WriteLine($"log error: {line}");
        });
        try
        {
            ProfilePaths.Use(profile);
            Preferences.Shared = new Preferences(ProfilePaths.File(Preferences.FileName));
            Content.Root = FindContent() ?? contentBefore;

            using var world = new World();
            GameBoot.Start(world);

            if (!StepUntil(world, () => MenuIs(MenuController.MenuState.Intro), "the title")) return;
            // The title's key press, without a keyboard.
            IntroPause.intro = false;
            if (!StepUntil(world, () => MenuIs(MenuController.MenuState.Main), "the main menu")) return;
            Measure(world, "main menu idling", frames, warmUpMs);
            if (!MenuIs(MenuController.MenuState.Main)) Console.WriteLine("warning: the main menu did not stay up");

            PhotonMenuFunctions.instance!.TutorialGame();
            if (!StepUntil(world, () => PhotonGameManager.gameStarted == PhotonGameManager.Running
                    && MenuIs(MenuController.MenuState.PlayerSelect), "the tutorial's start")) return;
            DeployButton().Click();
            if (!StepUntil(world, () => MenuIs(MenuController.MenuState.GamePlay), "the unit in play")) return;
            Measure(world, "tutorial match, unit in play", frames, warmUpMs);
            if (!MenuIs(MenuController.MenuState.GamePlay)) Console.WriteLine($"warning: the match left play ({MenuController.instance!.menuState})");
            if (errors > 0) Console.WriteLine($"warning: {errors} errors logged");
        }
        finally
        {
            Content.Root = contentBefore;
            Preferences.Shared = null!;
            try { Directory.Delete(profile, recursive: true); }
            catch (IOException) { }
        }
    }

    static void Measure(World world, string label, int frames, int warmUpMs)
    {
        // Past the runtime's tiering, so that the methods measured are the optimised ones. The pauses give
        // the background compiler its turn and keep the match at minutes of game time, not hours.
        var warmUp = Stopwatch.StartNew();
        for (int f = 0; warmUp.ElapsedMilliseconds < warmUpMs; f++)
        {
            world.Step(FrameSeconds);
            if (f % 8 == 7) Thread.Sleep(1);
        }

        var ticks = new long[frames];
        long fixedBefore = world.Time.FixedStepCount;
        int gcBefore = GC.CollectionCount(0);
        float gameTimeBefore = world.Time.GameTime;
        int allocatingFrames = 0;
        long largest = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Step(FrameSeconds);
            ticks[f] = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > 0)
            {
                allocatingFrames++;
                largest = Math.Max(largest, allocated);
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int collections = GC.CollectionCount(0) - gcBefore;
        long steps = world.Time.FixedStepCount - fixedBefore;

        Array.Sort(ticks);
        Console.WriteLine($"-- {label}: {world.Objects.Count} objects, from {gameTimeBefore:0} s of game time (match clock {PhotonGameManager.time} s)");
        Console.WriteLine($"frames measured:     {frames} ({steps} physics steps, {FrameSeconds * 1000:0.0} ms each frame)");
        Console.WriteLine($"cost per frame:      median {Micro(ticks[frames / 2]):0.0} us, p90 {Micro(ticks[frames * 9 / 10]):0.0} us, p99 {Micro(ticks[frames * 99 / 100]):0.0} us");
        Console.WriteLine($"allocated per frame: {(double)bytes / frames:0.###} B ({bytes} B in all, {collections} gen-0 collections)");
        Console.WriteLine($"frames that allocated: {allocatingFrames} of {frames}, the largest {largest} B");
    }

    static double Micro(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    static bool MenuIs(MenuController.MenuState state) =>
        MenuController.instance is { } menu && menu.Exists && menu.menuState == state;

    static bool StepUntil(World world, Func<bool> reached, string what)
    {
        for (int i = 0; i < PatienceFrames; i++)
        {
            if (reached()) return true;
            world.Step(FrameSeconds);
        }
        var menu = MenuController.instance;
        Console.WriteLine($"error: {what} was not reached in {PatienceFrames} frames (menu {menu?.menuState}, scene {world.Scenes.ActiveSceneIndex}, match {PhotonGameManager.gameStarted})");
        return false;
    }

    /// <summary>The unit-selection panel's Deploy button, pressed as a player would press it.</summary>
    internal static CustomButton DeployButton()
    {
        var buttons = new List<CustomButton>();
        MenuController.instance!.panels[(int)MenuController.MenuState.PlayerSelect]!.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Find(b => b.GameObject.Name == "Deploy") ?? throw new InvalidOperationException("the unit-selection panel has no Deploy button");
    }

    /// <summary>
    /// The packaged content: beside the program when it was copied there, else the checkout's own folder
    /// (the benchmark project does not copy it).
    /// </summary>
    internal static string? FindContent([CallerFilePath] string source = "")
    {
        if (Content.Exists(InitGame.ResourceCheckName)) return Content.Root;
        for (var dir = Path.GetDirectoryName(source); dir != null; dir = Path.GetDirectoryName(dir))
        {
            var candidate = Path.Combine(dir, "content");
            if (File.Exists(Path.Combine(candidate, InitGame.ResourceCheckName))) return candidate;
        }
        return null;
    }
}
