/*
 * Runs the real program with --check-content twice: over the content packaged beside the tests,
 * which must pass, and over a temporary copy with one misspelt sound name, which must fail and
 * point at the line.
 */
namespace Ostravane.Desktop.Tests;

/// <summary>--check-content as a designer runs it over the packaged content or a working copy.</summary>
public class ContentCheckOptionTests
{
    [Fact]
    public void The_packaged_content_checks_clean_and_a_broken_copy_lists_its_faults()
    {
        var clean = ProgramRunner.Run(["--check-content"]);
        Assert.True(clean.ExitCode == 0, clean.Output + clean.Errors);
        Assert.Contains("no problems", clean.Output);

        using var temp = new TempFolder();
        var packaged = Path.Combine(AppContext.BaseDirectory, "content");
        // GetFiles does not descend, so only files directly inside these five folders reach the
        // copy.
        foreach (var folder in new[] { "data", "stages", "sounds", "fonts", "icons" })
        {
            Directory.CreateDirectory(Path.Combine(temp.Path, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(packaged, folder)))
                File.Copy(file, Path.Combine(temp.Path, folder, Path.GetFileName(file)));
        }
        var sounds = Path.Combine(temp.Path, "data", "sounds.ini");
        var lines = File.ReadAllLines(sounds);
        // IndexOf compares whole lines. If this entry in sounds.ini is ever reworded, the index
        // becomes -1 and the next statement throws, so change both together.
        int at = Array.IndexOf(lines, "outro = music_battle_outro");
        lines[at] = "outro = music_battle_outor";
        File.WriteAllLines(sounds, lines);

        var broken = ProgramRunner.Run(["--check-content", temp.Path]);
        Assert.Equal(1, broken.ExitCode);
        Assert.Contains($"{sounds}:{at + 1}: no sound music_battle_outor", broken.Output);
        Assert.Contains("1 problem", broken.Output);

        Assert.Contains("--check-content [DIR]", ProgramRunner.Run(["--help"]).Output);
    }
}
