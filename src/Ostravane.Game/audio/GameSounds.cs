using System.Collections.Immutable;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The packaged sounds (content/sounds/NAME.wav, made by tools/sounds; content/data/sounds.ini says which
/// plays for what) and the mixer layout they play through: an effects, a menu and a music group, the
/// exposed "MusicVolume" and "LowPassFilter", and the menu and gameplay snapshots. Scene code calls <see cref="CreateAudioRig"/> once for the whole run.
/// </summary>
public static class GameSounds
{
    public const string Folder = "sounds";
    public const string LowPassFilter = "LowPassFilter";

    /// <summary>The music's names, in track order (content/data/sounds.ini): a calm one for the menus and a driving one for battle.</summary>
    public static ImmutableArray<string> TrackNames => trackNames.Value;

    // Read once from the process-wide, immutable game data.
    static readonly Lazy<ImmutableArray<string>> trackNames = new(static () =>
    {
        var music = GameData.Shared.Sounds.Music;
        var names = ImmutableArray.CreateBuilder<string>(music.Count);
        for (int i = 0; i < music.Count; i++) names.Add(music[i].Id);
        return names.MoveToImmutable();
    });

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

    /// <summary>Gives the pool its twenty clips, as content/data/sounds.ini names them.</summary>
    public static void FillPool(SoundPool pool)
    {
        var names = GameData.Shared.Sounds.Pool;
        pool.highlightSound = Clip(names.HighlightSound);
        pool.selectSound = Clip(names.SelectSound);
        pool.objectiveSound = Clip(names.ObjectiveSound);
        pool.specialActivateSound = Clip(names.SpecialActivateSound);
        pool.specialDeactivateSound = Clip(names.SpecialDeactivateSound);
        pool.reloadSound = Clip(names.ReloadSound);
        pool.repairSound = Clip(names.RepairSound);
        pool.abilityFull = Clip(names.AbilityFull);
        pool.unitDestroyed = Clip(names.UnitDestroyed);
        pool.unitReady = Clip(names.UnitReady);
        pool.selectArea = Clip(names.SelectArea);
        pool.areaSelected = Clip(names.AreaSelected);
        pool.selectUnit = Clip(names.SelectUnit);
        pool.unitSelected = Clip(names.UnitSelected);
        pool.countDown1 = Clip(names.CountDown1);
        pool.countDown2 = Clip(names.CountDown2);
        pool.countDown3 = Clip(names.CountDown3);
        pool.countDown4 = Clip(names.CountDown4);
        pool.countDown5 = Clip(names.CountDown5);
        pool.hackingSound = Clip(names.HackingSound);
    }

    /// <summary>The music tracks of content/data/sounds.ini, in its order, each an intro, a main part and an outro.</summary>
    public static MusicController.Track[] MusicTracks()
    {
        var music = GameData.Shared.Sounds.Music;
        var tracks = new MusicController.Track[music.Count];
        for (int i = 0; i < tracks.Length; i++)
        {
            tracks[i] = new MusicController.Track
            {
                introClip = Clip(music[i].Intro),
                mainClip = Clip(music[i].Main),
                outroClip = Clip(music[i].Outro),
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
        var levels = GameData.Shared.Sounds.Mixer;
        var menus = mixer.FindSnapshot("Menus") ?? mixer.AddSnapshot("Menus").SetVolume(effects, levels.MenusEffects).SetVolume(menu, levels.MenusMenu);
        var gameplay = mixer.FindSnapshot("Gameplay") ?? mixer.AddSnapshot("Gameplay").SetVolume(effects, levels.GameplayEffects).SetVolume(menu, levels.GameplayMenu);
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
