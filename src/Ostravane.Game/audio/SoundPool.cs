using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Every short sound that does not belong to one unit: a fixed set of voices used strictly in turn, each
/// playing a clip at a place, positional or flat, into the effects or the menu group. Also the game's
/// named cues (menu clicks, count-down, announcements), some of them limited to one a second so that
/// announcements never pile up. Callers reach the first pool through <see cref="instance"/>.
/// </summary>
public sealed class SoundPool : Behaviour
{
    /// <summary>Spatial blend of a positional sound: almost fully from its place, a trace of it heard everywhere.</summary>
    public const float SpatialSoundBlend = 0.98f;
    /// <summary>Real seconds during which a rate-limited cue keeps the others quiet.</summary>
    public const float VoiceOverInterval = 1f;

    public AudioMixerGroup? fxGroup;
    public AudioMixerGroup? menuGroup;

    /// <summary>The pool every caller uses: the first one created.</summary>
    public static SoundPool? instance { get => S.instance; set => S.instance = value; }

    sealed class State
    {
        public SoundPool? instance;
    }

    static State S => WorldState<State>.Current;

    /// <summary>Builds one voice; it must carry an audio source.</summary>
    public Action<GameObject> audioTemplate = BuildVoice;
    /// <summary>Number of voices, at least 1; read once, when the pool is created.</summary>
    public int poolSize = 16;
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public Transform[] transforms = Array.Empty<Transform>();
    /// <summary>Unscaled time until which rate-limited cues are skipped.</summary>
    public float lastVOTime;
    /// <summary>The voice the next sound takes.</summary>
    public int current;
    public AudioSource? menuAudioSource;

    public AudioClip? highlightSound;
    public AudioClip? selectSound;
    public AudioClip? objectiveSound;
    public AudioClip? specialActivateSound;
    public AudioClip? specialDeactivateSound;
    public AudioClip? reloadSound;
    public AudioClip? repairSound;
    public AudioClip? abilityFull;
    public AudioClip? unitDestroyed;
    public AudioClip? unitReady;
    public AudioClip? selectArea;
    public AudioClip? areaSelected;
    public AudioClip? selectUnit;
    public AudioClip? unitSelected;
    public AudioClip? countDown1;
    public AudioClip? countDown2;
    public AudioClip? countDown3;
    public AudioClip? countDown4;
    public AudioClip? countDown5;
    public AudioClip? hackingSound;

    // The voices are made here, once: nothing is created while sounds play. Scene code sets poolSize and
    // the template on the inactive object before it first becomes active.
    protected override void Awake()
    {
        menuAudioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        menuAudioSource.OutputGroup ??= menuGroup;
        if (instance != null && instance != this) return;
        instance = this;
        current = 0;
        int size = poolSize;
        if (size < 1)
        {
            Log.Warning($"{GameObject.Name}: sound pool size {poolSize} raised to 1");
            size = 1;
        }
        audioSources = new AudioSource[size];
        transforms = new Transform[size];
        for (int i = 0; i < size; i++)
        {
            var voice = Templates.Instantiate("Voice" + i, audioTemplate, Transform.Position, Quaternion.Identity, Transform);
            audioSources[i] = voice.GetComponent<AudioSource>() ?? voice.AddComponent<AudioSource>();
            transforms[i] = voice.Transform;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Plays the clip on the next voice at the place: positional when <paramref name="spacialSound"/> (but
    /// flat whenever two players share this screen), into the menu group when <paramref name="menuSound"/>.
    /// The voice's previous sound is cut off, finished or not.
    /// </summary>
    public void SpawnSound(Vector3 position, AudioClip? audioClip, bool spacialSound, bool menuSound)
    {
        if (audioSources.Length == 0) return;
        var voice = audioSources[current];
        voice.OutputGroup = menuSound ? menuGroup : fxGroup;
        transforms[current].Position = position;
        voice.Clip = audioClip;
        voice.SpatialBlend = spacialSound && GameSetup.localPlayers != GameSetup.LocalPlayers.Two ? SpatialSoundBlend : 0f;
        voice.Play();
        current++;
        if (current >= audioSources.Length) current = 0;
    }

    public void MenuHighlight() => PlayMenu(highlightSound);
    public void MenuSelect() => PlayMenu(selectSound);
    public void MenuObjective() => PlayMenu(objectiveSound);

    /// <summary>The hacking chatter; a call while it still plays leaves it alone.</summary>
    public void Hacking()
    {
        if (menuAudioSource == null || menuAudioSource.IsPlaying) return;
        PlayMenu(hackingSound);
    }

    public void CountDown1() => PlayVoice(countDown1);
    public void CountDown2() => PlayVoice(countDown2);
    public void CountDown3() => PlayVoice(countDown3);
    public void CountDown4() => PlayVoice(countDown4);
    public void CountDown5() => PlayVoice(countDown5);
    public void UnitDestroyed() => PlayVoice(unitDestroyed);
    public void UnitReady() => PlayVoice(unitReady);
    public void Repair() => PlayVoice(repairSound);
    public void SelectArea() => PlayVoice(selectArea);
    public void AreaSelected() => PlayVoice(areaSelected);
    public void SelectUnit() => PlayVoice(selectUnit);
    public void UnitSelected() => PlayVoice(unitSelected);

    public void AbilityFull() => PlayLimited(abilityFull);
    public void ReloadWeapon() => PlayLimited(reloadSound);
    public void SpecialActivate() => PlayLimited(specialActivateSound);
    public void SpecialDeactivate() => PlayLimited(specialDeactivateSound);

    void PlayMenu(AudioClip? clip)
    {
        if (menuAudioSource == null) return;
        menuAudioSource.Clip = clip;
        menuAudioSource.Play();
    }

    void PlayVoice(AudioClip? clip) => SpawnSound(Transform.Position, clip, false, true);

    // The four announcements share one clock: at most one of them per real second, the rest dropped.
    void PlayLimited(AudioClip? clip)
    {
        float now = GameObject.World.Time.UnscaledTime;
        if (now < lastVOTime) return;
        lastVOTime = now + VoiceOverInterval;
        PlayVoice(clip);
    }

    static void BuildVoice(GameObject voice) => voice.AddComponent<AudioSource>();
}
