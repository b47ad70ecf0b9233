/*
 * Turns the bytes of a font file into character widths and line measures in ems, so a caller
 * multiplies them by a font size. Load passes the bytes to Parse, which finds the four tables it
 * needs, reads the vertical values and advances, and has ReadCmap build the character map. The
 * private constructor then scales the vertical values. After that nothing here changes the
 * instance, and Advance and HasGlyph are plain lookups.
 */
using System.Buffers.Binary;

namespace Ostravane.Platform;

/// <summary>
/// The measurements of a TrueType font file (its character map, advances and vertical metrics), read
/// without drawing a glyph, so texts lay out exactly as the desktop draws them, headless too.
/// </summary>
public sealed class TrueTypeMetrics : IFontMetrics
{
    readonly Dictionary<int, ushort> glyphOf = new();
    /// <summary>
    /// Raw advances in font units, indexed by glyph number. Parse gives the array at least one
    /// entry, so the clamped index in Advance cannot become -1.
    /// </summary>
    readonly ushort[] advances;
    readonly float unitsPerEm;

    TrueTypeMetrics(Dictionary<int, ushort> map, ushort[] advances, float unitsPerEm, float ascent, float descent, float gap)
    {
        glyphOf = map;
        this.advances = advances;
        this.unitsPerEm = unitsPerEm;
        Ascent = ascent / unitsPerEm;
        // The font stores descent as a negative number below the baseline, so it is negated here
        // and subtracted in the line height. With 1000 units per em, ascent 800, descent -200 and
        // gap 90, this gives 0.8, 0.2 and 1.09.
        Descent = -descent / unitsPerEm;
        LineHeight = (ascent - descent + gap) / unitsPerEm;
    }

    /// <summary>Extra advance of bold characters, which the desktop draws thickened.</summary>
    public const float BoldExtra = 0.04f;

    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }
    public int Version => 1;

    /// <summary>The number of characters the font maps.</summary>
    public int CharacterCount => glyphOf.Count;

    /// <summary>Ascent plus descent in font units per em: the height a raylib "size" measures.</summary>
    public float Height => Ascent + Descent;

    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    public float Advance(int codepoint, bool bold)
    {
        float extra = bold ? BoldExtra : 0f;
        // Unmapped characters still take up room: a full em when wide, half an em otherwise.
        if (!glyphOf.TryGetValue(codepoint, out var glyph)) return (TextScript.IsWide(codepoint) ? 1f : 0.5f) + extra;
        // A font may list fewer advances than glyphs, and the remaining glyphs share the last one.
        // With 3 entries, glyph 10 uses index 2.
        int i = Math.Min(glyph, advances.Length - 1);
        return advances[i] / unitsPerEm + extra;
    }

    /// <summary>Reads a font file; null with a log line when it is not a TrueType font we can read.</summary>
    public static TrueTypeMetrics? Load(byte[] data, string name = "font")
    {
        try
        {
            return Parse(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            Log.Error($"cannot read the font {name}: {e.Message}");
            return null;
        }
    }

    static TrueTypeMetrics Parse(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) throw new InvalidDataException("too short for a font");
        uint version = U32(d, 0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("not a TrueType font (collections and CFF fonts are not supported)");
        int tables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = U32(d, rec);
            int offset = checked((int)U32(d, rec + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("a required table (head, hhea, hmtx, cmap) is missing");
        float upem = U16(d, head + 18);
        if (upem <= 0) throw new InvalidDataException("units per em is 0");
        short ascent = S16(d, hhea + 4), descent = S16(d, hhea + 6), gap = S16(d, hhea + 8);
        int metrics = U16(d, hhea + 34);
        var advances = new ushort[Math.Max(1, metrics)];
        // Entries are 4 bytes apart because a side bearing, not needed here, follows each 2-byte
        // advance.
        for (int i = 0; i < metrics; i++) advances[i] = U16(d, hmtx + i * 4);
        return new TrueTypeMetrics(ReadCmap(d, cmap), advances, upem, ascent, descent, gap);
    }

    static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int at = cmap + checked((int)U32(d, rec + 4));
            int format = U16(d, at);
            if (format == 12 && (platform == 3 && encoding == 10 || platform == 0)) format12 = at;
            else if (format == 4 && (platform == 3 && encoding == 1 || platform == 0)) format4 = at;
        }
        var map = new Dictionary<int, ushort>();
        // Format 12 wins when both exist, because format 4 cannot map characters above 0xFFFF.
        if (format12 >= 0)
        {
            uint groups = U32(d, format12 + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = format12 + 16 + checked((int)g * 12);
                uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
                // Glyphs run in step with characters: a group starting at 0x1F600 with glyph 500
                // maps 0x1F602 to 502. The cap at the last Unicode code point bounds the loop
                // whatever end the file gives.
                for (uint c = start; c <= end && c <= 0x10FFFF; c++) map[(int)c] = (ushort)(glyph + (c - start));
            }
            return map;
        }
        if (format4 < 0) throw new InvalidDataException("no Unicode character map");
        int segments = U16(d, format4 + 6) / 2;
        // Four parallel arrays follow one another, with 2 padding bytes after the first. For 3
        // segments they start at 14, 22, 28 and 34 from the subtable.
        int ends = format4 + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            short delta = S16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 65536, as the format requires: character 65 with delta -29
                // gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot, not from the subtable,
                    // which is why rangeAt is kept.
                    int g = U16(d, rangeAt + range + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                // Glyph 0 means missing. Leaving it out makes HasGlyph false and lets Advance use
                // its fallback width.
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
        return map;
    }

    /// <summary>
    /// TrueType numbers are big-endian. Slice throws ArgumentOutOfRangeException past the end of
    /// the data, which Load turns into null, so the parsing code needs no length checks of its own.
    /// </summary>
    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
