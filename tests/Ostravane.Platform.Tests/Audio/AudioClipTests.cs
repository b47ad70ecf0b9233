/*
 * Checks the reading of WAV bytes into float samples, the refusal of malformed input, and the
 * conversion to and from 16-bit PCM. Wav assembles the test files in memory, and the two data
 * tables pair such files with either the expected samples or a fragment of the expected error
 * message. No audio device or world is needed.
 */
using System.Text;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public sealed class AudioClipTests
{
    /// <summary>
    /// Writes the chunks in file order: an optional LIST chunk, then the format, then the data.
    /// Sizes and rates are derived from the arguments without checks, so a caller can also build
    /// invalid headers, such as one with zero channels.
    /// </summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, bool junkFirst = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size stays zero, so the readable cases pass only if the reader doesn't rely on
        // it.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (junkFirst)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(3);
            // The declared size is 3 but four bytes follow, because RIFF chunks are padded to an
            // even length. A reader that skips only three would look for the next chunk one byte
            // early.
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(0);
            // In the extensible layout the real encoding is held in the first two bytes of the
            // 16-byte subformat field; the 14 bytes after it are left zero.
            w.Write((short)format);
            w.Write(new byte[14]);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    static byte[] Shorts(params short[] v) { var b = new byte[v.Length * 2]; Buffer.BlockCopy(v, 0, b, 0, b.Length); return b; }
    static byte[] Floats(params float[] v) { var b = new byte[v.Length * 4]; Buffer.BlockCopy(v, 0, b, 0, b.Length); return b; }

    /// <summary>
    /// Expected samples are the integer divided by half its range: 16384 / 32768 = 0.5. 8-bit
    /// samples are unsigned around 128, so 192 gives (192 - 128) / 128 = 0.5.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float[]> Readable => new()
    {
        { "16-bit stereo", Wav(1, 2, 22050, 16, Shorts(16384, -32768, 0, 32767)), 2, 22050, [0.5f, -1f, 0f, 0.99997f] },
        { "8-bit mono", Wav(1, 1, 8000, 8, [128, 0, 192]), 1, 8000, [0f, -1f, 0.5f] },
        { "24-bit mono", Wav(1, 1, 44100, 24, [0, 0, 0x40, 0, 0, 0xC0]), 1, 44100, [0.5f, -0.5f] },
        { "float mono", Wav(3, 1, 48000, 32, Floats(0.25f, -0.75f)), 1, 48000, [0.25f, -0.75f] },
        { "extensible 16-bit after a padded chunk", Wav(1, 1, 16000, 16, Shorts(-16384), extensible: true, junkFirst: true), 1, 16000, [-0.5f] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Wav_files_read_to_float_samples(string kind, byte[] wav, int channels, int rate, float[] samples)
    {
        var clip = AudioClip.FromWav(kind, wav);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(samples.Length / channels, clip.FrameCount);
        Assert.Equal((float)clip.FrameCount / rate, clip.Length, 6);
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Samples[i], 4);
    }

    /// <summary>
    /// The "no data" case keeps 36 bytes: 12 of RIFF header, 8 of chunk header and 16 of format.
    /// The cut falls just before the data chunk.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not a wav", Encoding.ASCII.GetBytes("ID3 this is an mp3 really"), "not a RIFF WAVE" },
        { "adpcm", Wav(2, 1, 22050, 4, [1, 2, 3, 4]), "unsupported encoding" },
        { "no data", Wav(1, 1, 22050, 16, [])[..36], "no sample data" },
        { "zero channels", Wav(1, 0, 22050, 16, Shorts(1)), "0 channels" },
        { "chunk past the end", CutFormat(), "runs past the end" },
    };

    static byte[] CutFormat()
    {
        var wav = Wav(1, 1, 22050, 16, Shorts(1, 2));
        // Offset 16 is the size field of the format chunk, after the 12-byte RIFF header and the
        // 4-byte chunk id. 9999 is far more than the bytes that remain.
        BitConverter.GetBytes(9999).CopyTo(wav, 16);
        return wav;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_wav_files_are_refused_with_a_reason(string kind, byte[] wav, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(kind, wav));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith(kind, e.Message);
    }

    [Fact]
    public void Sixteen_bit_samples_survive_a_round_trip()
    {
        short[] pcm = [0, 1, -1, 12345, -32768, 32767];
        var clip = AudioClip.FromPcm16("round", pcm, 2, 11025);
        Assert.Equal(pcm, clip.ToPcm16());
        Assert.Equal(3, clip.FrameCount);
        // Samples outside -1 to 1 are clamped to the 16-bit limits; wrapping would turn a loud
        // peak into one of the opposite sign.
        Assert.Equal([short.MaxValue, short.MinValue], AudioClip.FromSamples("loud", [1.5f, -2f], 1, 11025).ToPcm16());
    }
}
