/*
 * Tests the game's sound logic in a simulated world: the music controller, the mixer's snapshots,
 * the ambience and the loading of packaged sounds. A test builds its components in the world held
 * by scope, changes game state such as gameStarted or Paused, and steps time with scope.Frames,
 * where 50 frames make one second. It then reads clips, volumes and flags from the audio objects.
 * Silent clips of known length stand in for music, so frame counts decide which part should be
 * playing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>
/// The tests here replace Content.Root, which the whole process shares, so they must not run beside
/// other classes.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class MusicAndMixerTests : IDisposable
{
    readonly GameScope scope = new();
    readonly OwnPreferences preferences = new("music");
    readonly string contentRoot = Content.Root;
    readonly GameSounds.MixerLayout layout;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the mixer is built afresh in that
    /// instance's own world.
    /// </summary>
    public MusicAndMixerTests()
    {
        layout = GameSounds.BuildMixer(scope.World.Service<AudioService>().Mixer);
    }

    public void Dispose()
    {
        scope.Dispose();
        // The content root goes back before preferences is disposed, because one test points it at
        // preferences.Folder.
        Content.Root = contentRoot;
        preferences.Dispose();
    }

    static MusicController.Track Track(string name) => new()
    {
        introClip = AudioClip.Silence(name + "-intro", 0.2f),
        mainClip = AudioClip.Silence(name + "-main", 0.5f),
        outroClip = AudioClip.Silence(name + "-outro", 0.3f),
    };

    MusicController Music()
    {
        // The object starts inactive so that the mixer group and tracks are in place before the
        // component becomes active.
        var go = new GameObject("Music", active: false);
        var music = go.AddComponent<MusicController>();
        music.musicGroup = layout.Music;
        music.tracks = new[] { Track("a"), Track("b") };
        go.SetActive(true);
        return music;
    }

    /// <summary>
    /// Puts a start request (play true) or a stop request (play false) into the world as a new
    /// object; the tests step frames before they look for its effect.
    /// </summary>
    static GameObject Trigger(bool play, bool randomize = false)
    {
        var go = new GameObject("Music trigger", active: false);
        var t = go.AddComponent<PlayMusicTrack>();
        t.play = play;
        t.randomizeTrack = randomize;
        go.SetActive(true);
        return go;
    }

    // ---- music ----

    [Fact]
    public void ATrackRunsIntroThenLoopsItsMainPartUntilAnOutroEndsIt()
    {
        var music = Music();
        Trigger(play: true);
        scope.Frames(2);
        var source = music.audioSource!;
        Assert.True(music.routineRunning);
        Assert.Equal("a-intro", source.Clip!.Name);
        Assert.False(source.Loop);

        // The 0.2 s intro lasts 10 frames, and 17 have passed by the end of this step.
        scope.Frames(15); // the intro has played out
        Assert.Equal("a-main", source.Clip!.Name);
        Assert.True(source.Loop);
        scope.Frames(100); // two seconds: the main part keeps looping
        Assert.Equal("a-main", source.Clip!.Name);
        Assert.True(source.IsPlaying);

        music.newTrack = 1; // waits for the next start
        Trigger(play: false);
        scope.Frames(2);
        Assert.Equal("a-outro", source.Clip!.Name);
        Assert.False(source.Loop);
        // The routine is already over while the outro still sounds; the 0.3 s clip needs 15
        // frames, so the 30 below let it run out.
        Assert.False(music.routineRunning);
        scope.Frames(30);
        Assert.False(source.IsPlaying);

        Trigger(play: true);
        scope.Frames(2);
        Assert.Equal("b-intro", source.Clip!.Name);
        Assert.Equal(1, music.currentTrack);
    }

    [Fact]
    public void PlayingAgainDuringTheOutroStartsTheNextIntroAtOnce()
    {
        var music = Music();
        Trigger(play: true);
        // 20 frames carry the track past its 10-frame intro into the main part, so the stop
        // request has an outro to play.
        scope.Frames(20);
        Trigger(play: false);
        scope.Frames(2);
        Assert.Equal("a-outro", music.audioSource!.Clip!.Name);
        // About 2 of the outro's 15 frames are gone, so a new intro one frame later shows that the
        // start does not wait for the outro to end.
        Trigger(play: true);
        scope.Frames(1);
        Assert.Equal("a-intro", music.audioSource.Clip!.Name);
    }

    [Fact]
    public void MusicOptionIsStoredAndMutesTheMusicGroupWithoutStoppingTheTrack()
    {
        var music = Music();
        scope.Frames(1);
        Assert.False(MusicController.musicDisabled); // fresh install: music on
        Assert.True(layout.Mixer.GetFloat("MusicVolume", out float db));
        Assert.Equal(0f, db);

        // Starts the music by its flag instead of a trigger. Reaching "a-main" 20 frames later,
        // past the intro, proves that the track advances while muted.
        music.playing = true;
        MusicController.SetMusicDisabled(true);
        scope.Frames(20);
        Assert.True(MusicController.musicDisabled);
        layout.Mixer.GetFloat("MusicVolume", out db);
        Assert.Equal(-80f, db);
        Assert.Equal(0f, layout.Music.EffectiveGain);
        Assert.Equal("a-main", music.audioSource!.Clip!.Name);
        // A second Preferences object opened on the same path reads what was stored, not the first
        // one's memory. The fallback -1 would show a missing entry.
        Assert.Equal(1, new Preferences(Preferences.Shared.Path).GetInt("optionalMusicMode", -1));

        MusicController.SetMusicDisabled(false);
        layout.Mixer.GetFloat("MusicVolume", out db);
        Assert.Equal(0f, db);
    }

    [Fact]
    public void RandomTrackStaysWithinTheTracks()
    {
        var music = Music();
        var seen = new HashSet<int>();
        // With two tracks and even odds, 50 draws practically always hit both; an index outside 0
        // and 1 would also break the set comparison.
        for (int i = 0; i < 50; i++)
        {
            music.RandomTrack();
            seen.Add(music.newTrack);
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, seen);

        // With no tracks there is nothing to pick from, and the result must be index 0 without an
        // exception.
        music.tracks = Array.Empty<MusicController.Track>();
        music.RandomTrack();
        Assert.Equal(0, music.newTrack);
    }

    // ---- mixer snapshots ----

    [Fact]
    public void PauseFadesToTheMenuSnapshotOnRealTimeAndPlayReturnsQuickly()
    {
        PhotonGameManager.gameStarted = 1;
        var go = new GameObject("Mixer", active: false);
        var mixer = go.AddComponent<SoundMixer>();
        mixer.audioMixer = layout.Mixer;
        mixer.snapshotMenus = layout.Menus;
        mixer.snapshotGameplay = layout.Gameplay;
        go.SetActive(true);

        scope.Frames(1);
        Assert.Same(layout.Gameplay, mixer.currentSnapshot);
        // Lets the fade into the gameplay snapshot finish, so the pause below starts from 0 dB.
        scope.Frames(25);
        Assert.Equal(0f, layout.Effects.VolumeDb, 3);

        PhotonGameManager.Paused = true;
        // Game time stands still here, so the volume can move only if the fade counts real time.
        scope.World.Time.TimeScale = 0f;
        scope.Frames(51); // 1 s of real time into a 2 s fade
        Assert.Same(layout.Menus, mixer.currentSnapshot);
        // Halfway from 0 to -12 dB is -6; the range leaves room for the extra frame.
        Assert.InRange(layout.Effects.VolumeDb, -7f, -5f);
        scope.Frames(50);
        Assert.Equal(-12f, layout.Effects.VolumeDb, 3);

        PhotonGameManager.Paused = false;
        scope.World.Time.TimeScale = 1f;
        // 26 frames are 0.52 s, about a quarter of the time the fade to the menu took.
        scope.Frames(26);
        Assert.Equal(0f, layout.Effects.VolumeDb, 3);

        PhotonGameManager.gameStarted = 2; // the match ended
        scope.Frames(1);
        Assert.Same(layout.Menus, mixer.currentSnapshot);
    }

    // ---- ambience ----

    [Fact]
    public void AmbienceFollowsTheUnitAndTheMatch()
    {
        var unit = new GameObject("Unit");
        // The ambience gets its unit and water line from these delegates, so a bare object and a
        // fixed level of 1 are enough.
        SoundContext.FollowedUnit = () => unit.Transform;
        SoundContext.WaterLevel = () => 1f;
        var owner = new GameObject("Ambience", active: false);
        var fx = WaterSoundFX.Create(owner, layout.Effects);
        fx.cityMaxVolume = 0.8f;
        fx.waterSound!.Clip = fx.citySound!.Clip = fx.forestSound!.Clip = AudioClip.Silence("loop", 1f);
        owner.SetActive(true);

        scope.Frames(1);
        Assert.False(fx.waterSound.Enabled);
        Assert.False(fx.waterSound.IsPlaying);

        PhotonGameManager.gameStarted = 1;
        // Height above the water line → water volume: full while wading, silent 4 units up.
        foreach (var (y, volume) in new[] { (0.5f, 1f), (1f, 1f), (2f, 0.75f), (3f, 0.5f), (5f, 0f), (9f, 0f) })
        {
            unit.Transform.Position = new Vector3(0, y, 0);
            scope.Frames(1);
            // The volume falls by a quarter for each unit above the water line at 1: y = 3 gives 1
            // - 2/4 = 0.5. It stays at 1 below the line and at 0 from y = 5 up.
            Assert.Equal(volume, fx.waterSound.Volume, 4);
        }
        Assert.True(fx.waterSound.IsPlaying);
        Assert.True(fx.citySound.Volume > 0f);
        // City and forest volumes move gradually, unlike the water's; 300 frames are 6 s, enough
        // to settle at the maximum.
        scope.Frames(300);
        Assert.Equal(0.8f, fx.citySound.Volume, 2);
        Assert.Equal(0f, fx.forestSound.Volume);

        fx.city = false;
        scope.Frames(300);
        Assert.Equal(0f, fx.citySound.Volume, 2);
        Assert.Equal(fx.forestMaxVolume, fx.forestSound.Volume, 2);

        PhotonGameManager.gameStarted = 2;
        // One frame is enough: the end of the match cuts the sound off without the slow fade used
        // between city and forest.
        scope.Frames(1);
        Assert.False(fx.forestSound.Enabled);
        Assert.Equal(0f, fx.forestSound.Volume);
    }

    // ---- the packaged sounds ----

    static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    [Fact]
    public void TheAudioRigPlaysThePackagedSounds()
    {
        // The path comes from this source file's location at compile time, three folders up and
        // into content, so the test needs the source tree in place.
        Content.Root = RepositoryContent();
        GameSounds.ClearCache();
        var errors = new List<string>();
        // Listening starts before the rig is created, so errors logged while it loads its clips
        // are caught.
        using var listening = scope.Listen(errors, LogLevel.Error);

        GameSounds.CreateAudioRig(scope.World, poolSize: 4);
        var pool = SoundPool.instance!;
        var music = MusicController.instance!;

        Assert.Empty(errors);
        var clips = new[]
        {
            pool.highlightSound, pool.selectSound, pool.objectiveSound, pool.specialActivateSound, pool.specialDeactivateSound,
            pool.reloadSound, pool.repairSound, pool.abilityFull, pool.unitDestroyed, pool.unitReady, pool.selectArea,
            pool.areaSelected, pool.selectUnit, pool.unitSelected, pool.countDown1, pool.countDown2, pool.countDown3,
            pool.countDown4, pool.countDown5, pool.hackingSound,
        };
        // A null clip fails the pattern too and is reported as "missing clip". The clips must be
        // mono and between 0.04 and 2 s long.
        Assert.All(clips, c => Assert.True(c is { Channels: 1, Length: > 0.04f and < 2f }, c?.ToString() ?? "missing clip"));
        Assert.Equal(GameSounds.TrackNames.Length, music.tracks.Length);
        Assert.All(music.tracks, t => Assert.True(t.introClip != null && t.mainClip!.Length > 5f && t.outroClip != null));
        Assert.NotNull(WaterSoundFX.instance!.waterSound!.Clip);

        pool.CountDown5();
        pool.MenuHighlight();
        scope.Frames(1);
        // The count-down takes the first of the pooled sources, while the menu sound has a source
        // of its own.
        Assert.True(pool.audioSources[0].IsPlaying);
        Assert.True(pool.menuAudioSource!.IsPlaying);
    }

    [Fact]
    public void AMissingSoundIsLoggedAndLeavesTheClipEmpty()
    {
        Content.Root = preferences.Folder;
        // Clips cached from another content root could otherwise hide that this folder has no
        // sounds.
        GameSounds.ClearCache();
        var lines = new List<string>();
        using var listening = scope.Listen(lines);
        Assert.Null(GameSounds.Clip("countDown1"));
        Assert.Contains(lines, l => l.Contains("sounds/countDown1.wav"));
    }
}
