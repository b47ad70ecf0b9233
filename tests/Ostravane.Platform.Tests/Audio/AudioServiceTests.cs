/*
 * Checks AudioSource playback, positional sound, mixer groups and snapshots, and clip uploads
 * against a HeadlessAudio device. The service is registered with the world, so stepping the world
 * advances voices and transitions. Tests set up a source through Source, play it, step the world,
 * and then look at the source, at the device's counts and filter cutoff, or at the voice settings
 * returned by Voice. Silent clips suffice, because only their lengths matter here.
 */
using Ostravane.Testing;
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public sealed class AudioServiceTests : IDisposable
{
    readonly World world = new() { RethrowComponentErrors = true };
    readonly HeadlessAudio device = new();
    readonly AudioService audio;

    public AudioServiceTests()
    {
        Log.ConsoleEnabled = false;
        audio = world.SetService(new AudioService(device));
    }

    public void Dispose() => world.Dispose();

    AudioSource Source(string name = "speaker", Vector3 at = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Returns what the device holds for the source's main voice. It fails the test when that voice
    /// has ended, so callers must look while the clip is still playing.
    /// </summary>
    VoiceSettings Voice(AudioSource s)
    {
        Assert.True(device.TryGetVoice(s.Voice, out var v), "the source has no live voice");
        return v;
    }

    /// <summary>
    /// Each frame advances the clip by 0.1 s times the pitch. At pitch 2 a 0.5 s clip stands at 0.4
    /// s after two frames and ends in the third; at pitch 0.5 it takes ten.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 5)]
    [InlineData(2f, 0.1f, 3)]
    [InlineData(0.5f, 0.1f, 10)]
    // Sound runs on real time: a paused game still hears a clip end.
    [InlineData(1f, 0f, 5)]
    public void A_played_out_clip_stops_playing(float pitch, float timeScale, int framesToEnd)
    {
        world.Time.TimeScale = timeScale;
        var s = Source();
        s.Clip = AudioClip.Silence("beep", 0.5f);
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        for (int i = 1; i < framesToEnd; i++)
        {
            world.Step(0.1f);
            Assert.True(s.IsPlaying, $"still playing after frame {i}");
        }
        // Checked one frame before the end, as the source's time is only compared while it still
        // plays.
        Assert.Equal(0.1f * pitch * (framesToEnd - 1), s.Time, 3);
        world.Step(0.1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, device.VoiceCount);
        s.Play();
        Assert.True(s.IsPlaying, "a finished source plays again");
    }

    [Fact]
    public void A_looping_clip_wraps_until_stopped()
    {
        var s = Source();
        s.Clip = AudioClip.Silence("hum", 0.5f);
        s.Loop = true;
        s.Play();
        world.Run(7, 0.1f);
        Assert.True(s.IsPlaying);
        // Seven frames make 0.7 s, which is one full pass of the 0.5 s clip plus 0.2 s.
        Assert.Equal(0.2f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, device.VoiceCount);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_stop_with_it()
    {
        var s = Source();
        s.Clip = AudioClip.Silence("engine", 2f);
        s.Play();
        var hit = AudioClip.Silence("hit", 0.15f);
        s.PlayOneShot(hit, 0.5f);
        s.PlayOneShot(hit);
        // One voice for the engine and one for each one-shot: playing the same clip twice must not
        // cut off the first. After 0.2 s both 0.15 s hits are over and only the engine remains.
        Assert.Equal(3, device.VoiceCount);
        world.Run(2, 0.1f);
        Assert.Equal(1, device.VoiceCount);
        Assert.True(s.IsPlaying);

        s.PlayOneShot(hit);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, device.VoiceCount);

        // The main clip ends within the next frame while the one-shot has 0.9 s left, so IsPlaying
        // has to take both into account.
        s.Clip = AudioClip.Silence("short", 0.05f);
        s.Loop = false;
        s.PlayOneShot(AudioClip.Silence("long", 1f));
        world.Step(0.1f);
        Assert.True(s.IsPlaying, "a one-shot still sounding keeps the source playing");
    }

    [Fact]
    public void Switching_off_the_source_or_its_clip_stops_the_sound()
    {
        var s = Source();
        s.Clip = AudioClip.Silence("loop", 1f);
        s.Loop = true;
        s.Play();
        // Assigning a different clip ends the playback of the old one and doesn't start the new
        // one.
        s.Clip = AudioClip.Silence("other", 1f);
        Assert.False(s.IsPlaying);

        s.Play();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, device.VoiceCount);
        // Play on an inactive object must not open a voice, or nothing would be left to stop it
        // when the object is switched off.
        s.Play();
        Assert.Equal(0, device.VoiceCount);

        s.PlayOnAwake = true;
        s.GameObject.SetActive(true);
        Assert.True(s.IsPlaying, "a play-on-awake source starts again when switched on");
    }

    /// <summary>
    /// Logarithmic volume is 1 / distance from the expected values, so 0.1 at 10 units. A blend of
    /// 0.5 averages that with the flat level: (1 + 0.1) / 2 = 0.55, and halves the pan. The linear
    /// case with a maximum of 30 gives (30 - 15.5) / (30 - 1) = 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, AudioRolloff, float, float> SpatialCases => new()
    {
        // name, source position, spatial blend, rolloff, expected volume, expected pan
        { "flat ignores the distance", new Vector3(10, 0, 0), 0f, AudioRolloff.Logarithmic, 1f, 0f },
        { "inside the minimum distance is full", new Vector3(0, 0, 0.5f), 1f, AudioRolloff.Logarithmic, 1f, 0f },
        { "logarithmic falls as min over distance", new Vector3(10, 0, 0), 1f, AudioRolloff.Logarithmic, 0.1f, 1f },
        { "to the left pans left", new Vector3(-4, 0, 0), 1f, AudioRolloff.Logarithmic, 0.25f, -1f },
        { "almost flat keeps most of the level", new Vector3(10, 0, 0), 0.5f, AudioRolloff.Logarithmic, 0.55f, 0.5f },
        { "linear is silent at the maximum distance", new Vector3(0, 0, 30), 1f, AudioRolloff.Linear, 0f, 0f },
        { "linear halfway", new Vector3(0, 0, 15.5f), 1f, AudioRolloff.Linear, 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(SpatialCases))]
    public void Positional_sound_falls_with_distance_and_pans_towards_its_side(string why, Vector3 at, float blend, AudioRolloff rolloff, float volume, float pan)
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(at: at);
        s.SpatialBlend = blend;
        s.Rolloff = rolloff;
        s.MaxDistance = 30f;
        s.Clip = AudioClip.Silence("shot", 1f);
        s.Play();
        // A short step lets the service update the voice and leaves the 1 s clip playing, which
        // Voice requires.
        world.Step(0.01f);
        var v = Voice(s);
        Assert.True(MathF.Abs(volume - v.Volume) < 1e-3f, $"{why}: volume {v.Volume}");
        Assert.True(MathF.Abs(pan - v.Pan) < 1e-3f, $"{why}: pan {v.Pan}");
    }

    [Fact]
    public void Pan_follows_the_way_the_listener_faces()
    {
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        // A quarter turn about Y makes the listener face +X, which puts the source on +Z at its
        // left. Without the rotation it would be straight ahead with a pan of 0.
        ears.Transform.Rotation = Rotation3.Euler(0, 90, 0);
        var s = Source(at: new Vector3(0, 0, 5));
        s.SpatialBlend = 1f;
        s.Clip = AudioClip.Silence("shot", 1f);
        s.Play();
        world.Step(0.01f);
        Assert.Equal(-1f, Voice(s).Pan, 3);
    }

    [Fact]
    public void Group_volumes_multiply_down_the_chain_and_mute_silences()
    {
        var fx = audio.Mixer.AddGroup("fx");
        var weapons = audio.Mixer.AddGroup("weapons", fx);
        // -6.0206 dB is a gain of one half. Two groups in a chain and a source volume of 0.8 give
        // 0.5 * 0.5 * 0.8 = 0.2.
        fx.VolumeDb = -6.0206f;
        weapons.VolumeDb = -6.0206f;
        var s = Source();
        s.OutputGroup = weapons;
        s.Volume = 0.8f;
        s.Clip = AudioClip.Silence("shot", 1f);
        s.Play();
        world.Step(0.01f);
        Assert.Equal(0.2f, Voice(s).Volume, 3);
        s.Mute = true;
        world.Step(0.01f);
        Assert.Equal(0f, Voice(s).Volume);
        Assert.True(s.IsPlaying, "a muted source keeps its place in the clip");
    }

    /// <summary>
    /// The transition from 0 to -20 dB takes 2 s. On unscaled time it stands at -10 dB after ten
    /// frames and is finished after twenty; on game time the zero time scale holds it at 0 dB.
    /// </summary>
    [Theory]
    [InlineData(MixerUpdateMode.UnscaledTime, -10f, -20f)]
    [InlineData(MixerUpdateMode.GameTime, 0f, 0f)]
    public void Snapshot_transitions_run_on_real_time_while_the_game_is_paused(MixerUpdateMode mode, float afterOne, float afterTwo)
    {
        var mixer = audio.Mixer;
        mixer.UpdateMode = mode;
        var music = mixer.AddGroup("music");
        var gameplay = mixer.AddSnapshot("gameplay").SetVolume(music, 0f);
        var menus = mixer.AddSnapshot("menus").SetVolume(music, -20f).SetLowPass(2000f);
        // A transition of zero length gives the mixer a known starting point before the timed one
        // begins.
        gameplay.TransitionTo(0f);
        var s = Source();
        s.OutputGroup = music;
        s.Clip = AudioClip.Silence("track", 10f);
        s.Play();

        world.Time.TimeScale = 0f;
        menus.TransitionTo(2f);
        world.Run(10, 0.1f);
        Assert.Equal(afterOne, music.VolumeDb, 3);
        Assert.Equal(AudioMixer.DbToGain(afterOne), Voice(s).Volume, 3);
        world.Run(10, 0.1f);
        Assert.Equal(afterTwo, music.VolumeDb, 3);
        // The target snapshot is already current in the game-time case, although its transition
        // has made no progress.
        Assert.Same(menus, mixer.CurrentSnapshot);
        if (mode == MixerUpdateMode.UnscaledTime)
        {
            Assert.False(mixer.InTransition);
            Assert.Equal(2000f, device.LowPassCutoff, 1);
            // Going back starts from where the mixer is, not from the far end.
            world.Time.TimeScale = 1f;
            gameplay.TransitionTo(0.5f);
            // Five frames of 0.05 s are half of the 0.5 s transition, so the level is halfway from
            // -20 back to 0 dB.
            world.Run(5, 0.05f);
            Assert.Equal(-10f, music.VolumeDb, 3);
        }
    }

    [Fact]
    public void Exposed_values_win_over_snapshots_until_cleared()
    {
        var mixer = audio.Mixer;
        var music = mixer.AddGroup("music");
        mixer.ExposeVolume("MusicVolume", music);
        mixer.ExposeLowPass("LowPassFilter");
        var quiet = mixer.AddSnapshot("quiet").SetVolume(music, -6f);

        Assert.True(mixer.SetFloat("MusicVolume", -80f));
        // The snapshot's -6 dB is kept underneath the exposed value: it doesn't show now, but
        // takes effect as soon as the value is cleared.
        quiet.TransitionTo(0f);
        Assert.Equal(-80f, music.VolumeDb);
        // At -80 dB the gain is exactly zero, not the 0.0001 that the decibel formula would give.
        Assert.Equal(0f, music.EffectiveGain);
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-80f, db);
        Assert.True(mixer.ClearFloat("MusicVolume"));
        Assert.Equal(-6f, music.VolumeDb, 3);

        Assert.True(mixer.SetFloat("LowPassFilter", 1500f));
        world.Step(0.01f);
        Assert.Equal(1500f, device.LowPassCutoff);
        mixer.SetFloat("LowPassFilter", 22000f);
        world.Step(0.01f);
        Assert.Equal(AudioMixer.OpenLowPassHz, device.LowPassCutoff);

        // An unknown name returns false, changes nothing the test can see and logs a single line.
        var log = LogLines.OnThisThread((_, l) => l.Contains("Volume2"));
        using (log)
            Assert.False(mixer.SetFloat("Volume2", 0f));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Clips_are_uploaded_once_and_released_with_the_world()
    {
        var clip = AudioClip.Silence("click", 0.1f);
        var a = Source("a");
        var b = Source("b");
        a.Clip = b.Clip = clip;
        a.Play();
        b.Play();
        b.PlayOneShot(clip);
        Assert.Equal(1, device.ClipCount);
        // Release stops both sources that use the clip. The next Play has to upload it again, so
        // the count is 1 once more.
        audio.Release(clip);
        Assert.False(a.IsPlaying || b.IsPlaying);
        a.Play();
        Assert.Equal(1, device.ClipCount);
        // The fixture's Dispose runs after this as well, so disposing a world twice must be
        // harmless.
        world.Dispose();
        Assert.Equal(0, device.ClipCount);
    }

    [Fact]
    public void Steady_frames_of_sound_allocate_nothing()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var music = audio.Mixer.AddGroup("music");
        var menus = audio.Mixer.AddSnapshot("menus").SetVolume(music, -20f);
        var clip = AudioClip.Silence("loop", 0.3f);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 32; i++)
        {
            var s = Source($"s{i}", new Vector3(i, 0, 3));
            s.SpatialBlend = 1f;
            s.OutputGroup = music;
            s.Clip = clip;
            // Half the sources loop and half run out, so the steady frames cover both wrapping and
            // ending voices.
            s.Loop = i % 2 == 0;
            sources.Add(s);
        }
        // One full round first, so every buffer has grown to its working size.
        foreach (var s in sources) { s.Play(); s.PlayOneShot(clip); }
        // Thirty frames make 0.6 s, twice the clip's length, so the one-shots and the sources
        // without a loop finish during this round too.
        world.Run(30, 0.02f);
        foreach (var s in sources) { s.Play(); s.PlayOneShot(clip); }
        menus.TransitionTo(1f);
        // One hundred frames make 2 s, enough for the 1 s snapshot transition to run and finish
        // inside the measured action.
        Assert.Equal(0, Garbage.LeastOf(() => world.Run(100, 0.02f)));
    }
}
