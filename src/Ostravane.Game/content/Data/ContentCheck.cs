using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Loads all the content of a content folder and lists what is broken, each with its file and line:
/// the faults of the data files themselves and every name in them that leads nowhere (a sound without
/// its sounds/NAME.wav, an icon beyond the sheet).
/// </summary>
public static class ContentCheck
{
    /// <summary>Every problem of the content folder <paramref name="root"/>, in file and line order; empty when it is clean.</summary>
    public static List<ContentProblem> Run(string root)
    {
        var data = GameData.Load(root);
        var problems = new List<ContentProblem>(data.Problems);
        bool sheet = File.Exists(Path.Combine(root, IconSheet.ContentPath));
        foreach (var reference in data.References)
        {
            switch (reference.What)
            {
                case DataReference.Kind.Sound:
                    var relative = GameSounds.Folder + "/" + reference.Name + ".wav";
                    if (!File.Exists(Path.Combine(root, relative)))
                        problems.Add(new ContentProblem(reference.File, reference.Line, $"no sound {reference.Name} ({relative} does not exist)"));
                    break;
                case DataReference.Kind.Icon:
                    if (!int.TryParse(reference.Name, out int index) || !IconSheet.IsValid(index))
                        problems.Add(new ContentProblem(reference.File, reference.Line, $"no icon <sprite={reference.Name}>: the sheet has 0 to {IconSheet.Count - 1}"));
                    else if (!sheet)
                        problems.Add(new ContentProblem(reference.File, reference.Line, $"<sprite={index}> needs the icon sheet {IconSheet.ContentPath}, which does not exist"));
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
}
