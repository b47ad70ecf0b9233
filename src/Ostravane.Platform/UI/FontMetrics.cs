namespace Ostravane.Platform;

/// <summary>
/// Glyph measurements for text layout, in ems (multiples of the font size). The desktop supplies the
/// loaded font's; tests and servers use <see cref="HeadlessFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after the character, in ems.</summary>
    float Advance(int codepoint, bool bold);
    /// <summary>Height above the baseline, in ems.</summary>
    float Ascent { get; }
    /// <summary>Depth below the baseline (positive), in ems.</summary>
    float Descent { get; }
    /// <summary>Baseline-to-baseline distance of one size, in ems.</summary>
    float LineHeight { get; }
    /// <summary>Changes when the measurements change (more glyphs loaded); texts lay out again.</summary>
    int Version { get; }
}

/// <summary>The metrics every text uses.</summary>
public static class FontMetrics
{
    static IFontMetrics current = new HeadlessFontMetrics();

    public static IFontMetrics Current
    {
        get => current;
        set => current = value ?? new HeadlessFontMetrics();
    }
}

/// <summary>Fixed advances: half an em for narrow characters, a full em for CJK and full-width ones.</summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public float Advance(int codepoint, bool bold) => TextScript.IsWide(codepoint) ? 1f : 0.5f;
    public float Ascent => 0.8f;
    public float Descent => 0.2f;
    public float LineHeight => 1.2f;
    public int Version => 0;
}

/// <summary>Character classes that line breaking and measuring need.</summary>
public static class TextScript
{
    /// <summary>East Asian wide characters: CJK ideographs, kana, hangul, full-width forms and CJK punctuation.</summary>
    public static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0x303E) || (c >= 0x3041 && c <= 0x33FF) ||
        (c >= 0x3400 && c <= 0x4DBF) || (c >= 0x4E00 && c <= 0x9FFF) || (c >= 0xA000 && c <= 0xA4CF) ||
        (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) ||
        (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x20000 && c <= 0x3FFFD);

    /// <summary>Punctuation that must not begin a line.</summary>
    public static bool NoBreakBefore(int c) => c switch
    {
        '，' or '。' or '、' or '：' or '；' or '！' or '？' or '）' or '」' or '』' or '】' or '》' or '…' or '%' or
        ',' or '.' or ':' or ';' or '!' or '?' or ')' or ']' => true,
        _ => false,
    };

    /// <summary>Punctuation that must not end a line.</summary>
    public static bool NoBreakAfter(int c) => c is '（' or '「' or '『' or '【' or '《' or '(' or '[';

    public static bool IsWhitespace(int c) => c == ' ' || c == '\t' || c == 0x3000 || c == '\n' || c == 0xA0;
}
