using System.Runtime.CompilerServices;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.UI;

// The committed game font, read the way the desktop reads it.
public class GameFontTests
{
    static string RepoFile(string relative, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", relative));

    [Fact]
    public void The_game_font_has_latin_and_chinese_with_sane_metrics()
    {
        var path = RepoFile("content/fonts/ostravane-sc.ttf");
        var font = TrueTypeMetrics.Load(File.ReadAllBytes(path), path);
        Assert.NotNull(font);
        Assert.True(new FileInfo(path).Length < 5_000_000);
        foreach (var c in "Ab1%时间分数任务瞄准方式：标准，脱机模式搜索中")
            Assert.True(font!.HasGlyph(c), $"'{c}' is missing from the game font");
        Assert.InRange(font!.Ascent, 0.7f, 1.2f);
        Assert.InRange(font.Descent, 0.1f, 0.4f);
        Assert.True(font.LineHeight >= font.Ascent + font.Descent);
        // ideographs are a full em; Latin letters narrower, and an "i" narrower than an "M"
        Assert.InRange(font.Advance('时', false), 0.9f, 1.05f);
        Assert.True(font.Advance('i', false) < font.Advance('M', false));
        Assert.Equal(font.Advance('M', false) + TrueTypeMetrics.BoldExtra, font.Advance('M', true), 4);
    }

    [Fact]
    public void Every_character_the_texts_use_is_in_the_font()
    {
        var font = TrueTypeMetrics.Load(File.ReadAllBytes(RepoFile("content/fonts/ostravane-sc.ttf")))!;
        var missing = File.ReadAllText(RepoFile("content/fonts/charset.txt")).Trim().Where(c => !font.HasGlyph(c)).ToArray();
        Assert.Empty(missing);
    }

    // A character the start-up atlas lacks is rasterised when a text first shows it: the frame stalls
    // while the whole atlas is made again, and a screen opened in that moment shows gaps for a while.
    [Fact]
    public void The_start_up_atlas_holds_every_character_of_the_content_texts()
    {
        var atlas = new HashSet<char>(File.ReadAllText(RepoFile("content/fonts/charset.txt")));
        var missing = new SortedSet<char>();
        foreach (var file in Directory.EnumerateFiles(RepoFile("content"), "*.ini", SearchOption.AllDirectories))
            foreach (var c in File.ReadAllText(file))
                if (c > 0x7E && !char.IsWhiteSpace(c) && !atlas.Contains(c)) missing.Add(c);
        Assert.True(missing.Count == 0, $"content texts use characters the start-up atlas lacks: {string.Concat(missing)} (run tools/fonts/make_font.py)");
    }

    [Fact]
    public void Files_that_are_not_fonts_are_refused_with_a_log_line()
    {
        var log = LogLines.OnThisThread();
        using (log)
        {
            Assert.Null(TrueTypeMetrics.Load(new byte[] { 1, 2, 3 }, "tiny"));
            Assert.Null(TrueTypeMetrics.Load(File.ReadAllBytes(RepoFile("content/icons/icons.png")), "icons.png"));
        }
        Assert.Equal(2, log.Lines.Count(l => l.Contains("cannot read the font")));
    }
}
