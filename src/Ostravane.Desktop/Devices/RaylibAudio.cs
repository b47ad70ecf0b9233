using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ostravane.Platform;
using Raylib_cs;

namespace Ostravane.Desktop.Devices;

/// <summary>
/// The sound device through raylib: clips become sounds, each voice plays an alias of its clip's sound
/// (or a copy cut at the start time), and a low-pass over the final mix muffles everything when the stage
/// asks for it. Use <see cref="TryOpen"/>: without a device the game keeps the silent backend.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    const int MaxVoices = 64;
    const int MaxClips = 1024;

    // The mixed-audio processor runs on the device's thread: it reads only these two values.
    static volatile float lowPassAlpha = 1f;
    static readonly float[] filterState = new float[2];

    readonly Sound[] clips = new Sound[MaxClips + 1];
    readonly AudioClip?[] clipSources = new AudioClip?[MaxClips + 1];
    readonly Voice[] voices = new Voice[MaxVoices];
    int generation;
    bool processorAttached;

    struct Voice
    {
        public int Handle;
        public int Clip;
        public Sound Sound;
        public bool Alias;
        public bool Loop;
        public float Time;
        public float Pitch;
        public float Length;
    }

    RaylibAudio() { }

    /// <summary>Opens the device; null (after one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: the game runs silently");
            return null;
        }
        var audio = new RaylibAudio();
        Raylib.AttachAudioMixedProcessor(&LowPass);
        audio.processorAttached = true;
        return audio;
    }

    /// <summary>
    /// On a machine without a sound card the ALSA library prints a page of complaints while the device is
    /// looked for; our one line says it better.
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA calls this with further variadic arguments, which a handler that reads none may leave alone.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public int CreateClip(AudioClip clip)
    {
        for (int i = 1; i <= MaxClips; i++)
        {
            if (clipSources[i] != null) continue;
            clips[i] = SoundOf(clip, 0);
            clipSources[i] = clip;
            return i;
        }
        Log.Warning($"too many sound clips loaded; {clip.Name} stays silent");
        return 0;
    }

    public void ReleaseClip(int clip)
    {
        if ((uint)clip > MaxClips || clipSources[clip] == null) return;
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Handle != 0 && voices[i].Clip == clip) Free(ref voices[i]);
        Raylib.UnloadSound(clips[clip]);
        clipSources[clip] = null;
    }

    public int StartVoice(int clip, in VoiceSettings settings, float startSeconds)
    {
        if ((uint)clip > MaxClips || clipSources[clip] is not { } source) return 0;
        int slot = FreeSlot();
        if (slot < 0) return 0;
        ref var v = ref voices[slot];
        bool fromStart = startSeconds <= 0.001f || startSeconds >= source.Length;
        v.Sound = fromStart ? Raylib.LoadSoundAlias(clips[clip]) : SoundOf(source, startSeconds);
        v.Alias = fromStart;
        v.Clip = clip;
        v.Length = source.Length;
        v.Time = fromStart ? 0f : startSeconds;
        generation = (generation + 1) & 0x3FFFFF;
        v.Handle = (generation << 8) | (slot + 1);
        Apply(ref v, settings);
        Raylib.PlaySound(v.Sound);
        return v.Handle;
    }

    public void UpdateVoice(int voice, in VoiceSettings settings)
    {
        int slot = SlotOf(voice);
        if (slot >= 0) Apply(ref voices[slot], settings);
    }

    public void StopVoice(int voice)
    {
        int slot = SlotOf(voice);
        if (slot >= 0) Free(ref voices[slot]);
    }

    public bool IsVoicePlaying(int voice) => SlotOf(voice) >= 0;

    public float GetVoiceTime(int voice)
    {
        int slot = SlotOf(voice);
        return slot >= 0 ? voices[slot].Time : 0f;
    }

    public void Update(float realSeconds, float lowPassCutoffHz)
    {
        lowPassAlpha = lowPassCutoffHz >= 22000f ? 1f : 1f - MathF.Exp(-MathF.Tau * MathF.Max(lowPassCutoffHz, 10f) / 48000f);
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Handle == 0) continue;
            v.Time += realSeconds * v.Pitch;
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (!v.Loop) { Free(ref v); continue; }
            // A looping voice starts over from the clip's beginning, whatever part it started with.
            if (!v.Alias)
            {
                Raylib.UnloadSound(v.Sound);
                v.Sound = Raylib.LoadSoundAlias(clips[v.Clip]);
                v.Alias = true;
            }
            v.Time = v.Length > 0 ? v.Time % v.Length : 0f;
            Raylib.PlaySound(v.Sound);
        }
    }

    void Apply(ref Voice v, in VoiceSettings s)
    {
        v.Loop = s.Loop;
        v.Pitch = MathF.Max(0f, s.Pitch);
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(s.Volume, 0f, 1f));
        // raylib's pan runs from 1 (left) to 0 (right).
        Raylib.SetSoundPan(v.Sound, Math.Clamp((1f - s.Pan) * 0.5f, 0f, 1f));
        Raylib.SetSoundPitch(v.Sound, MathF.Max(v.Pitch, 0.001f));
    }

    void Free(ref Voice v)
    {
        Raylib.StopSound(v.Sound);
        if (v.Alias) Raylib.UnloadSoundAlias(v.Sound);
        else Raylib.UnloadSound(v.Sound);
        v = default;
    }

    int FreeSlot()
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Handle == 0) return i;
        return -1;
    }

    int SlotOf(int handle)
    {
        int slot = (handle & 0xFF) - 1;
        return handle > 0 && (uint)slot < MaxVoices && voices[slot].Handle == handle ? slot : -1;
    }

    static Sound SoundOf(AudioClip clip, float startSeconds)
    {
        var samples = clip.Samples;
        int skip = Math.Clamp((int)(startSeconds * clip.Frequency), 0, clip.FrameCount) * clip.Channels;
        int count = Math.Max(samples.Length - skip, clip.Channels);
        var data = (float*)Raylib.MemAlloc((uint)(count * sizeof(float)));
        for (int i = 0; i < count; i++) data[i] = skip + i < samples.Length ? samples[skip + i] : 0f;
        // The binding calls it a sample count; raylib reads it as frames (samples per channel).
        var wave = new Wave { SampleCount = (uint)(count / clip.Channels), SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void LowPass(void* buffer, uint frames)
    {
        float a = lowPassAlpha;
        if (a >= 1f) return;
        var s = (float*)buffer;
        float l = filterState[0], r = filterState[1];
        for (uint i = 0; i < frames; i++)
        {
            l += a * (s[i * 2] - l);
            r += a * (s[i * 2 + 1] - r);
            s[i * 2] = l;
            s[i * 2 + 1] = r;
        }
        filterState[0] = l;
        filterState[1] = r;
    }

    public void Dispose()
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Handle != 0) Free(ref voices[i]);
        for (int i = 1; i <= MaxClips; i++)
            if (clipSources[i] != null) { Raylib.UnloadSound(clips[i]); clipSources[i] = null; }
        if (processorAttached) Raylib.DetachAudioMixedProcessor(&LowPass);
        Raylib.CloseAudioDevice();
    }
}
