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
            Measure(world, "main menu idling", frames, quick);
            if (!MenuIs(MenuController.MenuState.Main)) Console.WriteLine("warning: the main menu did not stay up");

            PhotonMenuFunctions.instance!.TutorialGame();
            if (!StepUntil(world, () => PhotonGameManager.gameStarted == PhotonGameManager.Running
                    && MenuIs(MenuController.MenuState.PlayerSelect), "the tutorial's start")) return;
            ReadyButton().Click();
            if (!StepUntil(world, () => MenuIs(MenuController.MenuState.GamePlay), "the unit in play")) return;
            Measure(world, "tutorial match, unit in play", frames, quick);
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

    static void Measure(World world, string label, int frames, bool quick)
    {
        long fixedBefore = 0;
        int gcBefore = 0;
        float gameTimeBefore = 0;
        var result = FrameTimer.Run(_ => world.Step(FrameSeconds), frames, quick, measuring: () =>
        {
            fixedBefore = world.Time.FixedStepCount;
            gcBefore = GC.CollectionCount(0);
            gameTimeBefore = world.Time.GameTime;
        });
        int collections = GC.CollectionCount(0) - gcBefore;
        long steps = world.Time.FixedStepCount - fixedBefore;

        Console.WriteLine($"-- {label}: {world.Objects.Count} objects, from {gameTimeBefore:0} s of game time (match clock {PhotonGameManager.time} s)");
        Console.WriteLine($"frames measured:     {frames} ({steps} physics steps, {FrameSeconds * 1000:0.0} ms each frame, {collections} gen-0 collections)");
        result.Print();
    }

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

    /// <summary>The unit-selection panel's Ready button, pressed as a player would press it.</summary>
    internal static CustomButton ReadyButton()
    {
        var buttons = new List<CustomButton>();
        MenuController.instance!.panels[(int)MenuController.MenuState.PlayerSelect]!.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Find(b => b.GameObject.Name == "Ready") ?? throw new InvalidOperationException("the unit-selection panel has no Ready button");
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
