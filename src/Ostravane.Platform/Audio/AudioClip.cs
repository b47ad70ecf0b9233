using System.Buffers.Binary;

namespace Ostravane.Platform;

/// <summary>
/// A sound held in memory as interleaved 32-bit float samples in [-1, 1]. Made from float or 16-bit
/// samples, or read from a WAV file (8, 16, 24 or 32-bit integer PCM, or 32-bit float).
/// </summary>
public sealed class AudioClip
{
    readonly float[] samples;

    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 to 8 channels");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count is not a multiple of the channel count", nameof(samples));
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => samples.Length / Channels;
    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / Frequency;
    /// <summary>Interleaved samples, channel by channel within each frame.</summary>
    public ReadOnlySpan<float> Samples => samples;

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";

    /// <summary>A clip over a copy of the interleaved float samples.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency) =>
        new(name, interleaved.ToArray(), channels, frequency);

    /// <summary>A clip over interleaved signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        var data = new float[interleaved.Length];
        for (int i = 0; i < data.Length; i++) data[i] = interleaved[i] / 32768f;
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>A silent clip of the given length, for tests and placeholders.</summary>
    public static AudioClip Silence(string name, float seconds, int channels = 1, int frequency = 22050) =>
        new(name, new float[Math.Max(0, (int)MathF.Round(seconds * frequency)) * channels], channels, frequency);

    /// <summary>Interleaved 16-bit copies of the samples, for devices that want integers.</summary>
    public short[] ToPcm16()
    {
        var data = new short[samples.Length];
        for (int i = 0; i < data.Length; i++)
            data[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32768f), short.MinValue, short.MaxValue);
        return data;
    }

    /// <summary>Reads a WAV file's bytes. Throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !Tag(wav, 0, "RIFF") || !Tag(wav, 8, "WAVE"))
            throw new InvalidDataException($"{name}: not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > wav.Length)
            {
                // Some writers leave the data size at 0 or too large when streaming; take what is there.
                if (Tag(wav, pos, "data") && haveFormat) size = wav.Length - body;
                else throw new InvalidDataException($"{name}: chunk at byte {pos} runs past the end of the file");
            }
            var chunk = wav.Slice(body, size);
            if (Tag(wav, pos, "fmt "))
            {
                if (size < 16) throw new InvalidDataException($"{name}: format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (Tag(wav, pos, "data"))
            {
                if (!haveFormat) throw new InvalidDataException($"{name}: sample data before the format chunk");
                return Decode(name, chunk, format, channels, rate, bits);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no sample data");
    }

    /// <summary>Loads a WAV file from the content folder; logs and returns null when it is missing or unreadable.</summary>
    public static AudioClip? LoadWav(string contentPath)
    {
        var bytes = Content.ReadAllBytes(contentPath);
        if (bytes == null)
        {
            Log.Error($"sound {contentPath} not found in the content folder");
            return null;
        }
        try { return FromWav(Path.GetFileNameWithoutExtension(contentPath), bytes); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Log.Error($"sound {contentPath} cannot be read: {e.Message}");
            return null;
        }
    }

    static AudioClip Decode(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        if (channels < 1 || channels > 8) throw new InvalidDataException($"{name}: {channels} channels");
        if (rate < 1000 || rate > 384000) throw new InvalidDataException($"{name}: sample rate {rate}");
        int bytesPer = bits / 8;
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new InvalidDataException($"{name}: unsupported encoding (format {format}, {bits} bits)");
        int frames = data.Length / (bytesPer * channels);
        var output = new float[frames * channels];
        for (int i = 0; i < output.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            output[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, output, channels, rate);
    }

    static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
