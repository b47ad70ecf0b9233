/*
 * Tests the path from marked-up text to placed glyphs and lines. Lay builds a TextLayout directly
 * with fixed metrics, so the expected numbers can be worked out by hand, and the tests read its
 * plain text, glyphs and lines. The last tests go through the Text component instead, which must
 * lay out again when its value or rectangle changes. Y runs upwards with the top of the box at 0,
 * so baselines are negative and fall from line to line.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.UI;

// Layout runs on the headless metrics: narrow characters half an em, CJK a full em, ascent 0.8, descent 0.2, line 1.2.
public class RichTextTests
{
    /// <summary>
    /// The box runs from y = 0 down to −100. The default width of 0 means no wrapping: lines then
    /// end only at breaks in the text.
    /// </summary>
    static TextLayout Lay(string text, float size = 10f, float width = 0f, HorizontalAlignment align = HorizontalAlignment.Left, bool rich = true,
        VerticalAlignment vertical = VerticalAlignment.Top)
    {
        var layout = new TextLayout();
        layout.Build(text, new TextSettings(size, align, vertical, RichText: rich), new UiRect(0, -100, width, 100), new HeadlessFontMetrics());
        return layout;
    }

    /// <summary>
    /// A sprite counts as one character, U+FFFC, and a typed backslash followed by n is a line
    /// break like &lt;br&gt;. A known tag with a bad value, such as an unknown colour name, stays
    /// in the text whole. Tags may be left open or closed out of order.
    /// </summary>
    [Theory]
    [InlineData("<b><color=orange>时间: </b><color=white>12", "时间: 12")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("a\\nb", "a\nb")]
    [InlineData("<color=black><sprite=15 tint=1 ><sprite=15>", "\uFFFC\uFFFC")]
    [InlineData("<align=\"right\">PROGRESS<size=15>%", "PROGRESS%")]
    [InlineData("1 < 2 and <unknown> <color=nocolour>x", "1 < 2 and <unknown> <color=nocolour>x")]
    [InlineData("<line-height=33><voffset=-34>x</voffset></line-height>", "x")]
    public void Markup_is_removed_and_unknown_tags_stay_literal(string markup, string plain)
    {
        var layout = Lay(markup);
        Assert.Equal(plain, layout.PlainText());
        Assert.Equal(plain.Length, layout.CharacterCount);
    }

    [Fact]
    public void Markup_shows_as_typed_when_rich_text_is_off()
    {
        Assert.Equal("<b>x</b>", Lay("<b>x</b>", rich: false).PlainText());
    }

    /// <summary>
    /// Names ignore case. Hex pairs are divided by 255, so 28 is 40 / 255; in the short form f
    /// counts as ff, and a fourth pair is alpha, which is 1 when left out.
    /// </summary>
    [Theory]
    [InlineData("orange", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("YELLOW", 1f, 1f, 0f, 1f)]
    [InlineData("#2884D5", 40 / 255f, 132 / 255f, 213 / 255f, 1f)]
    [InlineData("#f00", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    public void Colours_by_name_and_hex(string value, float r, float g, float b, float a)
    {
        Assert.True(TextLayout.TryParseColor(value, out var c));
        Assert.Equal(new Vector4(r, g, b, a), c);
    }

    /// <summary>
    /// These fail for different reasons: too few digits, digits that aren't hex, and a name that
    /// isn't in the list.
    /// </summary>
    [Theory]
    [InlineData("#12")]
    [InlineData("#zzzzzz")]
    [InlineData("chartreuse")]
    public void Bad_colours_are_refused(string value) => Assert.False(TextLayout.TryParseColor(value, out _));

    /// <summary>
    /// Letters a to l are glyphs 0 to 11, since tags take no glyph. Sizes nest like colours: +5
    /// adds to the enclosing 20, but 50% is taken from the base size 10 and gives 5, not 12.5. Each
    /// closing tag returns to the size outside it, 25 and then 20.
    /// </summary>
    [Fact]
    public void Styles_apply_from_their_tag_and_end_with_the_closing_tag()
    {
        var g = Lay("a<color=red>b<color=#0000ff>c</color>d</color>e<b>f</b><s>g</s><size=20>h<size=+5>i<size=50%>j</size>k</size>l").Glyphs;
        Assert.False(g[0].HasColor);
        Assert.Equal(new Vector4(1, 0, 0, 1), g[1].Color);
        Assert.Equal(new Vector4(0, 0, 1, 1), g[2].Color);
        Assert.Equal(new Vector4(1, 0, 0, 1), g[3].Color); // back to the outer colour
        Assert.False(g[4].HasColor);
        Assert.True(g[5].Bold);
        Assert.False(g[6].Bold);
        Assert.True(g[6].Strike);
        Assert.Equal(new[] { 20f, 25f, 5f, 25f, 20f }, new[] { g[7].Size, g[8].Size, g[9].Size, g[10].Size, g[11].Size });
    }

    /// <summary>
    /// One em at size 20 is 20 units, so the second icon starts 20 to the right of the first.
    /// Without the tint attribute an icon keeps its own colours even inside a colour tag.
    /// </summary>
    [Fact]
    public void Icons_are_one_em_wide_and_take_the_text_colour_only_when_tinted()
    {
        var g = Lay("<color=black><sprite=15 tint=1><sprite=15>", size: 20f).Glyphs;
        Assert.Equal(15, g[0].Sprite);
        Assert.True(g[0].Tint);
        Assert.False(g[1].Tint);
        Assert.Equal(20f, g[0].Advance);
        Assert.Equal(20f, g[1].X - g[0].X);
    }

    [Fact]
    public void English_wraps_at_spaces_and_a_long_word_breaks_where_it_must()
    {
        // "aaaa bbbb" at size 10: each letter 5 units; 30 units hold "aaaa " but not "aaaa bbbb"
        var lines = Lay("aaaa bbbb", width: 30f).Lines;
        Assert.Equal(2, lines.Length);
        Assert.Equal(5, lines[0].Count); // the space stays at the end of the first line
        Assert.Equal(20f, lines[0].Width); // and does not count
        // With no space to break at, the word is cut where the line is full: 30 / 5 = 6 letters,
        // then the remaining 4.
        var forced = Lay("aaaaaaaaaa", width: 30f).Lines;
        Assert.Equal(new[] { 6, 4 }, new[] { forced[0].Count, forced[1].Count });
    }

    /// <summary>
    /// Four characters fill a line, so ten give 4, 4 and 2. In the second text the fifth character
    /// is the comma, so the fourth moves down with it and leaves 3 and 4.
    /// </summary>
    [Fact]
    public void Chinese_breaks_between_any_two_characters_but_not_before_closing_punctuation()
    {
        // 10 units per character, 40 units per line
        var lines = Lay("在视线范围内自动瞄准", width: 40f).Lines;
        Assert.Equal(new[] { 4, 4, 2 }, ToCounts(lines));
        // "，" may not begin a line: the character before it moves down with it
        var punct = Lay("禁用游戏，音乐", width: 40f).Lines;
        Assert.Equal(new[] { 3, 4 }, ToCounts(punct));
    }

    /// <summary>
    /// "ab" is 10 units wide, so 100 units leave 90 before it when right-aligned and 45 when
    /// centred. An align tag sets the line it opens, and the next line can change it.
    /// </summary>
    [Fact]
    public void Lines_align_by_the_text_and_by_align_tags_and_sit_in_the_box_vertically()
    {
        var right = Lay("ab", width: 100f, align: HorizontalAlignment.Right).Lines;
        Assert.Equal(90f, right[0].X);
        var center = Lay("ab", width: 100f, align: HorizontalAlignment.Center).Lines;
        Assert.Equal(45f, center[0].X);
        var mixed = Lay("<align=\"right\">ab<br><align=\"left\">cd", width: 100f).Lines;
        Assert.Equal(HorizontalAlignment.Right, mixed[0].Alignment);
        Assert.Equal(HorizontalAlignment.Left, mixed[1].Alignment);
        Assert.Equal(0f, mixed[1].X);
        // one 10-unit line (8 up, 2 down) in a 100-unit box from −100 to 0
        Assert.Equal(-50f + 5f - 8f, Lay("ab", vertical: VerticalAlignment.Middle).Lines[0].Baseline, 3);
        // The last line's descent of 2 rests on the bottom edge. The box is fitted to ascent plus
        // descent, 10 units, without the extra gap in the 12-unit line step.
        Assert.Equal(-100f + 2f, Lay("ab", vertical: VerticalAlignment.Bottom).Lines[0].Baseline, 3);
    }

    [Fact]
    public void Line_height_voffset_and_size_shape_the_stage_score_card()
    {
        // the stage score card: a big star raised by voffset on lines 33 units apart
        var layout = Lay("<color=white>任务 3\n<line-height=33><size=110><color=yellow><voffset=-34><sprite=14 tint=1></voffset><color=white>\n<size=30>\n\n1200", size: 30f);
        var lines = layout.Lines;
        // Four breaks make five lines, and the two empty ones still take their step.
        Assert.Equal(5, lines.Length);
        float first = lines[0].Baseline;
        Assert.Equal(-24f, first, 3); // top of the box (0) minus the 30-unit line's ascent
        // the first line break came before the line-height tag: the font's own step from 30 to 110
        Assert.Equal(30 * 0.2f + 110 * 0.2f + 110 * 0.8f, first - lines[1].Baseline, 3);
        // A line-height tag fixes the step whatever the sizes are, even from the 110-unit star
        // line to the 30-unit line.
        Assert.Equal(33f, lines[1].Baseline - lines[2].Baseline, 3);
        Assert.Equal(33f, lines[3].Baseline - lines[4].Baseline, 3);
        // The break holds a glyph slot too: four characters and the break come before the star at
        // index 5.
        var star = layout.Glyphs[5];
        Assert.Equal(14, star.Sprite);
        Assert.Equal(110f, star.Size);
        // The offset is added with its sign to the glyph's own Y, here 34 below the baseline, and
        // the line's baseline doesn't move.
        Assert.Equal(lines[1].Baseline - 34f, star.Y, 3);
        Assert.Equal(new Vector4(1, 1, 0, 1), star.Color);
    }

    /// <summary>
    /// At size 10 the step is 1.2 × 10 = 12. Text after the last break is empty, but the line still
    /// exists with a count of 0.
    /// </summary>
    [Fact]
    public void Default_line_step_is_the_font_line_height_and_a_trailing_break_adds_a_line()
    {
        var lines = Lay("a\nb\n", size: 10f).Lines;
        Assert.Equal(3, lines.Length);
        Assert.Equal(12f, lines[0].Baseline - lines[1].Baseline, 3);
        Assert.Equal(0, lines[2].Count);
    }

    /// <summary>
    /// The line break and the space count as characters, 14 in all. The limit is a number of
    /// characters, so with 3 the indices 0 to 2 show and 3 doesn't.
    /// </summary>
    [Fact]
    public void Typewriter_counts_every_character_but_no_tags()
    {
        using var world = new World();
        var go = new GameObject("objective");
        var text = go.AddComponent<Text>();
        text.Value = "<color=orange><B>音乐：禁用</B><color=white>\n禁用 music";
        Assert.Equal(5 + 1 + 2 + 1 + 5, text.CharacterCount);
        text.MaxVisibleCharacters = 3;
        Assert.True(text.IsVisible(2));
        Assert.False(text.IsVisible(3));
        text.Value = "ab";
        Assert.Equal(2, text.CharacterCount); // a changed text lays out again
    }

    /// <summary>
    /// Ten characters of 10 units need three lines at width 40. At width 100 they fit exactly, so a
    /// line may fill its width to the last unit.
    /// </summary>
    [Fact]
    public void Text_wraps_inside_its_rectangle_and_follows_its_size()
    {
        using var world = new World();
        var text = new GameObject("t").AddComponent<Text>();
        text.FontSize = 10f;
        text.RectTransform.SizeDelta = new Vector2(40f, 100f);
        text.Value = "在视线范围内自动瞄准";
        Assert.Equal(3, text.Layout.Lines.Length);
        text.RectTransform.SizeDelta = new Vector2(100f, 100f);
        Assert.Single(text.Layout.Lines.ToArray());
    }

    [Fact]
    public void Text_set_from_characters_lays_out_like_the_string_and_reads_back_as_one()
    {
        using var world = new World();
        var text = new GameObject("clock").AddComponent<Text>();
        var buffer = "<color=#8FC8FF>时间</color> 1:05 and the rest".ToCharArray();
        // 30 characters end right after "1:05": 15 for the opening tag, 2 for the word, 8 for the
        // closing tag and 5 for the time. The last digit is therefore at index 29.
        text.SetValue(buffer.AsSpan(0, 30));
        Assert.Equal("时间 1:05", text.Layout.PlainText());
        Assert.Equal("<color=#8FC8FF>时间</color> 1:05", text.Value);

        // The buffer is the text's own: changing the caller's characters changes nothing.
        buffer[29] = '6';
        Assert.Equal("时间 1:05", text.Layout.PlainText());
        text.SetValue(buffer.AsSpan(0, 30));
        Assert.Equal("时间 1:06", text.Layout.PlainText());

        // A string set over characters, and characters equal to the shown text, each behave as the string would.
        text.Value = "ab";
        Assert.Equal("ab", text.Layout.PlainText());
        text.SetValue("ab");
        // Compares the reference, not just the letters: characters equal to the current value must
        // keep the string already set and not make a new one.
        Assert.Same("ab", text.Value);
        text.SetValue("");
        Assert.Equal("", text.Value);
        Assert.Equal(0, text.CharacterCount);
    }

    /// <summary>
    /// Copies the counts out in a loop because LINQ doesn't work on a span. Count includes a space
    /// left at the end of a line.
    /// </summary>
    static int[] ToCounts(ReadOnlySpan<TextLine> lines)
    {
        var counts = new int[lines.Length];
        for (int i = 0; i < lines.Length; i++) counts[i] = lines[i].Count;
        return counts;
    }
}
