using System.Numerics;

namespace Ostravane.Platform;

/// <summary>How a positional sound fades with distance between the minimum and maximum distance.</summary>
public enum AudioRolloff
{
    /// <summary>Natural fall-off: full up to the minimum distance, then minimum / distance, no further fall beyond the maximum.</summary>
    Logarithmic,
    /// <summary>Full at the minimum distance, silent at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays clips from its object's place: one main clip (Play / Stop, optionally looping) and any number
/// of overlapping one-shots. Playback runs in real time, like any sound device; disabling the source
/// or deactivating its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? clip;
    float pitch = 1f, volume = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f, pendingTime;
    internal int Voice;
    internal readonly List<(int Voice, float Scale)> OneShots = new(4);
    AudioService? service;

    /// <summary>The main clip; changing it while playing stops the old one.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts the main clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Playback rate, 0 to 3 (1 is normal); 0 holds the sound still.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitch; }
    /// <summary>Loudness, 0 to 1.</summary>
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume; }
    /// <summary>0 plays flat (no direction, no distance fall-off), 1 fully from the object's place.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : spatialBlend; }
    public float MinDistance { get => minDistance; set => minDistance = float.IsFinite(value) ? MathF.Max(0.01f, value) : minDistance; }
    public float MaxDistance { get => maxDistance; set => maxDistance = float.IsFinite(value) ? MathF.Max(0.01f, value) : maxDistance; }
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;
    /// <summary>The mixer group the source plays into; the world mixer's master group when null.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>The main clip or a one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var s = service;
            if (s == null) return false;
            if (Voice != 0 && s.Backend.IsVoicePlaying(Voice)) return true;
            for (int i = 0; i < OneShots.Count; i++) if (s.Backend.IsVoicePlaying(OneShots[i].Voice)) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip. Setting it while playing jumps there; otherwise the next Play starts there.</summary>
    public float Time
    {
        get => Voice != 0 && service != null ? service.Backend.GetVoiceTime(Voice) : pendingTime;
        set
        {
            float t = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (Voice != 0 && service != null && clip != null)
            {
                service.Backend.StopVoice(Voice);
                Voice = service.Start(this, clip, t, 1f, Loop);
            }
            else pendingTime = t;
        }
    }

    protected internal override void OnEnable()
    {
        service = GameObject.World.Service<AudioService>();
        service.AddSource(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        service?.RemoveSource(this);
    }

    /// <summary>Plays the main clip from the start (or from <see cref="Time"/> when it was set while stopped), cutting off the previous play.</summary>
    public void Play()
    {
        if (!ReadyToPlay(clip)) return;
        StopMain();
        Voice = service!.Start(this, clip!, pendingTime, 1f, Loop);
        pendingTime = 0f;
    }

    /// <summary>Plays a clip once over whatever the source is already playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!ReadyToPlay(oneShot)) return;
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        int v = service!.Start(this, oneShot!, 0f, scale, false);
        if (v != 0) OneShots.Add((v, scale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (service == null) { OneShots.Clear(); return; }
        for (int i = 0; i < OneShots.Count; i++) service.Backend.StopVoice(OneShots[i].Voice);
        OneShots.Clear();
    }

    void StopMain()
    {
        if (Voice != 0) service?.Backend.StopVoice(Voice);
        Voice = 0;
    }

    bool ReadyToPlay(AudioClip? c)
    {
        if (c == null) return false;
        if (!IsActiveAndEnabled || service == null)
        {
            Log.Debug($"{GameObject.Name}: a disabled audio source cannot play {c.Name}");
            return false;
        }
        return true;
    }

    /// <summary>Gain from distance for a listener at <paramref name="distance"/>, before the spatial blend.</summary>
    internal float Attenuation(float distance)
    {
        float min = MathF.Min(minDistance, maxDistance), max = MathF.Max(minDistance, maxDistance);
        float d = Math.Clamp(distance, min, max);
        return Rolloff == AudioRolloff.Linear
            ? (max > min ? 1f - (d - min) / (max - min) : 1f)
            : min / d;
    }

    internal Vector3 WorldPosition => Transform.Position;
}
