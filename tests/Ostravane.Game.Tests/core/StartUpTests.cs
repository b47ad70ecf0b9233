/*
 * Covers the small behaviours around starting the program: the check for packaged content, the
 * title's key gate, hold-to-skip, quitting, the one-shot relay and objects bound to a room. Each
 * StartUpTests case gets its own world, a headless input device set as that world's input service,
 * and an empty temporary folder as Content.Root. That root is shared by the process, so the class
 * runs in the ProcessWide collection and Dispose puts the old root back. TriggerParentTests needs
 * only a world of its own, where it moves a unit through two trigger volumes.
 */
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

[Collection(ProcessWide.Name)]
public class StartUpTests : IDisposable
{
    readonly GameScope scope = new();
    readonly HeadlessInput devices = new();
    readonly string folder = Path.Combine(Path.GetTempPath(), "ost-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test's folder replaces it.
    /// </summary>
    readonly string contentBefore = Content.Root;

    public StartUpTests()
    {
        scope.World.SetService(new InputService(devices, null));
        Directory.CreateDirectory(folder);
        Content.Root = folder;
    }

    /// <summary>
    /// The scene holds nothing but the object with the check, so a camera found later cannot come
    /// from the scene itself.
    /// </summary>
    void FirstScene() => scope.World.Scenes.Register(0, "first", _ => new GameObject("Start").AddComponent<InitGame>());

    [Fact]
    public void With_the_packaged_content_the_first_start_scene_loads_once_per_run()
    {
        // An empty file will do: with it in place the check goes on to scene 21.
        File.WriteAllText(Path.Combine(folder, InitGame.ResourceCheckName), "");
        FirstScene();
        int builtFirstStart = 0;
        scope.World.Scenes.Register(21, "first start", _ => builtFirstStart++);
        scope.World.Scenes.LoadNow(0);
        scope.Frames(3);
        Assert.Equal(21, scope.World.Scenes.ActiveSceneIndex);

        // Back in the first scene later (after leaving a room): its check removes itself and stays put.
        scope.World.Scenes.LoadAsync(0);
        scope.Frames(3);
        Assert.Equal(0, scope.World.Scenes.ActiveSceneIndex);
        // Loading scene 0 builds "Start" anew, so its absence shows that the second check removed
        // itself, and the count of 1 that it did not load scene 21 again.
        Assert.Null(scope.World.Find("Start"));
        Assert.Equal(1, builtFirstStart);
    }

    [Fact]
    public void Without_the_packaged_content_the_error_is_logged_and_a_camera_shows_the_first_scene()
    {
        FirstScene();
        var lines = new List<string>();
        // Listening begins before the load, so that a message logged while the scene is being
        // built is caught too.
        using (scope.Listen(lines))
        {
            scope.World.Scenes.LoadNow(0);
            scope.Frames(3);
        }
        Assert.Contains(InitGame.MissingContentMessage, lines);
        Assert.Equal("Error, obb file not found", InitGame.MissingContentMessage);
        Assert.Equal(0, scope.World.Scenes.ActiveSceneIndex);
        Assert.NotNull(scope.World.FindObjectOfType<Camera>());
    }

    [Fact]
    public void The_title_lets_a_key_through_only_after_the_fade_in_and_comes_back_when_shown_again()
    {
        var title = new GameObject("Title", active: false);
        var gate = title.AddComponent<IntroPause>();
        // Lowered first, so that the true read after activation must come from showing the title.
        IntroPause.intro = false;
        devices.Tap(Key.Space);
        title.SetActive(true);
        Assert.True(IntroPause.intro);
        // The tapped key is already down in this frame, yet it only sees the fade-in finish; the
        // title stays.
        scope.Frames(1);
        Assert.True(gate.fadeIn);
        Assert.True(IntroPause.intro);

        devices.ReleaseAll();
        // A frame with nothing held separates the early key from the click, which then counts as a
        // new press.
        scope.Frames(1);
        devices.Tap(MouseButton.Left);
        scope.Frames(1);
        Assert.False(IntroPause.intro);

        devices.ReleaseAll();
        title.SetActive(false);
        // Showing the title again resets both flags, so the next key has to wait for the fade-in
        // once more.
        title.SetActive(true);
        Assert.True(IntroPause.intro);
        Assert.False(gate.fadeIn);
    }

    /// <summary>
    /// At 1/8 s a frame, 15 frames are 1.875 s and fill 15/16 = 0.9375 without firing; the 16th
    /// reaches 2 s and a full image, and fires once.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void Holding_fills_the_skip_images_in_two_seconds(int frames, bool skipped)
    {
        var canvas = UiFactory.Canvas("Movie", new System.Numerics.Vector2(100, 100));
        // Switched off while the component gets its images, hints and callback, so that they are
        // in place when it is first enabled.
        canvas.GameObject.SetActive(false);
        var timer = canvas.GameObject.AddComponent<SkipTimer>();
        var hint = new GameObject("Hint", active: false);
        timer.image = [UiFactory.Image(canvas.Transform, "Fill", UiFactory.Center, default, new(10, 10), System.Numerics.Vector4.One)];
        timer.skip = [hint];
        int fired = 0;
        timer.onSkip = () => fired++;
        canvas.GameObject.SetActive(true);
        Assert.Equal(0f, timer.image[0].FillAmount);

        // Frames of 1/8 s add an exact sixteenth, so two seconds fill the image exactly.
        devices.Press(Key.Enter);
        scope.World.Run(frames, 0.125f);
        Assert.Equal(skipped ? 1 : 0, fired);
        Assert.Equal(skipped ? 1f : frames / 16f, timer.image[0].FillAmount);
        Assert.True(hint.ActiveSelf);

        // Letting go empties the image and hides the hint in the next frame, and neither fires the
        // callback nor repeats it.
        devices.Release(Key.Enter);
        scope.World.Run(1, 0.125f);
        Assert.Equal(0f, timer.image[0].FillAmount);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(skipped ? 1 : 0, fired);
    }

    [Fact]
    public void Escape_ends_the_program_and_other_keys_do_not()
    {
        new GameObject("Quit").AddComponent<QuitOnEscapeOrBack>();
        // Backspace is the near miss: the "back" in the component's name does not include this
        // key.
        devices.Tap(Key.Backspace);
        scope.Frames(1);
        Assert.False(scope.World.QuitRequested);
        devices.Tap(Key.Escape);
        scope.Frames(1);
        Assert.True(scope.World.QuitRequested);
    }

    [Fact]
    public void The_one_shot_relay_fires_each_time_it_is_shown_and_hides_again()
    {
        // Inactive until the callback is set, otherwise the first showing would pass before there
        // was anything to call.
        var relay = new GameObject("Relay", active: false);
        int fired = 0;
        relay.AddComponent<OneShotEvent>().onEnableEvent = () => fired++;
        relay.SetActive(true);
        Assert.Equal(1, fired);
        // No frame is stepped: the relay hides within the SetActive call itself, which is why the
        // next SetActive(true) is a real change and fires again.
        Assert.False(relay.ActiveSelf);
        relay.SetActive(true);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_room_object_survives_the_rooms_map_loads_and_goes_with_the_room()
    {
        scope.World.Scenes.Register(0, "lobby", _ => { });
        scope.World.Scenes.Register(4, "stage", _ => { });
        scope.World.Scenes.LoadNow(0);
        var session = scope.World.Service<NetSession>();
        session.OfflineMode = true;
        session.CreateRoom(null, new RoomOptions { MaxPlayers = 1 });
        // Created while scene 0 is shown, so the load of scene 4 would take it along if the
        // component did not keep it.
        var kept = new GameObject("Room object");
        kept.AddComponent<DontDestroyOnLoadInRoom>();
        scope.World.Scenes.LoadAsync(4);
        scope.Frames(3);
        Assert.True(kept.Exists);

        session.LeaveRoom();
        scope.Frames(2);
        Assert.False(kept.Exists);
        session.Shutdown();
    }

    public void Dispose()
    {
        // The root is restored before the folder goes, so Content.Root does not name a deleted
        // folder.
        Content.Root = contentBefore;
        scope.Dispose();
        // A file still in use leaves the folder behind in the temporary directory instead of
        // failing the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

public class TriggerParentTests
{
    /// <summary>
    /// Records the name of each collider whose stay is forwarded, so the list's length counts the
    /// stays from both volumes together.
    /// </summary>
    sealed class Hider : Behaviour, TriggerParent.ITriggerStayTarget
    {
        public readonly List<string> Stays = new();
        public void OnForwardedTriggerStay(Collider other) => Stays.Add(other.Name);
    }

    [Fact]
    public void Every_lent_volume_passes_its_stays_to_the_one_component()
    {
        using var scope = new GameScope();
        var hider = new GameObject("Roof").AddComponent<Hider>();
        for (int i = 0; i < 2; i++)
        {
            var volume = new GameObject("Volume " + i) { Layer = 10 };
            // Centred at x = 0 and x = 4 and 3 wide, the volumes span -1.5 to 1.5 and 2.5 to 5.5.
            // The unit, of radius 0.5, therefore touches only one at a time.
            volume.Transform.Position = new System.Numerics.Vector3(i * 4f, 0f, 0f);
            var zone = volume.AddComponent<BoxCollider>();
            zone.Size = new System.Numerics.Vector3(3f, 3f, 3f);
            zone.IsTrigger = true;
            volume.AddComponent<TriggerParent>().parent = hider;
        }
        var unit = new GameObject("unit") { Tag = "Player" };
        unit.AddComponent<SphereCollider>().Radius = 0.5f;
        scope.Frames(3);
        int inFirst = hider.Stays.Count;
        Assert.True(inFirst > 0);
        unit.Transform.Position = new System.Numerics.Vector3(4f, 0f, 0f);
        scope.Frames(3);
        int inBoth = hider.Stays.Count;
        // The list is never cleared, so growth after the move to x = 4 can only come from the
        // second volume.
        Assert.True(inBoth > inFirst);
        unit.Transform.Position = new System.Numerics.Vector3(40f, 0f, 0f);
        scope.Frames(3);
        // At x = 40 the unit is outside both volumes, and three more frames must add nothing.
        Assert.Equal(inBoth, hider.Stays.Count);
        Assert.All(hider.Stays, name => Assert.Equal("unit", name));
    }
}
