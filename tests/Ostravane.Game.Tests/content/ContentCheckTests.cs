
/*
 * Runs the content check over the game's data files and over copies with one deliberate fault
 * each, then reads small texts through the parser and the binder. Edit changes a line in a fresh
 * copy, LineOf finds where the changed line stands, and the reported problem must carry that file
 * and line. Because the faults are edits of the real content, changing a line that a test searches
 * for means changing the test too. The last test needs no files and passes its text straight to
 * DataFile.Parse and DataBinder.Bind.
 */
namespace Ostravane.Game.Tests;

// The data files as designers edit them: the tree's own content is clean, and each kind of fault in a
// copy is named with the file and the line it is on.
public sealed class ContentCheckTests : IDisposable
{
    readonly ContentCopies content = new();

    public void Dispose() => content.Dispose();

    /// <summary>Replaces the first line that reads <paramref name="line"/>; gives the file's path.</summary>
    static string Edit(string root, string relative, string line, string replacement)
    {
        var path = Path.Combine(root, relative);
        var lines = File.ReadAllLines(path).ToList();
        // The whole line has to match, spaces included, and only the first match is changed; a
        // line that occurs in several sections is edited in the topmost one.
        int at = lines.IndexOf(line);
        // Without this stop a reworded data file would leave the copy unedited, and the test would
        // fail later with a misleading count.
        Assert.True(at >= 0, $"{relative} has no line \"{line}\"");
        lines.RemoveAt(at);
        // A line break in the replacement turns one line into two, which is how a row gives the
        // same field twice.
        lines.InsertRange(at, replacement.Split('\n'));
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Lines count from 1. A line that is not found gives -1 + 1 = 0, which is no line of a file,
    /// so the comparison with the reported line fails.
    /// </summary>
    static int LineOf(string path, string line) => Array.IndexOf(File.ReadAllLines(path), line) + 1;

    [Fact]
    public void The_content_of_the_tree_and_the_copy_beside_the_tests_are_clean()
    {
        // This reads the repository's own tree, while the check below looks at the problems met
        // when the game loaded its data.
        Assert.Empty(ContentCheck.Run(ContentCopies.RepositoryContent()));
        // The game reads the copy that the build puts beside the program; a file the build forgets is a fault here.
        Assert.Empty(GameData.Shared.Problems);
    }

    [Fact]
    public void A_misspelt_sound_name_is_named_with_its_file_and_line()
    {
        var root = content.Copy();
        var path = Edit(root, GameData.SoundsFile, "selectSound = selectSound", "selectSound = selectSoud");

        var problem = Assert.Single(ContentCheck.Run(root));
        Assert.Equal(path, problem.File);
        // The line is looked up in the edited file instead of written as a number, so the test
        // survives lines being added above it.
        Assert.Equal(LineOf(path, "selectSound = selectSoud"), problem.Line);
        Assert.StartsWith($"{path}:{problem.Line}: no sound selectSoud", problem.ToString());

        var output = new StringWriter();
        // Report writes the problems to the given writer and returns 1 when there are some, 0 for
        // clean content.
        Assert.Equal(1, ContentCheck.Report(root, output));
        Assert.Contains($"sounds.ini:{problem.Line}: no sound selectSoud (sounds/selectSoud.wav does not exist)", output.ToString());
        Assert.Equal(0, ContentCheck.Report(ContentCopies.RepositoryContent(), new StringWriter()));
    }

    /// <summary>
    /// One fault: in <paramref name="File"/> the line <paramref name="Find"/> becomes <paramref name="Replace"/>;
    /// the check reports <paramref name="Count"/> problems, among them <paramref name="Message"/> on the line
    /// that reads <paramref name="At"/> (the first replaced line when null; line 1 for "1").
    /// </summary>
    public sealed record Fault(string File, string Find, string Replace, string Message, int Count = 1, string? At = null)
    {
        /// <summary>
        /// A record would print all its members; the message alone keeps the name of each test row
        /// readable.
        /// </summary>
        public override string ToString() => Message;
    }

    public static TheoryData<Fault> Faults => new()
    {
        new(GameData.SoundsFile, "city = citySound", "cty = citySound", "unknown field cty in [ambience] (did you mean city?)", Count: 2),
        new(GameData.SoundsFile, "city = citySound", "", "[ambience] has no city", At: "[ambience]"),
        new(GameData.SoundsFile, "gameplayMenu = -4", "gameplayMenu = -90", "gameplayMenu = -90 is out of range: -80 to 20"),
        new(GameData.SoundsFile, "repairSound = repairSound", "repairSound = ../../secret", "names a sound file without its .wav"),
        new(GameData.SoundsFile, "unitReady = unitReady", "unitReady = unitReady\nunitReady = unitDestroyed", "unitReady is given twice in [pool]", At: "unitReady = unitDestroyed"),
        new(GameData.SoundsFile, "[music battle]", "[music  menu]", "[music menu] appears twice"),
        new(GameData.StagesFile, "blockCount = 6", "blockCount = six", "blockCount needs a whole number (got \"six\")"),
        new(GameData.StagesFile, "blockCount = 6", "blockCount = 33", "blockCount = 33 is out of range: 0 to 32"),
        new(GameData.StagesFile, "ground = 0.42 0.6 0.34 1", "ground = 0.42 0.6 1.34 1", "ground needs a colour"),
        new(GameData.StagesFile, "[versus]", "[verus]", "unknown section [verus] (did you mean versus?)", Count: 2),
        new(GameData.StagesFile, "[versus]", "[verus]", "the section [versus] is missing", Count: 2, At: "1"),
        new(GameData.MenusFile, "stage = 第 {0} 关 | Stage {0}", "stage = 第 {1} 关 | Stage {0}", "stage uses {1}, but the game fills only {0}"),
        new(GameData.MenusFile, "unnamed = 玩家 {0}", "unnamed = 玩家 {0", "unnamed is a format whose braces do not pair"),
        new(GameData.MenusFile, "title = 载入中 | Loading", "title = 载入中 Loading", "title is a label, written 中文 | English"),
        new(GameData.MenusFile, "hint = <color=#B8CCE0>空投舱已就绪 · the drop pod is ready</color>",
            "hint = <color=#B8CCE0>空投舱已就绪 <sprite=16> · the drop pod is ready</color>", "no icon <sprite=16>: the sheet has 0 to 15"),
        new(GameData.MenusFile, "debugOff = <color=#FF8A7A>关 off</color>", "debugOff = <colr=#FF8A7A>关 off</color>",
            "<colr=#FF8A7A> is no rich-text tag the game knows"),
        new(GameData.MenusFile, "tutorial = 教程 | Tutorial", "tutorial = 教程 😀 | Tutorial", "the game font has no 😀 (U+1F600): it would not be drawn"),
        new(GameData.MenusFile, "host = \" <size=70%><color=#8FC8FF>房主 host</color></size>\"",
            "host = \" <size=70%><color=#8FC8FF>房主 host</color></size>", "host: the closing quote is missing", Count: 2),
        new(GameData.MenusFile, "[room]", "room", "a field line reads key = value, not room", Count: 3),
        new(GameData.WeaponsFile, "gun = Vulcan", "gun = Vulcn", "gun needs one of Vulcan, Canon, Flame, Laser, MissileLauncher, Spread, SoldierVulcan (got \"Vulcn\")"),
        new(GameData.WeaponsFile, "special = cloak", "special = 2", "special needs one of none, cloak, shield, rockets, bomb"),
        new(GameData.WeaponsFile, "fireInterval = 0.12", "fireInterval = 0", "fireInterval = 0 is out of range: 0.02 to 10"),
        new(GameData.WeaponsFile, "speed = 28", "sped = 28", "unknown field sped in [canonShots] (did you mean speed?)", Count: 2),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_on_its_line(Fault fault)
    {
        var root = content.Copy();
        var path = Edit(root, fault.File, fault.Find, fault.Replace);
        // Without At the expected line is the first one of the replacement; "1" is taken as a
        // number because a missing section has no line of its own to look up.
        int line = fault.At == "1" ? 1 : LineOf(path, fault.At ?? fault.Replace.Split('\n')[0]);

        var problems = ContentCheck.Run(root);
        // The exact count also catches one fault setting off further reports; the whole list is
        // printed, since a bare number would not show which problem is extra.
        Assert.True(problems.Count == fault.Count, $"{problems.Count} problems instead of {fault.Count}:\n{string.Join('\n', problems)}");
        // File, line and message must belong to the same problem, so a right message on a wrong
        // line does not pass.
        Assert.Contains(problems, p => p.File == path && p.Line == line && p.Message.Contains(fault.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Values_read_as_designers_write_them()
    {
        var problems = new List<ContentProblem>();
        var blocks = DataFile.Parse("t.ini", "\uFEFF# a comment\n[hud]\r\ntime = <color=#8FC8FF>时间</color>  \n  score = \"  a \\\"b\\\" \\\\ c\\nd  \"\n# time = not a field\n", problems);
        Assert.Empty(problems);
        var block = Assert.Single(blocks);
        Assert.Equal(("hud", 2), (block.Section, block.Line));
        // The two spaces after the closing tag are dropped, because the value is not quoted.
        Assert.Equal(new DataField("time", "<color=#8FC8FF>时间</color>", 3), block.Fields[0]);
        // Quotes keep the spaces at both ends, and inside them the escapes become a plain quote, a
        // single backslash and a line break.
        Assert.Equal(new DataField("score", "  a \"b\" \\ c\nd  ", 4), block.Fields[1]);

        var binder = new DataBinder();
        var stage = binder.Bind<StageData>("s.ini",
            "[campaign]\nname = A\nground = #FF8000\nblocks = 0 0.5 1 1\ngroundSize = 40.5\nblockCount = 0\nblockRing = 9\n");
        // The hex pair 80 is 128, so green is 128 / 255; a colour without a fourth pair is fully
        // opaque.
        Assert.Equal(new System.Numerics.Vector4(1f, 128f / 255f, 0f, 1f), stage.Campaign.Ground);
        // A blockCount of 0 is the lowest allowed value and must be read as a number given, not
        // reported as a fault.
        Assert.Equal((40.5f, 0), (stage.Campaign.GroundSize, stage.Campaign.BlockCount));
        // The three missing sections are faults, yet the record is whole, so the game can still build its scenes.
        Assert.Equal(3, binder.Problems.Count);
        Assert.Equal("", stage.Tutorial.Name);
    }
}
