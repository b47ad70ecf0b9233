/*
 * Turns a marked-up string into positioned characters and icons that a text drawer can read back.
 * Build runs three passes over two shared buffers, and their order matters: Parse fills the glyph
 * buffer with sizes and advances, BreakLines sums those advances to cut the glyphs into lines, and
 * Place measures the lines and writes the final coordinates. The markup in force is stamped on
 * each glyph during parsing, so the later passes read glyphs and never look at tags. Glyphs and
 * Lines are views of the reused buffers, so they describe the latest build and should not be held
 * across the next one.
 */
using System.Globalization;
using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The align tag stores these values in an sbyte where −1 means "no tag", so every member must stay
/// at zero or above.
/// </summary>
public enum HorizontalAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>One laid-out character or icon of a text. Positions are the pen's point on the baseline, in the text's own units (y up).</summary>
public struct TextGlyph
{
    /// <summary>The character, or 0 for an icon.</summary>
    public int Codepoint;
    /// <summary>The icon number on the icon sheet, or −1 for a character.</summary>
    public int Sprite;
    /// <summary>An icon drawn in the text colour instead of its own colours.</summary>
    public bool Tint;
    /// <summary>
    /// Advance is already multiplied by Size, so widths are plain sums of it. It is 0 for a line
    /// break.
    /// </summary>
    public float X, Y, Size, Advance;
    /// <summary>The markup colour, when <see cref="HasColor"/>; otherwise the text's own colour applies.</summary>
    public Vector4 Color;
    public bool HasColor;
    public bool Bold, Strike;
    /// <summary>Spaces and line breaks: counted as characters, not drawn.</summary>
    public bool IsWhitespace;
    /// <summary>
    /// Index into the layout's lines, written by EndLine when the line holding this glyph is
    /// closed.
    /// </summary>
    public int Line;

    /// <summary>
    /// Added to the baseline in Place. It moves this glyph only; the line's ascent, descent and
    /// spacing ignore it.
    /// </summary>
    internal float VOffset;
    internal float LineHeight; // NaN: the font's own
    internal sbyte Align;      // −1: the text's own
}

/// <summary>One line of a laid-out text.</summary>
public struct TextLine
{
    /// <summary>
    /// A range of the glyph buffer. Count includes the spaces at the line's end and the line break
    /// that closed it.
    /// </summary>
    public int First, Count;
    /// <summary>
    /// Width leaves out whitespace at the line's end, so it can be less than the sum of the
    /// advances. Ascent and Descent are both distances from the baseline, up and down, so the
    /// line's bottom is Baseline − Descent.
    /// </summary>
    public float X, Width, Baseline, Ascent, Descent;
    /// <summary>The largest size on the line.</summary>
    public float Size;
    /// <summary>
    /// Decided by the line's first glyph, or by the text's own setting when the line is empty.
    /// </summary>
    public HorizontalAlignment Alignment;
}

/// <summary>
/// A text laid out: its characters with markup applied, broken into lines inside a width. Rebuilt only
/// when the text or its settings change; the buffers are kept between builds.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Doubled when full. Slots from glyphCount on may hold glyphs of an earlier, longer text, so
    /// loops must stop at the count and not at the array's length.
    /// </summary>
    TextGlyph[] glyphs = new TextGlyph[64];
    TextLine[] lines = new TextLine[8];
    int glyphCount, lineCount;

    // markup state stacks, reused between builds
    readonly Vector4[] colorStack = new Vector4[16];
    /// <summary>
    /// This stack and the two below hold the value to go back to when a tag closes. The colour
    /// stack differs: it holds the colours that were opened, and closing looks at the entry left on
    /// top.
    /// </summary>
    readonly float[] sizeStack = new float[16];
    readonly float[] voffsetStack = new float[16];
    readonly sbyte[] alignStack = new sbyte[16];

    /// <summary>Every character (spaces and line breaks included) and icon, in text order. Tags are not characters.</summary>
    public ReadOnlySpan<TextGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);
    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, lineCount);

    /// <summary>The number of characters a visible-character limit counts.</summary>
    public int CharacterCount => glyphCount;

    /// <summary>Width of the widest line and height from the first line's top to the last one's bottom.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>The characters as plain text (tags removed, icons as U+FFFC), for tests and logs.</summary>
    public string PlainText()
    {
        var chars = new System.Text.StringBuilder(glyphCount);
        for (int i = 0; i < glyphCount; i++)
        {
            var g = glyphs[i];
            if (g.Sprite >= 0) chars.Append('\uFFFC');
            else chars.Append(char.ConvertFromUtf32(g.Codepoint));
        }
        return chars.ToString();
    }

    /// <summary>Parses the markup and lays the text out in <paramref name="box"/> (the element's rectangle).</summary>
    public void Build(string? text, in TextSettings settings, UiRect box, IFontMetrics metrics) =>
        Build((text ?? "").AsSpan(), settings, box, metrics);

    /// <summary>The same, from characters.</summary>
    public void Build(ReadOnlySpan<char> text, in TextSettings settings, UiRect box, IFontMetrics metrics)
    {
        // Resetting the counts is enough to start over, because Add and EndLine clear each slot as
        // they hand it out.
        glyphCount = 0;
        lineCount = 0;
        Parse(text, settings, metrics);
        BreakLines(settings, box.Width, metrics);
        Place(settings, box, metrics);
    }

    // ---- markup ----

    void Parse(ReadOnlySpan<char> text, in TextSettings settings, IFontMetrics metrics)
    {
        // The depths are local and start at zero, so a tag left open in one build cannot leak into
        // the next and the stacks need no clearing.
        int colorDepth = 0, sizeDepth = 0, voffsetDepth = 0, alignDepth = 0;
        bool hasColor = false;
        Vector4 color = default;
        // NaN stands for "no line height set". Place tests for it, and TryNumber refuses NaN in
        // markup, so a tag cannot produce it by accident.
        float size = settings.FontSize, voffset = 0f, lineHeight = float.NaN;
        sbyte align = -1;
        // Counters and not flags, so nested tags work: after <b><b></b> the text is still bold.
        int bold = 0, strike = 0;

        for (int i = 0; i < text.Length;)
        {
            char ch = text[i];
            if (settings.RichText && ch == '<')
            {
                int found = text[(i + 1)..].IndexOf('>');
                int close = found < 0 ? -1 : i + 1 + found;
                // Skips an empty "<>" and limits the tag's content to 127 characters, so a stray
                // '<' does not swallow a long stretch of text. For "<b>" at i = 0, found is 1,
                // close is 2 and the slice is "b".
                if (close > i + 1 && close - i <= 128)
                {
                    var tag = text.Slice(i + 1, close - i - 1).Trim();
                    // A tag that is not accepted falls through to the code below: its '<' becomes
                    // an ordinary character and the rest is read as text, so unknown markup shows
                    // as typed.
                    if (ApplyTag(tag, settings, metrics, ref hasColor, ref color, ref colorDepth, ref size, ref sizeDepth,
                            ref voffset, ref voffsetDepth, ref lineHeight, ref align, ref alignDepth, ref bold, ref strike))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp;
            // With rich text on, a backslash followed by the letter n is also a line break. A
            // surrogate pair becomes one glyph and so counts once towards the visible-character
            // limit. Carriage returns are dropped, which makes "\r\n" a single break.
            if (ch == '\\' && settings.RichText && i + 1 < text.Length && text[i + 1] == 'n') { cp = '\n'; i += 2; }
            else if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i += 2; }
            else if (ch == '\r') { i++; continue; }
            else { cp = ch; i++; }

            ref var g = ref Add();
            g.Codepoint = cp;
            g.Sprite = -1;
            g.Size = size;
            g.Bold = bold > 0;
            g.IsWhitespace = TextScript.IsWhitespace(cp);
            // The metrics give the advance for size 1, which is scaled here. A line break gets
            // zero so that it adds nothing to its line's width.
            g.Advance = cp == '\n' ? 0f : metrics.Advance(cp, g.Bold) * size;
            Style(ref g, hasColor, color, strike, voffset, lineHeight, align);
        }
    }

    /// <summary>
    /// Returns true when the tag is consumed and false when it should show as typed. Each false
    /// return comes before any markup state is changed, and new tags should keep to that, since the
    /// caller goes on with the same state.
    /// </summary>
    bool ApplyTag(ReadOnlySpan<char> tag, in TextSettings settings, IFontMetrics metrics,
        ref bool hasColor, ref Vector4 color, ref int colorDepth, ref float size, ref int sizeDepth,
        ref float voffset, ref int voffsetDepth, ref float lineHeight, ref sbyte align, ref int alignDepth,
        ref int bold, ref int strike)
    {
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (Is(name, "b")) { if (bold > 0) bold--; return true; }
            if (Is(name, "s")) { if (strike > 0) strike--; return true; }
            if (Is(name, "color"))
            {
                // The colour to return to is the entry below the closed one. With red and then
                // blue open, the first close leaves depth 1 and picks red; the second leaves depth
                // 0 and clears hasColor. A surplus closing tag is consumed without effect.
                if (colorDepth > 0) colorDepth--;
                hasColor = colorDepth > 0;
                if (hasColor) color = colorStack[colorDepth - 1];
                return true;
            }
            // With nothing left on the stack, a closing tag falls back to the text's own setting.
            // The offset and alignment tags below follow the same pattern.
            if (Is(name, "size")) { if (sizeDepth > 0) size = sizeStack[--sizeDepth]; else size = settings.FontSize; return true; }
            if (Is(name, "voffset")) { if (voffsetDepth > 0) voffset = voffsetStack[--voffsetDepth]; else voffset = 0f; return true; }
            if (Is(name, "align")) { if (alignDepth > 0) align = alignStack[--alignDepth]; else align = -1; return true; }
            // Line height has no stack, so closing it returns to the font's own height even inside
            // another line-height tag.
            if (Is(name, "line-height")) { lineHeight = float.NaN; return true; }
            return false;
        }

        SplitTag(tag, out var tagName, out var value, out var rest);
        if (Is(tagName, "b") && value.IsEmpty) { bold++; return true; }
        if (Is(tagName, "s") && value.IsEmpty) { strike++; return true; }
        if (Is(tagName, "br") && value.IsEmpty)
        {
            // Matches the glyph Parse makes for '\n', so BreakLines treats both alike. Advance
            // stays 0 from Add.
            ref var g = ref Add();
            g.Codepoint = '\n';
            g.Sprite = -1;
            g.Size = size;
            g.IsWhitespace = true;
            Style(ref g, hasColor, color, strike, voffset, lineHeight, align);
            return true;
        }
        if (Is(tagName, "color"))
        {
            if (!TryParseColor(value, out var c)) return false;
            if (colorDepth < colorStack.Length) colorStack[colorDepth++] = c;
            color = c;
            hasColor = true;
            return true;
        }
        if (Is(tagName, "size"))
        {
            // The old size is pushed after the new one is worked out from it. With a text size of
            // 36, <size=50%> gives 18 and <size=+4> inside it gives 22; the two closing tags
            // return to 18 and then 36.
            if (!TryParseSize(value, settings.FontSize, size, out var s)) return false;
            if (sizeDepth < sizeStack.Length) sizeStack[sizeDepth++] = size;
            size = s;
            return true;
        }
        if (Is(tagName, "voffset"))
        {
            // Here an em is the current size, so the offset follows an enclosing size tag. In the
            // size and line-height tags an em is the text's own font size.
            if (!TryParseLength(value, size, out var v)) return false;
            if (voffsetDepth < voffsetStack.Length) voffsetStack[voffsetDepth++] = voffset;
            voffset = v;
            return true;
        }
        if (Is(tagName, "line-height"))
        {
            if (value.EndsWith("%"))
            {
                if (!TryNumber(value[..^1], out var pct)) return false;
                // A percentage scales the font's natural line height at the text's size. With
                // metrics.LineHeight at 1.2 and a font size of 36, 50% gives 21.6.
                lineHeight = metrics.LineHeight * settings.FontSize * pct / 100f;
                return true;
            }
            if (!TryParseLength(value, settings.FontSize, out var lh)) return false;
            lineHeight = lh;
            return true;
        }
        if (Is(tagName, "align"))
        {
            sbyte a;
            if (Is(value, "left")) a = (sbyte)HorizontalAlignment.Left;
            else if (Is(value, "center")) a = (sbyte)HorizontalAlignment.Center;
            else if (Is(value, "right")) a = (sbyte)HorizontalAlignment.Right;
            else return false;
            if (alignDepth < alignStack.Length) alignStack[alignDepth++] = align;
            align = a;
            return true;
        }
        if (Is(tagName, "sprite"))
        {
            // Only negative numbers are refused here. The index is not compared with the sheet, so
            // a number past its end still takes one em of width.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index < 0) return false;
            bool tint = false;
            // Reads the remaining attributes one at a time and ignores unknown names. Each pass
            // consumes at least a name or an '=', so the loop ends.
            while (!rest.IsEmpty)
            {
                SplitTag(rest, out var attr, out var attrValue, out rest);
                // Any value that does not begin with '0' turns the tint on; "tint" without a value
                // leaves it off.
                if (Is(attr, "tint")) tint = attrValue.Length > 0 && attrValue[0] != '0';
            }
            ref var g = ref Add();
            g.Codepoint = 0;
            g.Sprite = index;
            g.Tint = tint;
            g.Size = size;
            g.Advance = size * SpriteAdvance;
            Style(ref g, hasColor, color, strike, voffset, lineHeight, align);
            return true;
        }
        return false;
    }

    /// <summary>An icon is one em wide.</summary>
    public const float SpriteAdvance = 1f;

    /// <summary>
    /// Copies the markup in force onto the glyph, so a later tag cannot change characters already
    /// parsed. Size and bold are left to the caller.
    /// </summary>
    static void Style(ref TextGlyph g, bool hasColor, Vector4 color, int strike, float voffset, float lineHeight, sbyte align)
    {
        g.HasColor = hasColor;
        g.Color = hasColor ? color : Vector4.One;
        g.Strike = strike > 0;
        g.VOffset = voffset;
        g.LineHeight = lineHeight;
        g.Align = align;
    }

    /// <summary>Splits "name=value rest" (value may be quoted).</summary>
    static void SplitTag(ReadOnlySpan<char> tag, out ReadOnlySpan<char> name, out ReadOnlySpan<char> value, out ReadOnlySpan<char> rest)
    {
        tag = tag.TrimStart();
        // The name ends at the first '=' or space. "sprite=8 tint=1" gives the name "sprite", the
        // value "8" and the rest "tint=1".
        int end = 0;
        while (end < tag.Length && tag[end] != '=' && tag[end] != ' ') end++;
        name = tag[..end];
        value = default;
        rest = tag[end..].TrimStart();
        // The '=' must follow the name directly; after a space the value stays empty and the
        // remainder goes to rest.
        if (end < tag.Length && tag[end] == '=')
        {
            var after = tag[(end + 1)..].TrimStart();
            if (after.Length > 0 && (after[0] == '"' || after[0] == '\''))
            {
                // q counts from after the opening quote, so the closing quote sits at q + 1 and
                // the rest starts at q + 2. For "red" in quotes, q is 3. Without a closing quote,
                // everything left is the value.
                int q = after[1..].IndexOf(after[0]);
                if (q < 0) { value = after[1..]; rest = default; }
                else { value = after.Slice(1, q); rest = after[(q + 2)..].TrimStart(); }
            }
            else
            {
                int sp = after.IndexOf(' ');
                value = sp < 0 ? after : after[..sp];
                rest = sp < 0 ? default : after[sp..].TrimStart();
            }
        }
    }

    static bool Is(ReadOnlySpan<char> s, string name) => s.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The invariant culture keeps '.' as the decimal point on every player's system. Infinity and
    /// NaN are refused because they would spread through the sums of widths and baselines.
    /// </summary>
    static bool TryNumber(ReadOnlySpan<char> s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>A length: plain units, "px", or "em" of <paramref name="em"/>.</summary>
    static bool TryParseLength(ReadOnlySpan<char> s, float em, out float v)
    {
        // With em = 36, "1.5em" gives 54. When the number is bad, v is still multiplied, but the
        // false result tells the caller to ignore it.
        if (s.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { bool ok = TryNumber(s[..^2], out v); v *= em; return ok; }
        if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase)) s = s[..^2];
        return TryNumber(s, out v);
    }

    /// <summary>Sizes: absolute, percent of the text's size, em, or a +/− step from the current size.</summary>
    static bool TryParseSize(ReadOnlySpan<char> s, float baseSize, float current, out float v)
    {
        v = 0f;
        if (s.IsEmpty) return false;
        // Percent is tested before the sign, so "+50%" is half of the text's size and not a step
        // from the current one.
        if (s.EndsWith("%")) { if (!TryNumber(s[..^1], out var p)) return false; v = baseSize * p / 100f; }
        else if (s[0] == '+' || s[0] == '-') { if (!TryParseLength(s[1..], baseSize, out var d)) return false; v = current + (s[0] == '+' ? d : -d); }
        else if (!TryParseLength(s, baseSize, out v)) return false;
        // A large downward step stops at zero: "-50" from size 36 gives 0, not −14.
        v = MathF.Max(0f, v);
        return true;
    }

    /// <summary>Colour names of the markup, and #rgb, #rgba, #rrggbb, #rrggbbaa.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Vector4 color)
    {
        color = Vector4.One;
        if (s.IsEmpty) return false;
        if (s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length is 3 or 4)
            {
                // Starting from ones makes the colour opaque when the alpha digit is left out.
                Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    if (d < 0) return false;
                    // Multiplying by 17 repeats the digit, as in the long form: 'f' is 15 × 17 =
                    // 255, which gives 1, and '8' is 136, the same as "88".
                    c[i] = d * 17 / 255f;
                }
                color = new Vector4(c[0], c[1], c[2], c[3]);
                return true;
            }
            if (hex.Length is 6 or 8)
            {
                Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
                for (int i = 0; i < hex.Length; i += 2)
                {
                    int hi = HexDigit(hex[i]), lo = HexDigit(hex[i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    // i moves two digits at a time, so i / 2 is the component: "ff8000" gives 1,
                    // 128/255 and 0.
                    c[i / 2] = (hi * 16 + lo) / 255f;
                }
                color = new Vector4(c[0], c[1], c[2], c[3]);
                return true;
            }
            return false;
        }
        if (Is(s, "white")) color = new(1, 1, 1, 1);
        else if (Is(s, "black")) color = new(0, 0, 0, 1);
        else if (Is(s, "red")) color = new(1, 0, 0, 1);
        else if (Is(s, "green")) color = new(0, 1, 0, 1);
        else if (Is(s, "blue")) color = new(0, 0, 1, 1);
        else if (Is(s, "yellow")) color = new(1, 1, 0, 1);
        else if (Is(s, "orange")) color = new(1, 128 / 255f, 0, 1);
        else if (Is(s, "purple")) color = new(160 / 255f, 32 / 255f, 240 / 255f, 1);
        else if (Is(s, "grey") || Is(s, "gray")) color = new(0.5f, 0.5f, 0.5f, 1);
        else if (Is(s, "cyan")) color = new(0, 1, 1, 1);
        else if (Is(s, "magenta")) color = new(1, 0, 1, 1);
        else return false;
        return true;
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// The reference points into the buffer and is only good until the next Add, which may move the
    /// glyphs to a larger array. A cleared glyph has Sprite 0, which is a valid icon number, so
    /// callers adding a character must set it to −1.
    /// </summary>
    ref TextGlyph Add()
    {
        if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
        ref var g = ref glyphs[glyphCount++];
        g = default;
        return ref g;
    }

    // ---- lines ----

    void BreakLines(in TextSettings settings, float width, IFontMetrics metrics)
    {
        // A box without width turns wrapping off; otherwise nearly every character would end up on
        // a line of its own.
        bool wrap = settings.WordWrap && width > 0f;
        // breakAt is the index of the glyph that would start the next line at the latest allowed
        // break, or −1 when the line has none yet.
        int lineStart = 0, breakAt = -1;
        float x = 0f;
        for (int i = 0; i < glyphCount; i++)
        {
            ref var g = ref glyphs[i];
            if (g.Codepoint == '\n' && g.Sprite < 0)
            {
                // The line break belongs to the line it ends, so the glyph ranges stay contiguous
                // and every glyph has a line.
                EndLine(lineStart, i + 1);
                lineStart = i + 1;
                breakAt = -1;
                x = 0f;
                continue;
            }
            // Whitespace never forces a wrap. Spaces may run past the edge, and Place leaves them
            // out of the line's width.
            if (!g.IsWhitespace)
            {
                if (i > lineStart && CanBreakBefore(i)) breakAt = i;
                // The small tolerance keeps rounding from wrapping text that just fits. Requiring
                // i > lineStart leaves at least one glyph on each line, so a glyph wider than the
                // box stays there and overflows.
                if (wrap && x + g.Advance > width + 0.001f && i > lineStart)
                {
                    // Without an allowed break the word is cut at this glyph. With advances of 1
                    // and width 5, "abc def" overflows at 'e' while breakAt is 4, so the first
                    // line takes "abc " and the next starts at 'd'.
                    int next = breakAt > lineStart ? breakAt : i;
                    EndLine(lineStart, next);
                    lineStart = next;
                    breakAt = -1;
                    x = 0f;
                    // Glyphs between the break and i have moved to the new line, so their width is
                    // summed again; in that example x becomes 1 for 'd'.
                    for (int k = lineStart; k < i; k++) x += glyphs[k].Advance;
                }
            }
            x += g.Advance;
            // A normal space allows a break after itself. The no-break space, 0xA0, does not, so
            // it holds its neighbours together.
            if (g.IsWhitespace && g.Codepoint != 0xA0) breakAt = i + 1;
        }
        // Closes the last line. Empty text still gets one empty line, and the lineCount test also
        // keeps the index glyphCount − 1 from being read when there are no glyphs. "a\n" gives a
        // line of two glyphs and then an empty one.
        if (lineStart < glyphCount || lineCount == 0 || glyphs[glyphCount - 1].Codepoint == '\n') EndLine(lineStart, glyphCount);
    }

    /// <summary>
    /// Needs i ≥ 1, which the caller ensures by testing i &gt; lineStart first. Between two narrow
    /// characters there is no break, so such words split only at spaces or when they have no other
    /// break.
    /// </summary>
    bool CanBreakBefore(int i)
    {
        ref var prev = ref glyphs[i - 1];
        ref var cur = ref glyphs[i];
        int p = prev.Sprite >= 0 ? 0x4E00 : prev.Codepoint; // icons break like ideographs
        int c = cur.Sprite >= 0 ? 0x4E00 : cur.Codepoint;
        if (!TextScript.IsWide(p) && !TextScript.IsWide(c)) return false;
        if (prev.IsWhitespace) return false; // the space itself is the break
        return !TextScript.NoBreakBefore(c) && !TextScript.NoBreakAfter(p);
    }

    /// <summary>
    /// end is exclusive, and first == end makes an empty line. Each glyph is given its line number
    /// here.
    /// </summary>
    void EndLine(int first, int end)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        ref var line = ref lines[lineCount];
        line = default;
        line.First = first;
        line.Count = end - first;
        for (int k = first; k < end; k++) glyphs[k].Line = lineCount;
        lineCount++;
    }

    void Place(in TextSettings settings, UiRect box, IFontMetrics metrics)
    {
        // The part of the font's line height that ascent and descent leave over, for size 1, and
        // never negative.
        float gap = MathF.Max(0f, metrics.LineHeight - metrics.Ascent - metrics.Descent);
        float widest = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            float maxSize = 0f, width = 0f, trailing = 0f;
            for (int k = line.First; k < line.First + line.Count; k++)
            {
                ref var g = ref glyphs[k];
                maxSize = MathF.Max(maxSize, g.Size);
                width += g.Advance;
                // Adds up the current run of whitespace and drops to zero at any visible glyph, so
                // after the loop it holds only the run at the line's end. Advances 10, 10, 5, 5
                // for "ab" and two spaces give a width of 30 − 10 = 20.
                trailing = g.IsWhitespace ? trailing + g.Advance : 0f;
            }
            // An empty line has no glyph to take a height from, so it uses the size at the end of
            // the line above, or the text's own size when it is the first line.
            if (line.Count == 0) maxSize = l > 0 ? LastSize(l - 1) : settings.FontSize;
            line.Size = maxSize;
            line.Width = width - trailing;
            line.Ascent = maxSize * metrics.Ascent;
            line.Descent = maxSize * metrics.Descent;
            // Only the first glyph counts, so an align tag opened in the middle of a line takes
            // effect from the next line.
            line.Alignment = line.Count > 0 && glyphs[line.First].Align >= 0 ? (HorizontalAlignment)glyphs[line.First].Align : settings.Alignment;
            widest = MathF.Max(widest, line.Width);
        }

        // Baselines from the top: each step is the line-height in force at the end of the upper line,
        // else the upper line's depth, the font's gap and the lower line's height.
        float y = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            // Baselines are first measured from a top edge at 0, going down into negative values;
            // the last loop moves them into the box.
            if (l == 0) y = -line.Ascent;
            else
            {
                ref var above = ref lines[l - 1];
                float forced = above.Count > 0 ? glyphs[above.First + above.Count - 1].LineHeight : float.NaN;
                // With Ascent 0.9, Descent 0.2, LineHeight 1.2 and both lines at size 10, the step
                // is 2 + 1 + 9 = 12, the font's own line height. LineSpacing is added to a forced
                // height as well.
                float step = float.IsNaN(forced) ? above.Descent + gap * MathF.Max(above.Size, line.Size) + line.Ascent : forced;
                y -= step + settings.LineSpacing;
            }
            line.Baseline = y;
        }
        // y is the last baseline here, so y − Descent is the bottom edge. Continuing the example,
        // baselines of −9 and −21 give a bottom of −23 and a height of 23.
        float height = lineCount == 0 ? 0f : -(y - lines[lineCount - 1].Descent);
        ContentSize = new Vector2(widest, height);

        // The y of the content's top edge. Nothing is clipped: text taller than the box runs out
        // at the bottom with Top, at the top with Bottom, and at both ends with Middle.
        float top = settings.VerticalAlignment switch
        {
            VerticalAlignment.Middle => box.Y + box.Height * 0.5f + height * 0.5f,
            VerticalAlignment.Bottom => box.Y + height,
            _ => box.YMax,
        };
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            line.Baseline += top;
            // Uses the width without spaces at the end, so they do not push centred or
            // right-aligned text to the left.
            line.X = line.Alignment switch
            {
                HorizontalAlignment.Center => box.X + (box.Width - line.Width) * 0.5f,
                HorizontalAlignment.Right => box.XMax - line.Width,
                _ => box.X,
            };
            float x = line.X;
            for (int k = line.First; k < line.First + line.Count; k++)
            {
                ref var g = ref glyphs[k];
                g.X = x;
                // The offset is applied after the lines are set, so raised text does not push the
                // lines apart.
                g.Y = line.Baseline + g.VOffset;
                x += g.Advance;
            }
        }
    }

    /// <summary>
    /// The size in force at the end of a line, line break included, or 0 for a line without glyphs.
    /// </summary>
    float LastSize(int line)
    {
        ref var l = ref lines[line];
        return l.Count > 0 ? glyphs[l.First + l.Count - 1].Size : 0f;
    }
}

/// <summary>The settings a text is laid out with.</summary>
public readonly record struct TextSettings(
    float FontSize,
    HorizontalAlignment Alignment = HorizontalAlignment.Left,
    VerticalAlignment VerticalAlignment = VerticalAlignment.Top,
    bool WordWrap = true,
    bool RichText = true,
    float LineSpacing = 0f);
