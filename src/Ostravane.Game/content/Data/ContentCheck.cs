using System.Globalization;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Loads all the content of a content folder and lists what is broken, each with its file and line:
/// the faults of the data files themselves and every name in them that leads nowhere (a sound without
/// its sounds/NAME.wav), and every text that would not show as written: a character the game font
/// lacks, a rich-text tag the text renderer does not know (it would show as letters), an icon beyond
/// the sheet.
/// </summary>
public static class ContentCheck
{
    /// <summary>The game font in the content folder, which the desktop program draws every text with.</summary>
    public const string FontFile = "fonts/ostravane-sc.ttf";

    /// <summary>Every problem of the content folder <paramref name="root"/>, in file and line order; empty when it is clean.</summary>
    public static List<ContentProblem> Run(string root)
    {
        var data = GameData.Load(root);
        var problems = new List<ContentProblem>(data.Problems);
        var texts = new TextCheck(root, problems);
        foreach (var reference in data.References)
        {
            switch (reference.What)
            {
                case DataReference.Kind.Sound:
                    var relative = GameSounds.Folder + "/" + reference.Name + ".wav";
                    if (!File.Exists(Path.Combine(root, relative)))
                        problems.Add(new ContentProblem(reference.File, reference.Line, $"no sound {reference.Name} ({relative} does not exist)"));
                    break;
                case DataReference.Kind.Text:
                    texts.Check(reference);
                    break;
            }
        }
        problems.Sort(static (a, b) =>
        {
            int byFile = string.CompareOrdinal(a.File, b.File);
            return byFile != 0 ? byFile : a.Line.CompareTo(b.Line);
        });
        return problems;
    }

    /// <summary>Writes the problems, one a line, and a closing count; 0 when clean, 1 otherwise.</summary>
    public static int Report(string root, TextWriter output)
    {
        if (!Directory.Exists(root))
        {
            output.WriteLine($"{root}: no such content folder");
            return 1;
        }
        var problems = Run(root);
        foreach (var problem in problems) output.WriteLine(problem);
        output.WriteLine(problems.Count == 0 ? $"{root}: no problems" : $"{root}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Lays each text out as the game does, with the content folder's own font.</summary>
    sealed class TextCheck
    {
        readonly List<ContentProblem> problems;
        readonly TrueTypeMetrics? font;
        readonly IFontMetrics metrics;
        readonly bool sheet;
        readonly TextLayout layout = new();
        readonly TextLayout tagLayout = new();
        readonly HashSet<int> reported = new();

        public TextCheck(string root, List<ContentProblem> problems)
        {
            this.problems = problems;
            var fontPath = Path.Combine(root, FontFile);
            font = File.Exists(fontPath) ? TrueTypeMetrics.Load(File.ReadAllBytes(fontPath), FontFile) : null;
            if (font == null) problems.Add(new ContentProblem(fontPath, 1, "the game font is missing or unreadable, so the texts' characters go unchecked"));
            metrics = font != null ? font : new HeadlessFontMetrics();
            sheet = File.Exists(Path.Combine(root, IconSheet.ContentPath));
        }

        public void Check(DataReference text)
        {
            Build(layout, text.Name);
            reported.Clear();
            foreach (ref readonly var g in layout.Glyphs)
            {
                if (g.Sprite >= 0)
                {
                    if (!IconSheet.IsValid(g.Sprite))
                        Add(text, $"no icon <sprite={g.Sprite}>: the sheet has 0 to {IconSheet.Count - 1}");
                    else if (!sheet)
                        Add(text, $"<sprite={g.Sprite}> needs the icon sheet {IconSheet.ContentPath}, which does not exist");
                    continue;
                }
                if (font == null || g.IsWhitespace || g.Codepoint == '\n' || font.HasGlyph(g.Codepoint) || !reported.Add(g.Codepoint)) continue;
                Add(text, $"the game font has no {char.ConvertFromUtf32(g.Codepoint)} (U+{g.Codepoint.ToString("X4", CultureInfo.InvariantCulture)}): it would not be drawn");
            }
            // A tag the renderer does not take stays in the text as letters.
            var value = text.Name;
            for (int open = value.IndexOf('<'); open >= 0; open = value.IndexOf('<', open + 1))
            {
                int close = value.IndexOf('>', open + 1);
                var tag = close < 0 ? value[open..] : value[open..(close + 1)];
                Build(tagLayout, tag);
                bool taken = close > 0 && (tagLayout.Glyphs.Length == 0 || (tagLayout.Glyphs.Length == 1 && tagLayout.Glyphs[0].Codepoint is '\n' or 0));
                if (!taken) Add(text, $"{tag} is no rich-text tag the game knows (b, s, br, color, size, voffset, line-height, align, sprite): it would show as letters");
            }
        }

        void Build(TextLayout target, string value) =>
            target.Build(value, new TextSettings(36f, WordWrap: false), new UiRect(0f, 0f, 100_000f, 1_000f), metrics);

        void Add(DataReference text, string message) => problems.Add(new ContentProblem(text.File, text.Line, message));
    }
}
