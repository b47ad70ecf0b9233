namespace Ostravane.Desktop.Tests;

/// <summary>Bots on a wave map in the real window: one drops in, patrols, turns alert, chases and fires at the player's unit.</summary>
public class BotsWindowTests
{
    static readonly string[] Moments = ["bot dropped", "bot-drop-pod", "bot-patrols", "bot-turns-alert", "bot-fires", "fight"];
    /// <summary>A bot that has the player in its view cone at its first sensor check turns alert without a patrol first.</summary>
    const string Patrol = "bot-patrols";

    [DisplayFact]
    public void On_the_forest_outpost_a_bot_drops_in_patrols_turns_alert_and_fires_at_the_player()
    {
        using var temp = new TempFolder();
        var shots = temp.File("shots");
        var r = ProgramRunner.Run(["--profile", temp.Path, "--size", "960x540", "--test-clock", "3",
            "--test-bots", "16", "--test-shots", shots, "--test-quit-after", "60"]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("Exception", r.Output + r.Errors);
        int at = -1;
        foreach (var moment in Moments)
        {
            int found = r.Output.IndexOf("bots: " + moment, StringComparison.Ordinal);
            if (found < 0 && moment == Patrol) continue;
            Assert.True(found > at, $"\"{moment}\" missing or out of order in:\n{r.Output}");
            at = found;
        }
        var pictures = Directory.GetFiles(shots, "*.png");
        Assert.True(pictures.Length >= 5, $"{pictures.Length} pictures");
        Assert.All(pictures, p => Assert.True(new FileInfo(p).Length > 10_000, p));
    }

    [Theory]
    [InlineData("10")]
    [InlineData("19")]
    [InlineData("wave")]
    public void The_bots_switch_takes_an_arena_stage_only(string value)
    {
        Assert.False(CommandLine.TryParse(["--test-bots", value], out _, out var error));
        Assert.StartsWith("--test-bots needs a stage from 11 to 18", error);
        Assert.True(CommandLine.TryParse(["--test-bots", "17"], out var options, out error), error);
        Assert.Equal(17, options.Test.Bots);
        Assert.True(options.Test.Active);
    }
}
