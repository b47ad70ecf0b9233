namespace Ostravane.Game;

/// <summary>
/// content/data/selection.ini: what the stage screen says of each campaign stage (its descriptions, how
/// the planet and the ship turn to it, its reward) and what the unit screen says of each legs and top.
/// </summary>
public sealed record SelectionData(IReadOnlyList<StageChoice> Stage, IReadOnlyList<PartChoice> Legs, IReadOnlyList<PartChoice> Top)
{
    public const int StageCount = 10;

    /// <summary>The block of stage <paramref name="stage"/> (1-10); null when the file lacks it.</summary>
    public StageChoice? For(int stage)
    {
        string id = stage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < Stage.Count; i++)
            if (Stage[i].Id == id) return Stage[i];
        return null;
    }

    /// <summary>The block of a legs or a top; an empty one when the file lacks it.</summary>
    public PartChoice For(CharacterSetup.Legs legs) => Find(Legs, legs.ToString());
    public PartChoice For(CharacterSetup.Tops top) => Find(Top, top.ToString());

    static readonly PartChoice none = new("", new Label("", ""), "");

    static PartChoice Find(IReadOnlyList<PartChoice> parts, string id)
    {
        for (int i = 0; i < parts.Count; i++)
            if (string.Equals(parts[i].Id, id, StringComparison.Ordinal)) return parts[i];
        return none;
    }

    /// <summary>Every stage, legs and top needs its block; a block that names none, or a reward that names nothing, is a fault too.</summary>
    public void Check(string file, List<ContentProblem> problems)
    {
        for (int s = 1; s <= StageCount; s++)
            if (For(s) == null) problems.Add(new ContentProblem(file, 1, $"[stage {s}] is missing"));
        foreach (var stage in Stage)
        {
            if (!int.TryParse(stage.Id, out int n) || n < 1 || n > StageCount)
                problems.Add(new ContentProblem(file, 1, $"[stage {stage.Id}] names no campaign stage (1 to {StageCount})"));
            bool known = stage.UnlockTop ? Enum.TryParse<CharacterSetup.Tops>(stage.Unlock, out _) : Enum.TryParse<CharacterSetup.Legs>(stage.Unlock, out _);
            if (!known || int.TryParse(stage.Unlock, out _))
            {
                var names = stage.UnlockTop ? Enum.GetNames<CharacterSetup.Tops>() : Enum.GetNames<CharacterSetup.Legs>();
                problems.Add(new ContentProblem(file, 1, $"[stage {stage.Id}] unlock = {stage.Unlock} names no {(stage.UnlockTop ? "top" : "legs")} (known: {string.Join(", ", names)})"));
            }
        }
        CheckParts<CharacterSetup.Legs>(file, "legs", Legs, problems);
        CheckParts<CharacterSetup.Tops>(file, "top", Top, problems);
    }

    static void CheckParts<T>(string file, string section, IReadOnlyList<PartChoice> parts, List<ContentProblem> problems) where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
            if (!Has(parts, value.ToString()))
                problems.Add(new ContentProblem(file, 1, $"[{section} {value}] is missing"));
        foreach (var part in parts)
            if (!Enum.TryParse<T>(part.Id, out _) || int.TryParse(part.Id, out _))
                problems.Add(new ContentProblem(file, 1, $"[{section} {part.Id}] names no {section} (known: {string.Join(", ", Enum.GetNames<T>())})"));
    }

    static bool Has(IReadOnlyList<PartChoice> parts, string id)
    {
        for (int i = 0; i < parts.Count; i++)
            if (string.Equals(parts[i].Id, id, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>
/// One campaign stage on the stage screen: its descriptions by day and by night, the planet's turn for
/// each, the ship's heading, and its reward (icon, top or legs, which one).
/// </summary>
public sealed record StageChoice(
    string Id,
    string Day,
    string Night,
    [Range(-720, 720)] float EarthDay,
    [Range(-720, 720)] float EarthNight,
    [Range(-360, 360)] float ShipX,
    [Range(-360, 360)] float ShipY,
    [Range(-360, 360)] float ShipZ,
    [Range(0, 15)] int UnlockSprite,
    bool UnlockTop,
    string Unlock)
{
    /// <summary>The reward's legs or top value, as a number; 0 when it names nothing.</summary>
    public int UnlockId => UnlockTop
        ? (Enum.TryParse<CharacterSetup.Tops>(Unlock, out var t) ? (int)t : 0)
        : (Enum.TryParse<CharacterSetup.Legs>(Unlock, out var l) ? (int)l : 0);
}

/// <summary>One legs or weapon top on the unit screen: its line in the details panel.</summary>
public sealed record PartChoice(string Id, Label Name, string Description);
