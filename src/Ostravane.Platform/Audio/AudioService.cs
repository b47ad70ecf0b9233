using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The world's sound: the device, the mixer, the listener and every enabled source. Late in each frame
/// (before drawing) it advances the mixer, sends each voice its volume, pan and pitch from the source,
/// its group chain and its distance to the listener, lets the device run on by the real frame time and
/// forgets voices that have played out.
/// </summary>
public sealed class AudioService : IWorldService, IDisposable
{
    IAudioBackend backend;
    World? world;
    readonly Action update;
    // Room for a full field's engines, guns and voices: the first crowded moment of a match does not grow it.
    readonly List<AudioSource> sources = new(128);
    readonly List<AudioListener> listeners = new();
    readonly List<AudioMixer> mixers = new();
    readonly Dictionary<AudioClip, int> uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>A service on the headless device.</summary>
    public AudioService() : this(new HeadlessAudio()) { }

    public AudioService(IAudioBackend backend)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        update = Update;
        Mixer = new AudioMixer();
        mixers.Add(Mixer);
    }

    public IAudioBackend Backend => backend;
    /// <summary>The world's mixer: sources without a group play into its master group.</summary>
    public AudioMixer Mixer { get; }
    /// <summary>The listener positional sounds are heard from: the one enabled last; null plays everything flat.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;
    /// <summary>Sources currently enabled.</summary>
    public int SourceCount => sources.Count;

    void IWorldService.Attach(World w)
    {
        world = w;
        w.AddSystem(FramePhase.Render, update, -500);
    }

    /// <summary>Adds another mixer to advance each frame (the world's own is always advanced).</summary>
    public void AddMixer(AudioMixer mixer)
    {
        if (!mixers.Contains(mixer)) mixers.Add(mixer);
    }

    /// <summary>Frees the device's copy of a clip; sources playing it stop.</summary>
    public void Release(AudioClip clip)
    {
        if (!uploaded.Remove(clip, out int handle)) return;
        backend.ReleaseClip(handle);
    }

    public void Dispose()
    {
        for (int i = sources.Count - 1; i >= 0; i--) sources[i].Stop();
        foreach (var handle in uploaded.Values) backend.ReleaseClip(handle);
        uploaded.Clear();
        (backend as IDisposable)?.Dispose();
    }

    internal void AddSource(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void RemoveSource(AudioSource s) => sources.Remove(s);
    internal void AddListener(AudioListener l) { listeners.Remove(l); listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal int Start(AudioSource source, AudioClip clip, float startSeconds, float volumeScale, bool loop)
    {
        if (!uploaded.TryGetValue(clip, out int handle))
        {
            handle = backend.CreateClip(clip);
            if (handle == 0)
            {
                Log.Warning($"the sound device refused clip {clip.Name}");
                return 0;
            }
            uploaded[clip] = handle;
        }
        Settings(source, volumeScale, loop, out var settings);
        return backend.StartVoice(handle, settings, startSeconds);
    }

    void Update()
    {
        var time = world!.Time;
        float real = time.UnscaledDeltaTime, game = time.DeltaTime;
        float cutoff = AudioMixer.OpenLowPassHz;
        for (int i = 0; i < mixers.Count; i++)
        {
            mixers[i].Advance(game, real);
            cutoff = MathF.Min(cutoff, mixers[i].LowPassCutoff);
        }
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Voice != 0)
            {
                Settings(s, 1f, s.Loop, out var settings);
                backend.UpdateVoice(s.Voice, settings);
            }
            for (int k = 0; k < s.OneShots.Count; k++)
            {
                Settings(s, s.OneShots[k].Scale, false, out var settings);
                backend.UpdateVoice(s.OneShots[k].Voice, settings);
            }
        }
        backend.Update(real, cutoff);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Voice != 0 && !backend.IsVoicePlaying(s.Voice))
            {
                backend.StopVoice(s.Voice);
                s.Voice = 0;
            }
            for (int k = s.OneShots.Count - 1; k >= 0; k--)
            {
                int v = s.OneShots[k].Voice;
                if (backend.IsVoicePlaying(v)) continue;
                backend.StopVoice(v);
                s.OneShots.RemoveAt(k);
            }
        }
    }

    void Settings(AudioSource s, float volumeScale, bool loop, out VoiceSettings settings)
    {
        var position = s.WorldPosition;
        float gain = s.Mute ? 0f : s.Volume * volumeScale * (s.OutputGroup ?? Mixer.Master).EffectiveGain;
        float pan = 0f;
        float blend = s.SpatialBlend;
        var listener = Listener;
        if (blend > 0f && listener != null && listener.Exists)
        {
            var offset = position - listener.Transform.Position;
            float distance = offset.Length();
            gain *= 1f + (s.Attenuation(distance) - 1f) * blend;
            if (distance > 1e-4f)
            {
                var local = listener.Transform.InverseTransformDirection(offset / distance);
                pan = Math.Clamp(local.X, -1f, 1f) * blend;
            }
        }
        settings = new VoiceSettings
        {
            Volume = Math.Clamp(gain, 0f, 1f),
            Pan = pan,
            Pitch = s.Pitch,
            Loop = loop,
            Position = position,
        };
    }
}
