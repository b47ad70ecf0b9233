namespace Ostravane.Platform;

/// <summary>
/// A sound device that plays nothing but keeps time like a real one: each voice moves through its clip
/// at its pitch with the wall clock, loops or ends, so the game sees sounds finish. Tests read the
/// settings the service gave each voice.
/// </summary>
public sealed class HeadlessAudio : IAudioBackend
{
    sealed class Voice
    {
        public int Handle, Clip;
        public double Time, Length;
        public VoiceSettings Settings;
        public bool Playing;
    }

    readonly Dictionary<int, AudioClip> clips = new();
    readonly Dictionary<int, Voice> voices = new();
    readonly List<Voice> active = new();
    readonly Stack<Voice> spare = new();
    int nextClip = 1, nextVoice = 1;

    /// <summary>Most voices at once; starting more fails as a real device's would.</summary>
    public int MaxVoices { get; set; } = 256;
    public int ClipCount => clips.Count;
    public int VoiceCount => active.Count;
    /// <summary>The low-pass cutoff of the latest update.</summary>
    public float LowPassCutoff { get; private set; } = AudioMixer.OpenLowPassHz;

    /// <summary>The settings of a live voice as the service last sent them.</summary>
    public bool TryGetVoice(int voice, out VoiceSettings settings)
    {
        if (voices.TryGetValue(voice, out var v)) { settings = v.Settings; return true; }
        settings = default;
        return false;
    }

    /// <summary>The clip a live voice plays, or null.</summary>
    public AudioClip? ClipOf(int voice) =>
        voices.TryGetValue(voice, out var v) && clips.TryGetValue(v.Clip, out var c) ? c : null;

    public int CreateClip(AudioClip clip)
    {
        int handle = nextClip++;
        clips[handle] = clip;
        return handle;
    }

    public void ReleaseClip(int clip)
    {
        if (!clips.Remove(clip)) return;
        for (int i = active.Count - 1; i >= 0; i--)
            if (active[i].Clip == clip) StopVoice(active[i].Handle);
    }

    public int StartVoice(int clip, in VoiceSettings settings, float startSeconds)
    {
        if (!clips.TryGetValue(clip, out var data) || active.Count >= MaxVoices) return 0;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Handle = nextVoice++;
        v.Clip = clip;
        v.Length = data.Length;
        v.Settings = settings;
        v.Time = Math.Clamp(float.IsFinite(startSeconds) ? startSeconds : 0f, 0f, data.Length);
        v.Playing = v.Length > 0 && v.Time < v.Length;
        voices[v.Handle] = v;
        active.Add(v);
        return v.Handle;
    }

    public void UpdateVoice(int voice, in VoiceSettings settings)
    {
        if (voices.TryGetValue(voice, out var v)) v.Settings = settings;
    }

    public void StopVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        active.Remove(v);
        v.Playing = false;
        spare.Push(v);
    }

    public bool IsVoicePlaying(int voice) => voices.TryGetValue(voice, out var v) && v.Playing;

    public float GetVoiceTime(int voice) => voices.TryGetValue(voice, out var v) ? (float)v.Time : 0f;

    public void Update(float realSeconds, float lowPassCutoffHz)
    {
        LowPassCutoff = lowPassCutoffHz;
        if (!(realSeconds > 0f)) return;
        for (int i = 0; i < active.Count; i++)
        {
            var v = active[i];
            if (!v.Playing) continue;
            v.Time += realSeconds * Math.Max(0f, v.Settings.Pitch);
            if (v.Time < v.Length) continue;
            if (v.Settings.Loop) v.Time %= v.Length;
            else { v.Time = v.Length; v.Playing = false; }
        }
    }
}
