/*
 * Turns a PNG file into a flat RGBA array so that tests can look at single pixels. Read walks the
 * chunks for the size and the compressed data, inflates that data, undoes each row's filter and
 * fills in alpha where the file has none. Other bit depths, colour types and interlaced files stop
 * it with a failed assertion or an exception.
 */
using System.IO.Compression;

namespace Ostravane.Desktop.Tests;

/// <summary>Reads the 8-bit RGB/RGBA PNG files the program writes, into RGBA pixels (row 0 at the top).</summary>
static class PngReader
{
    public sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public (byte R, byte G, byte B) At(int x, int y)
        {
            // In a picture 10 wide, (3, 2) is pixel 23 and starts at byte 92.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static Picture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', "not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            int data = at + 8;
            if (type == "IHDR")
            {
                width = (bytes[data] << 24) | (bytes[data + 1] << 16) | (bytes[data + 2] << 8) | bytes[data + 3];
                height = (bytes[data + 4] << 24) | (bytes[data + 5] << 16) | (bytes[data + 6] << 8) | bytes[data + 7];
                Assert.Equal(8, bytes[data + 8]);
                channels = bytes[data + 9] switch { 2 => 3, 6 => 4, var c => throw new InvalidDataException($"colour type {c} not read here") };
                // Byte 12 is the interlace method; 0 means the rows come in plain order, as the
                // loop below expects.
                Assert.Equal(0, bytes[data + 12]);
            }
            else if (type == "IDAT") idat.Write(bytes, data, length);
            else if (type == "IEND") break;
            // Steps over the data and the 4-byte CRC behind it.
            at = data + length + 4;
        }
        // The IDAT chunks together hold one zlib stream, so they are joined before inflating.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // One filter byte precedes each row: at 10 RGB pixels the stride is 30, so row 2
            // starts at byte 62.
            int filter = src[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = src[y * (stride + 1) + 1 + x];
                // Left, above and above-left are read from rows already decoded, so the order of
                // both loops matters; outside the picture they count as 0.
                int a = x >= channels ? rows[y * stride + x - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
                rows[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < width * height; i++, j += channels)
        {
            rgba[i * 4] = rows[j];
            rgba[i * 4 + 1] = rows[j + 1];
            rgba[i * 4 + 2] = rows[j + 2];
            rgba[i * 4 + 3] = channels == 4 ? rows[j + 3] : (byte)255;
        }
        return new Picture(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b: for 10, 20 and 15 the
        // estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
