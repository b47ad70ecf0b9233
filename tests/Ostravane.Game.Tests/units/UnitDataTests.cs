
/*
 * Checks the loading of units.ini in two ways: by breaking one line in a private copy of the data
 * and reading the reported problems, and by loading the repository's own content and looking up
 * figures for every Legs value. The constructor makes the copy, UnitProblems edits and loads it,
 * and Dispose releases it. Since xUnit constructs the class anew for each case, one fault never
 * carries over into the next.
 */
namespace Ostravane.Game.Tests;

/// <summary>The units file as a designer edits it: each fault is named with its file and line, and the figures reach the legs.</summary>
public sealed class UnitDataTests : IDisposable
{
    readonly ContentCopies content = new();
    readonly string root;

    public UnitDataTests() => root = content.Copy("data");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Swaps the first line that equals the given text exactly, then loads the whole folder and
    /// keeps only the problems that name units.ini.
    /// </summary>
    List<string> UnitProblems(string line, string replacement)
    {
        var path = Path.Combine(root, GameData.UnitsFile);
        var lines = File.ReadAllLines(path).ToList();
        int at = lines.IndexOf(line);
        // Guards the test's own premise: if the real file is edited and the line vanishes, this
        // says so instead of failing on index -1.
        Assert.True(at >= 0, $"units.ini has no line \"{line}\"");
        lines[at] = replacement;
        File.WriteAllLines(path, lines);
        var problems = GameData.Load(root).Problems;
        return problems.Where(p => p.File.EndsWith("units.ini", StringComparison.Ordinal)).Select(p => p.ToString()).ToList();
    }

    /// <summary>
    /// Renaming one section causes two problems, the old name missing and the new one unknown, so
    /// the same edit has two rows. The row with 3 shows that a bare number is refused where an enum
    /// name is expected.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // line, what it becomes, a part of the problem reported
        { "[legs Tank_Hvy]", "[legs Tank_Heavy]", "[legs Tank_Hvy] is missing" },
        { "[legs Tank_Hvy]", "[legs Tank_Heavy]", "[legs Tank_Heavy] names no legs" },
        { "agentType = AgentTurret", "agentType = Turret", "agentType needs one of AgentHumanoid, AgentMech, AgentTank, AgentTurret (got \"Turret\")" },
        { "agentType = AgentTurret", "agentType = 3", "agentType needs one of" },
        { "normalSpeed = 5.5", "normalSpeed = 55", "normalSpeed = 55 is out of range" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_units_file_is_reported(string line, string replacement, string expected)
    {
        var problems = UnitProblems(line, replacement);
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_legs_has_its_figures()
    {
        var units = GameData.Load(ContentCopies.RepositoryContent()).Units;
        // Walks the enum itself, so a newly added Legs value fails here until the units file has a
        // section for it.
        foreach (var legs in Enum.GetValues<CharacterSetup.Legs>()) Assert.NotNull(units.For(legs));
        Assert.Equal(GameSetup.AgentType.AgentHumanoid, units.For(CharacterSetup.Legs.Soldier)!.AgentType);
        Assert.Equal(0f, units.For(CharacterSetup.Legs.Stationary_Turret)!.NormalSpeed);
    }
}
