using System.Diagnostics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>
/// Tests of the whole game as the program starts it, headless: each test gets its own content folder
/// (with the packaged content's marker), preferences and keyboard, and the process's content and
/// preferences are put back after it.
/// </summary>
public abstract class BootedGameTests : IDisposable
{
    protected readonly GameScope scope = new();
    protected readonly HeadlessInput devices = new();
    readonly OwnPreferences preferences;
    readonly string contentBefore = Content.Root;
    bool booted;

    protected string folder => preferences.Folder;

    protected BootedGameTests(string name)
    {
        preferences = new OwnPreferences(name);
        File.WriteAllText(Path.Combine(folder, InitGame.ResourceCheckName), "");
        Content.Root = folder;
        scope.World.SetService(new InputService(devices, null));
    }

    public virtual void Dispose()
    {
        if (booted) Net.Shutdown();
        scope.Dispose();
        Content.Root = contentBefore;
        preferences.Dispose();
    }

    protected static MenuController Menu => MenuController.instance!;
    protected NetSession Net => scope.World.Service<NetSession>();
    protected EventSystem Events => scope.World.Service<EventSystem>();

    /// <summary>
    /// Boots the game towards the room server at <paramref name="address"/> (none: no server, and none
    /// started of its own), with the session's own preferences file, and runs past the menu's hold.
    /// </summary>
    protected void Boot(string? address = null)
    {
        var net = Net;
        net.StartEmbeddedServerWhenAlone = false;
        net.Preferences = new Preferences(Path.Combine(folder, "session.json"));
        GameBoot.Start(scope.World, address);
        booted = true;
        // The menu holds play for a while after a unit's end, as after the first start.
        scope.Frames((int)(MenuController.DeathScreenDelay * 50) + 5);
    }

    protected void PressKey(Key key)
    {
        devices.Tap(key);
        scope.Frames(1);
        devices.Release(key);
        scope.Frames(2);
    }

    protected static CustomButton Button(MenuController.MenuState state, string english)
    {
        var found = new List<CustomButton>();
        Menu.panels[(int)state]!.GetComponentsInChildren(found, includeInactive: true);
        return found.Find(b => b.GameObject.Name == english) ?? throw new InvalidOperationException($"no button {english} on {state}");
    }

    protected static string PanelText(MenuController.MenuState state, string name) =>
        Menu.panels[(int)state]!.Transform.Find("Canvas/" + name)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>Frames until the condition holds; the session's own deadlines run on the real clock.</summary>
    protected bool FramesUntil(Func<bool> condition, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            scope.Frames(1);
            Thread.Sleep(1);
        }
        return condition();
    }
}
