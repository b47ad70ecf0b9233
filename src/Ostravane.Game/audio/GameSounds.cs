using System.Collections.Immutable;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The packaged sounds (content/sounds/NAME.wav, made by tools/sounds) and the mixer layout they play
/// through: an effects, a menu and a music group, the exposed "MusicVolume" and "LowPassFilter", and the
/// menu and gameplay snapshots. Scene code calls <see cref="CreateAudioRig"/> once for the whole run.
/// </summary>
public static class GameSounds
{
    public const string Folder = "sounds";
    public const string LowPassFilter = "LowPassFilter";

    /// <summary>The music, in track order: a calm one for the menus and a driving one for battle.</summary>
    public static readonly ImmutableArray<string> TrackNames = ["menu", "battle"];

    // The clips read so far, per world.
    sealed class Loaded
    {
        public readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    }

    /// <summary>The clip of content/sounds/NAME.wav, read once; null (logged once) when it is missing or unreadable.</summary>
    public static AudioClip? Clip(string name)
    {
        var loaded = WorldState<Loaded>.Current.clips;
        if (loaded.TryGetValue(name, out var clip)) return clip;
        clip = AudioClip.LoadWav(Folder + "/" + name + ".wav");
        loaded[name] = clip;
        return clip;
    }

    /// <summary>Forgets the clips read so far (a test that points the content folder elsewhere).</summary>
    public static void ClearCache() => WorldState<Loaded>.Current.clips.Clear();

    /// <summary>Gives the pool its twenty clips.</summary>
    public static void FillPool(SoundPool pool)
    {
        pool.highlightSound = Clip("highlightSound");
        pool.selectSound = Clip("selectSound");
        pool.objectiveSound = Clip("objectiveSound");
        pool.specialActivateSound = Clip("specialActivateSound");
        pool.specialDeactivateSound = Clip("specialDeactivateSound");
        pool.reloadSound = Clip("reloadSound");
        pool.repairSound = Clip("repairSound");
        pool.abilityFull = Clip("abilityFull");
        pool.unitDestroyed = Clip("unitDestroyed");
        pool.unitReady = Clip("unitReady");
        pool.selectArea = Clip("selectArea");
        pool.areaSelected = Clip("areaSelected");
        pool.selectUnit = Clip("selectUnit");
        pool.unitSelected = Clip("unitSelected");
        pool.countDown1 = Clip("countDown1");
        pool.countDown2 = Clip("countDown2");
        pool.countDown3 = Clip("countDown3");
        pool.countDown4 = Clip("countDown4");
        pool.countDown5 = Clip("countDown5");
        pool.hackingSound = Clip("hackingSound");
    }

    /// <summary>The music tracks, each from music_TRACK_intro, _main and _outro.</summary>
    public static MusicController.Track[] MusicTracks()
    {
        var tracks = new MusicController.Track[TrackNames.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            var name = "music_" + TrackNames[i];
            tracks[i] = new MusicController.Track
            {
                introClip = Clip(name + "_intro"),
                mainClip = Clip(name + "_main"),
                outroClip = Clip(name + "_outro"),
            };
        }
        return tracks;
    }

    /// <summary>The groups and snapshots of the game's mixer.</summary>
    public sealed record MixerLayout(AudioMixer Mixer, AudioMixerGroup Effects, AudioMixerGroup Menu, AudioMixerGroup Music,
        AudioMixerSnapshot Menus, AudioMixerSnapshot Gameplay);

    /// <summary>
    /// Lays out the mixer (once; a second call finds the same groups). In the menus the battle noise
    /// steps back and the menu sounds come forward; in play it is the other way round. The music level
    /// belongs to the music option alone, so the snapshots leave it be.
    /// </summary>
    public static MixerLayout BuildMixer(AudioMixer mixer)
    {
        var effects = mixer.FindGroup("Effects") ?? mixer.AddGroup("Effects");
        var menu = mixer.FindGroup("Menu") ?? mixer.AddGroup("Menu");
        var music = mixer.FindGroup("Music") ?? mixer.AddGroup("Music");
        mixer.ExposeVolume(MusicController.musicVolume, music);
        mixer.ExposeLowPass(LowPassFilter);
        var menus = mixer.FindSnapshot("Menus") ?? mixer.AddSnapshot("Menus").SetVolume(effects, -12f).SetVolume(menu, 0f);
        var gameplay = mixer.FindSnapshot("Gameplay") ?? mixer.AddSnapshot("Gameplay").SetVolume(effects, 0f).SetVolume(menu, -4f);
        return new MixerLayout(mixer, effects, menu, music, menus, gameplay);
    }

    /// <summary>
    /// The object that carries the sound for the whole run: the pool, the music, the ambience and the mixer control,
    /// wired to the world's mixer and the packaged clips, kept over scene loads.
    /// </summary>
    public static GameObject CreateAudioRig(World world, int poolSize = 16)
    {
        var layout = BuildMixer(world.Service<AudioService>().Mixer);
        var rig = new GameObject("Audio", active: false);
        rig.DontDestroyOnLoad();

        var pool = rig.AddComponent<SoundPool>();
        pool.poolSize = poolSize;
        pool.fxGroup = layout.Effects;
        pool.menuGroup = layout.Menu;
        FillPool(pool);

        var musicObject = new GameObject("Music");
        musicObject.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var music = musicObject.AddComponent<MusicController>();
        music.musicGroup = layout.Music;
        music.tracks = MusicTracks();

        WaterSoundFX.Create(rig, layout.Effects);

        var mixer = rig.AddComponent<SoundMixer>();
        mixer.audioMixer = layout.Mixer;
        mixer.snapshotMenus = layout.Menus;
        mixer.snapshotGameplay = layout.Gameplay;

        rig.SetActive(true);
        return rig;
    }
}
