namespace Ostravane.Game;

/// <summary>content/data/units.ini: the figures of every legs (what each weapon top carries is in weapons.ini).</summary>
public sealed record UnitData(IReadOnlyList<LegStats> Legs)
{
    /// <summary>The figures of one legs value; null when the file lacks them.</summary>
    public LegStats? For(CharacterSetup.Legs legs)
    {
        string name = legs.ToString();
        for (int i = 0; i < Legs.Count; i++)
            if (string.Equals(Legs[i].Id, name, StringComparison.Ordinal)) return Legs[i];
        return null;
    }

    /// <summary>The top template slot names, in the order of the top values.</summary>
    public static readonly string[] TopSlots = { "RocketMortar", "VulcanCQC", "LaserBarrier", "LaserSpin", "SpreadShield", "CanonShield" };

    /// <summary>Every legs value needs its block; names that match none are faults too.</summary>
    public void Check(string file, List<ContentProblem> problems)
    {
        foreach (var legs in Enum.GetValues<CharacterSetup.Legs>())
            if (For(legs) == null) problems.Add(new ContentProblem(file, 1, $"[legs {legs}] is missing"));
        for (int i = 0; i < Legs.Count; i++)
            if (!Enum.TryParse<CharacterSetup.Legs>(Legs[i].Id, out _))
                problems.Add(new ContentProblem(file, 1, $"[legs {Legs[i].Id}] names no legs (known: {string.Join(", ", Enum.GetNames<CharacterSetup.Legs>())})"));
    }
}

/// <summary>
/// One legs: how fast it moves (not firing and firing, units per second), how much it takes as a
/// player's unit and as a bot's, which navigation agent it walks as, and whether it blows up.
/// </summary>
public sealed record LegStats(
    string Id,
    GameSetup.AgentType AgentType,
    [Range(0, 40)] float NormalSpeed,
    [Range(0, 40)] float FireSpeed,
    [Range(1, 5000)] int MaxHealth,
    [Range(1, 5000)] int MaxHealthAi,
    bool ExplodeOnDie,
    [Range(0, 40)] float RotateSpeed);
