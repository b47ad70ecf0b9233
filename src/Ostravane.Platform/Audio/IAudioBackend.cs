using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// What a voice should sound like right now. The audio service has already folded in the source's
/// volume, its mixer group chain, mute and distance attenuation, so a backend only plays it out.
/// </summary>
public struct VoiceSettings
{
    /// <summary>Linear gain, 0 (silent) to 1 (full); never above 1.</summary>
    public float Volume;
    /// <summary>Stereo balance from -1 (left only) through 0 (centre) to 1 (right only).</summary>
    public float Pan;
    /// <summary>Playback rate: 1 normal, 0.5 an octave down, 2 an octave up; 0 holds the voice still. Never negative.</summary>
    public float Pitch;
    /// <summary>Whether the voice starts again from the beginning when it reaches the end.</summary>
    public bool Loop;
    /// <summary>Where the sound is in the world, for a backend that wants to spatialise by itself; pan and volume already account for it.</summary>
    public Vector3 Position;
}

/// <summary>
/// The sound device. Clips are uploaded once and referred to by handle; a voice is one playing instance
/// of a clip. Handles are positive integers, 0 never names anything. Every call happens on the main
/// thread; none may allocate once a clip is uploaded.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Uploads the clip's samples; the returned handle names them until <see cref="ReleaseClip"/>.</summary>
    int CreateClip(AudioClip clip);

    /// <summary>Frees an uploaded clip; voices still playing it are stopped first. Unknown handles are ignored.</summary>
    void ReleaseClip(int clip);

    /// <summary>Starts a new voice of the clip at <paramref name="startSeconds"/> into it; returns its handle, or 0 when the device cannot play (it then counts as finished).</summary>
    int StartVoice(int clip, in VoiceSettings settings, float startSeconds);

    /// <summary>Applies new settings to a playing voice (called every frame for each voice). Unknown or finished handles are ignored.</summary>
    void UpdateVoice(int voice, in VoiceSettings settings);

    /// <summary>Stops a voice at once and forgets its handle. Unknown handles are ignored.</summary>
    void StopVoice(int voice);

    /// <summary>False once the voice has stopped or, not looping, has played to its end.</summary>
    bool IsVoicePlaying(int voice);

    /// <summary>Seconds into the clip of the voice (wrapped when looping); 0 for unknown handles.</summary>
    float GetVoiceTime(int voice);

    /// <summary>
    /// Once per frame after the voice updates: <paramref name="realSeconds"/> of wall-clock time have passed
    /// (sound runs on even while the game is paused) and every voice is to pass through a low-pass
    /// filter at <paramref name="lowPassCutoffHz"/> (22000 or more means no filtering).
    /// </summary>
    void Update(float realSeconds, float lowPassCutoffHz);
}
