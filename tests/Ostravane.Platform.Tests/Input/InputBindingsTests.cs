/*
 * Checks how a JSON file of control bindings is laid over the default table, and what happens when
 * that file is missing or broken. Write puts the text into a temporary folder, InputBindings.Load
 * reads it, and Sources flattens a control into one string to compare with the expected or default
 * one. The round-trip test skips the disk and passes the written JSON straight to TryApply.
 */
using System.Text;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public sealed class InputBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, and Dispose
    /// removes it with its contents.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("ost-bindings-").FullName;

    public InputBindingsTests() => Log.ConsoleEnabled = false;
    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Write(string json)
    {
        var path = Path.Combine(folder, InputBindings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Gives the positive sources, a bar, then the negative ones, in table order, so a changed
    /// order counts as a difference. An unknown control fails the test here instead of looking
    /// unbound.
    /// </summary>
    static string Sources(InputBindings b, string control)
    {
        Assert.True(b.TryGet(control, out var c));
        return string.Join(" ", c.Positive) + " | " + string.Join(" ", c.Negative);
    }

    [Fact]
    public void A_players_file_changes_only_the_controls_it_names()
    {
        // A plain list sets the positive side and leaves the negative one empty, an object sets
        // both sides, and an empty list unbinds the control. The comment line and the trailing
        // comma must be accepted as well.
        var path = Write("""
            // my layout
            {
              "Fire1": ["Mouse:Left", "Key:F"],
              "HorizontalLeft1": { "positive": ["Key:L"], "negative": ["Key:J", "Axis:LeftX*-1"] },
              "Reload1": [],
            }
            """);
        var b = InputBindings.Load(path);
        var defaults = InputBindings.Defaults();
        Assert.Equal("Mouse:Left Key:F | ", Sources(b, ControlNames.Fire1));
        Assert.Equal("Key:L | Key:J Axis:LeftX*-1", Sources(b, ControlNames.HorizontalLeft1));
        Assert.Equal(" | ", Sources(b, ControlNames.Reload1));
        Assert.Equal(Sources(defaults, ControlNames.Special1), Sources(b, ControlNames.Special1));
        Assert.Equal(defaults.Controls.Count, b.Controls.Count);
    }

    [Theory]
    [InlineData("{ \"Fire1\": [\"Key:F\"]\n  \"Special1\": [] }", 2, "")]
    [InlineData("{\n\"Fire1\": [\"Key:F\",\n \"Key:Ctrl\"] }", 3, "no Key named \"Ctrl\"")]
    [InlineData("{\n\n\"Fier1\": [\"Key:F\"] }", 3, "unknown control \"Fier1\"")]
    [InlineData("{ \"Fire1\": [\"Mouse:Left*fast\"] }", 1, "not a number")]
    [InlineData("{ \"Fire1\": [\"Key:7\"] }", 1, "no Key named \"7\"")]
    [InlineData("{ \"Fire1\": [\"Joystick:1\"] }", 1, "unknown input")]
    [InlineData("{ \"Fire1\": \"Key:F\" }", 1, "expected a list")]
    [InlineData("{ \"Fire1\": { \"up\": [] } }", 1, "\"positive\" or \"negative\"")]
    [InlineData("[\"Key:F\"]", 1, "expected {")]
    [InlineData("", 1, "")]
    [InlineData("{ \"Fire1\": [\"Key:F\"] } x", 1, "")]
    public void A_broken_file_is_reported_with_its_line_and_the_defaults_are_used(string json, int line, string message)
    {
        var path = Write(json);
        var log = new LogLines((_, l) => l.StartsWith(path, StringComparison.Ordinal));
        using (log)
        {
            var b = InputBindings.Load(path);
            // In some cases Fire1 is well formed and the error comes after it. Comparing it with
            // the default shows that a file is taken whole or not at all.
            Assert.Equal(Sources(InputBindings.Defaults(), ControlNames.Fire1), Sources(b, ControlNames.Fire1));
        }
        // Exactly one line may be logged per broken file, with the path and line number in front.
        var report = Assert.Single(log.Lines);
        Assert.StartsWith($"{path}:{line}: ", report);
        Assert.Contains(message, report);
        Assert.Contains("default controls", report);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_without_a_report()
    {
        // Other tests log from their own threads meanwhile: only this file's lines are taken.
        using var log = new LogLines((_, l) => l.Contains("none.json"));
        var b = InputBindings.Load(Path.Combine(folder, "none.json"));
        Assert.Equal(InputBindings.Defaults().Controls.Count, b.Controls.Count);
        Assert.DoesNotContain(log.Lines, l => l.Contains("none.json"));
    }

    [Fact]
    public void The_written_table_reads_back_the_same()
    {
        var defaults = InputBindings.Defaults();
        // Start from a table that knows every name but binds nothing, so only the file can fill it.
        var blank = new InputBindings();
        // A name the table does not know is an error when a file is applied, so the names must be
        // set before TryApply, even with nothing bound to them.
        foreach (var c in defaults.Controls) blank.Set(c.Name, Array.Empty<InputSource>());
        Assert.True(InputBindings.TryApply(blank, Encoding.UTF8.GetBytes(defaults.ToJson()), out var back, out var error), error);
        foreach (var c in defaults.Controls) Assert.Equal(Sources(defaults, c.Name), Sources(back, c.Name));
    }
}
