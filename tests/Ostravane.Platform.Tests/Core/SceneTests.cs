/*
 * Follows scene changes frame by frame through the calls that objects receive. Catalogue registers
 * two scenes whose objects carry Recorders, and also logs the unload and load events, so one list
 * shows the order across objects and events. An asynchronous load takes two frames: the first ends
 * with the old scene's removal, the second builds the new one. Tests step the world by hand and
 * take or clear the list between steps, so each comparison covers a known stretch of frames.
 */
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public class SceneTests
{
    /// <summary>
    /// Filled by the Recorders and the scene events alike; xUnit creates the class anew for each
    /// test, so it starts empty.
    /// </summary>
    readonly List<string> log = new();

    /// <summary>
    /// Has to run before the first load, or the scene numbers are unknown and the events go
    /// unlogged.
    /// </summary>
    void Catalogue(World world)
    {
        world.Scenes.Register(1, "menu", w =>
        {
            new GameObject("menu panel").AddComponent(new Recorder(log, "panel"));
            var keeper = new GameObject("keeper");
            keeper.AddComponent(new Recorder(log, "keeper"));
            // The child is given no mark of its own: it survives because it hangs under the
            // keeper.
            new GameObject("keeper child").Transform.SetParent(keeper.Transform);
            keeper.DontDestroyOnLoad();
        });
        world.Scenes.Register(2, "stage", w => new GameObject("stage ground").AddComponent(new Recorder(log, "ground")));
        world.Scenes.SceneUnloaded += index => log.Add($"unloaded {index}");
        world.Scenes.SceneLoaded += index => log.Add($"loaded {index}");
    }

    [Fact]
    public void A_load_takes_frames_replaces_the_scene_and_keeps_the_survivors()
    {
        using var t = new TestWorld();
        Catalogue(t.World);
        // -1 stands for no scene loaded yet.
        Assert.Equal(-1, t.World.Scenes.ActiveSceneIndex);
        Assert.True(t.World.Scenes.LoadNow(1));
        Assert.Equal(1, t.World.Scenes.ActiveSceneIndex);
        Assert.Equal("menu", t.World.Scenes.ActiveSceneName);
        var panel = t.World.Find("menu panel")!;
        var keeper = t.World.Find("keeper")!;
        var child = t.World.Find("keeper child")!;
        Assert.Equal(1, panel.SceneIndex);
        // Lets the first frame's Start calls pass, so the next comparison holds just the Update
        // calls.
        t.World.Step(0.02f);
        log.Clear();

        var load = t.World.Scenes.LoadAsync(2);
        Assert.True(t.World.Scenes.IsLoading);
        Assert.False(load.IsDone);

        t.World.Step(0.02f);
        // The old scene still gets its full frame before it goes. The keeper has no OnDisable
        // here, as it is never switched off.
        Assert.Equal("panel.Update keeper.Update panel.LateUpdate keeper.LateUpdate panel.OnDisable panel.OnDestroy unloaded 1", Recorder.Take(log));
        Assert.True(t.World.Scenes.IsLoading);
        Assert.Equal(0.5f, load.Progress);
        Assert.True(panel.IsDestroyed);
        // The active index moves on only when the new scene is built, so between the two frames it
        // still names the unloaded one.
        Assert.Equal(1, t.World.Scenes.ActiveSceneIndex);

        t.World.Step(0.02f);
        // The ground is built after this frame's updates, so it has no Update yet, and "loaded 2"
        // follows its Awake and OnEnable.
        Assert.Equal("keeper.Update keeper.LateUpdate ground.Awake ground.OnEnable loaded 2", Recorder.Take(log));
        Assert.False(t.World.Scenes.IsLoading);
        Assert.True(load.IsDone);
        Assert.False(load.Failed);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(2, t.World.Scenes.ActiveSceneIndex);
        Assert.True(keeper.Exists && child.Exists);
        Assert.Equal(2, t.World.Find("stage ground")!.SceneIndex);

        // Survivors stay through any number of loads, and so does an object taken out of their tree.
        child.Transform.SetParent(null);
        t.World.Scenes.LoadNow(1);
        Assert.True(keeper.Exists && child.Exists);
        Assert.Null(t.World.Find("stage ground"));
    }

    [Fact]
    public void A_second_request_before_the_first_unloads_just_retargets_it()
    {
        using var t = new TestWorld();
        Catalogue(t.World);
        t.World.Scenes.LoadNow(2);
        log.Clear();
        // No frame runs between the requests, so scene 2 is still standing when the second one
        // names it. It is nevertheless unloaded and built anew, once.
        var first = t.World.Scenes.LoadAsync(1);
        var second = t.World.Scenes.LoadAsync(2);
        // Two frames finish the load; the third would show a second load if the replaced request
        // were still queued.
        t.World.Run(3, 0.02f);
        Assert.True(second.IsDone);
        // Whoever waited on the replaced request is released too.
        Assert.True(first.IsDone && first.Superseded);
        Assert.False(second.Superseded);
        Assert.Single(log, "unloaded 2");
        Assert.Single(log, "loaded 2");
        Assert.Null(t.World.Find("menu panel"));
        Assert.NotNull(t.World.Find("stage ground"));
    }

    [Fact]
    public void A_request_after_the_unload_builds_the_newer_target_in_the_next_frame()
    {
        using var t = new TestWorld();
        Catalogue(t.World);
        t.World.Scenes.LoadNow(2);
        var first = t.World.Scenes.LoadAsync(1);
        t.World.Step(0.02f);
        Assert.Null(t.World.Find("stage ground"));
        // The old scene is already gone here, so the new target needs just the build frame, and
        // the menu is never created.
        var second = t.World.Scenes.LoadAsync(2);
        t.World.Step(0.02f);
        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal(2, t.World.Scenes.ActiveSceneIndex);
        Assert.NotNull(t.World.Find("stage ground"));
        Assert.Null(t.World.Find("menu panel"));
    }

    [Fact]
    public void An_unknown_scene_fails_with_a_log_line_and_leaves_an_empty_scene()
    {
        using var t = new TestWorld();
        Catalogue(t.World);
        t.World.Scenes.LoadNow(2);
        using var log = LogLines.OnThisThread((_, line) => line.Contains("scene 7"));

        var load = t.World.Scenes.LoadAsync(7);
        t.World.Run(2, 0.02f);
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
        Assert.Single(log.Lines);
        // The old scene is unloaded before the missing target matters, so a failed load does not
        // bring it back.
        Assert.Null(t.World.Find("stage ground"));
        Assert.False(t.World.Scenes.IsLoading);
    }
}
