using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// Saves one preferences file over and over until the process is killed: the save number, a text and a
/// block of values that all follow it, so a test that kills the process at random can check that the
/// file it finds is whole and at most one save behind the last one reported.
/// </summary>
static class SaveLoop
{
    public const string CountKey = "count", NoteKey = "note";
    public const int Spread = 64;

    public static int Run(string path)
    {
        var prefs = new Preferences(path);
        int count = prefs.GetInt(CountKey);
        var output = Console.Out;
        output.WriteLine($"loaded {count}");
        output.Flush();
        while (true)
        {
            count++;
            prefs.SetInt(CountKey, count);
            prefs.SetString(NoteKey, $"save {count}");
            for (int i = 0; i < Spread; i++) prefs.SetFloat($"value{i:00}", count + i * 0.25f);
            if (!prefs.Save()) return 1;
            output.WriteLine($"saved {count}");
            output.Flush();
        }
    }
}
