using System.Diagnostics;
using System.Text.Json;

namespace Ostravane.Desktop.Tests;

/// <summary>
/// In play the movement keys and the gamepad's sticks drive the unit: typed into the real window (the
/// gamepad is the keypad's stand-in pad), they never move the menu selection onto the play screen's
/// buttons, so a later Enter or South cannot pause the match by accident.
/// </summary>
public class PlayKeysWindowTests
{
    const int TimeoutSeconds = 150;

    [DisplayFact(NeedsXdotool = true)]
    public void Keys_and_gamepad_pressed_in_play_never_move_the_menu_selection()
    {
        using var temp = new TempFolder();
        var statePath = temp.File("state.json");
        var process = new Process
        {
            StartInfo = ProgramRunner.StartInfo(
            [
                "--size", "960x540", "--profile", temp.File("profile"), "--test-state", statePath,
                "--test-launch", "tutorial", "--test-clock", "4", "--test-quit-after", "400", "--test-gamepad", "keypad",
            ]),
        };
        var output = new List<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        Assert.True(process.Start(), "the program did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Xdotool.WaitForWindow("Ostravane 2", process, () => Tail(output));
            var window = Xdotool.WindowId("Ostravane 2");
            // The first click only gives the window the keyboard; it falls on the empty edge of the view.
            Xdotool.Click(window, 10, 530);

            // The unit selection screen opens on its deploy button; Enter puts the unit into play.
            Wait(statePath, process, output, s => s.Menu == "PlayerSelect", "the unit selection after the count-down");
            var clock = Stopwatch.StartNew();
            State? now = null;
            while (clock.Elapsed.TotalSeconds < TimeoutSeconds && (now = Read(statePath))?.Menu != "GamePlay")
            {
                if (now?.Menu == "PlayerSelect") Xdotool.Key("Return");
                Thread.Sleep(1500);
            }
            Assert.Equal("GamePlay", now?.Menu);
            int playFrom;
            lock (output) playFrom = output.Count;

            // The keyboard, then the pad: left stick up, down, left, right, right stick, both triggers, South, West.
            string[] keys = ["w", "Down", "Up", "s", "Left", "Right", "a", "d", "Tab", "Return", "w", "Return",
                "KP_8", "KP_2", "KP_4", "KP_6", "KP_9", "KP_7", "KP_0", "KP_Decimal", "KP_Enter", "KP_2", "KP_5", "KP_Enter"];
            // Each key is held for a while, as a player holds a movement key, so no frame can miss it.
            foreach (var key in keys)
            {
                Xdotool.KeyDown(key);
                Thread.Sleep(400);
                Xdotool.KeyUp(key);
                Thread.Sleep(100);
            }
            // Two more writes of the state after the last key, then nothing may be selected and play goes on.
            int written = Read(statePath)?.Written ?? 0;
            var after = Wait(statePath, process, output, s => s.Written >= written + 2, "the state after the keys");
            Assert.Equal("GamePlay", after.Menu);
            Assert.Equal("", after.Selected);
            // Nor did the menu change in between (a selected pause button taking an Enter, say).
            string[] changes;
            lock (output) changes = output.Skip(playFrom).Where(l => l.Contains("test state: menu ", StringComparison.Ordinal)).ToArray();
            Assert.True(changes.Length == 0, "the menu changed during play: " + string.Join(", ", changes));
        }
        finally { ProgramRunner.Stop(process); }
    }

    sealed record State(string Menu, string Selected, int Written);

    static State? Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var selected = root.TryGetProperty("selected", out var sel) && sel.ValueKind == JsonValueKind.String ? sel.GetString()! : "";
            return new State(root.GetProperty("menuState").GetString() ?? "", selected, root.GetProperty("written").GetInt32());
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    static State Wait(string path, Process process, List<string> output, Func<State, bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        State? last = null;
        while (clock.Elapsed.TotalSeconds < TimeoutSeconds)
        {
            if (process.HasExited) Assert.Fail($"the program ended while waiting for {what}\n{Tail(output)}");
            last = Read(path) ?? last;
            if (last != null && condition(last)) return last;
            Thread.Sleep(50);
        }
        Assert.Fail($"timed out waiting for {what}; last state {last}\n{Tail(output)}");
        return last!;
    }

    static string Tail(List<string> output)
    {
        lock (output) return string.Join('\n', output.TakeLast(30));
    }
}
