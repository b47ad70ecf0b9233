using System.Collections;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The game's music: each track is an intro, a main part that loops and an outro. <see cref="playing"/>
/// (set by <see cref="PlayMusicTrack"/> objects in the scenes) starts a track with its intro and, once
/// cleared, ends it with its outro. Muting only turns the music group down, so the sequence runs on.
/// </summary>
public sealed class MusicController : Behaviour
{
    /// <summary>One piece of music.</summary>
    public sealed class Track
    {
        public AudioClip? introClip;
        public AudioClip? mainClip;
        public AudioClip? outroClip;
    }

    /// <summary>Music is wanted.</summary>
    public bool playing;
    /// <summary>A track is between its intro and its outro.</summary>
    public bool routineRunning;
    public int currentTrack;
    /// <summary>The track the next start plays.</summary>
    public int newTrack;

    public static MusicController? instance { get => S.instance; set => S.instance = value; }
    /// <summary>The stored option: music switched off.</summary>
    public static bool musicDisabled { get => S.musicDisabled; set => S.musicDisabled = value; }
    public AudioMixerGroup? musicGroup;
    /// <summary>The exposed mixer value of the music group's level.</summary>
    public const string musicVolume = "MusicVolume";
    public AudioSource? audioSource;
    public Track[] tracks = Array.Empty<Track>();

    sealed class State
    {
        public MusicController? instance;
        public bool musicDisabled;
    }

    static State S => WorldState<State>.Current;

    const float MutedDb = -80f;
    bool warnedNoTracks;

    // Taking the class-wide place at creation, not only at start, lets a PlayMusicTrack that becomes
    // active in the same scene load find the controller.
    protected override void Awake()
    {
        instance ??= this;
    }

    protected override void Start()
    {
        instance ??= this;
        audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        audioSource.OutputGroup ??= musicGroup;
        UpdateMusicEnabled();
    }

    protected override void Update()
    {
        if (playing && !routineRunning) StartSequence();
    }

    // A deactivated object loses its sequences; without this the controller would think one still ran.
    protected override void OnDisable()
    {
        routineRunning = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Stores the music option and applies it at once.</summary>
    public static void SetMusicDisabled(bool disabled)
    {
        Preferences.Shared.SetInt(PlayerPrefSettings.OptionalMusicModeKey, disabled ? 1 : 0);
        Preferences.Shared.Save();
        UpdateMusicEnabled();
    }

    /// <summary>Reads the stored music option and sets the music group's level to match (−80 dB muted, 0 dB on).</summary>
    public static void UpdateMusicEnabled()
    {
        musicDisabled = Preferences.Shared.GetInt(PlayerPrefSettings.OptionalMusicModeKey, 0) == 1;
        var group = instance?.musicGroup;
        group?.Mixer.SetFloat(musicVolume, musicDisabled ? MutedDb : 0f);
    }

    /// <summary>Picks the track of the next start at random.</summary>
    public void RandomTrack()
    {
        newTrack = GameRandom.Shared.Range(0, tracks.Length);
        if (newTrack >= tracks.Length) newTrack = 0;
    }

    void StartSequence()
    {
        if (tracks.Length == 0 || audioSource == null)
        {
            if (!warnedNoTracks) Log.Warning($"{GameObject.Name}: music wanted but there are no tracks to play");
            warnedNoTracks = true;
            return;
        }
        StartCoroutine(TrackSequence());
    }

    IEnumerator TrackSequence()
    {
        var source = audioSource!;
        routineRunning = true;
        currentTrack = (uint)newTrack < (uint)tracks.Length ? newTrack : 0;
        var track = tracks[currentTrack];
        source.Loop = false;
        source.Clip = track.introClip;
        source.Play();
        yield return null;
        while (source.IsPlaying) yield return null;

        source.Loop = true;
        source.Clip = track.mainClip;
        source.Play();
        while (playing) yield return null;

        source.Loop = false;
        source.Clip = track.outroClip;
        source.Play();
        routineRunning = false;
    }
}
