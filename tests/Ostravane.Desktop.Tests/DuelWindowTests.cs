/*
 * Plays one scripted duel in the program's window and judges it from outside, by the exit code,
 * the order of the "duel: " lines printed and the pictures saved. The remaining tests call the
 * command-line parser directly for the switches that set such a duel up.
 */
using Ostravane.Desktop.Testing;

namespace Ostravane.Desktop.Tests;

/// <summary>The scripted duel in the real window: a unit lands, fights, destroys a bot, is destroyed, and the menu offers the next drop.</summary>
public class DuelWindowTests
{
    /// <summary>
    /// Listed in the order they must first be printed; the test searches for each with "duel: " in
    /// front.
    /// </summary>
    static readonly string[] Moments =
    [
        "drop-pod", "landed", "driving", "top-turned", "firing", "reloading", "special",
        "bot destroyed", "bot-explodes", "player destroyed (bot down)", "player-explodes", "menu shows PlayerSelect",
    ];

    [DisplayFact]
    public void A_scripted_unit_lands_fights_destroys_the_bot_and_after_its_own_end_the_menu_offers_the_next_drop()
    {
        using var temp = new TempFolder();
        var shots = temp.File("shots");
        var r = ProgramRunner.Run(["--profile", temp.Path, "--size", "960x540", "--test-launch", "tutorial", "--test-clock", "3",
            "--test-duel", "Canon", "--test-shots", shots, "--test-quit-after", "75"]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("Exception", r.Output + r.Errors);
        // Each moment's first occurrence must lie beyond the previous one. Offsets 40 then 95
        // pass; a missing moment gives -1, which fails even for the first entry because the
        // comparison is strict.
        int at = -1;
        foreach (var moment in Moments)
        {
            int found = r.Output.IndexOf("duel: " + moment, StringComparison.Ordinal);
            Assert.True(found > at, $"\"{moment}\" missing or out of order in:\n{r.Output}");
            at = found;
        }
        // One picture per moment the duel names, each a real image.
        var pictures = Directory.GetFiles(shots, "*.png");
        // Twelve is the length of Moments, so adding a moment means raising this number too.
        Assert.True(pictures.Length >= 12, $"{pictures.Length} pictures");
        Assert.All(pictures, p => Assert.True(new FileInfo(p).Length > 10_000, p));
    }

    /// <summary>
    /// A top must be given by name: 3 is refused, though Enum.TryParse on its own would accept a
    /// number. The --headless row checks that a following option is not swallowed as the folder.
    /// </summary>
    [Theory]
    [InlineData("--test-duel", "Hammer", "--test-duel needs a weapon top")]
    [InlineData("--test-duel", "3", "--test-duel needs a weapon top")]
    [InlineData("--test-shots", "--headless", "--test-shots needs a folder")]
    public void The_duel_switches_refuse_bad_values_with_a_plain_line(string option, string value, string message)
    {
        Assert.False(CommandLine.TryParse([option, value], out _, out var error));
        Assert.StartsWith(message, error);
        // With the value left out altogether, the message must be the same.
        Assert.False(CommandLine.TryParse([option], out _, out error));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void A_duel_top_is_taken_by_name()
    {
        Assert.True(CommandLine.TryParse(["--test-duel", "FlameThrower", "--test-shots", "pics"], out var options, out var error), error);
        Assert.Equal(Game.CharacterSetup.Tops.FlameThrower, options.Test.Duel);
        // Only the ending is compared, which leaves room for the folder to be stored as a full
        // path.
        Assert.EndsWith("pics", options.Test.ShotsFolder);
        Assert.True(options.Test.Active);
    }
}
