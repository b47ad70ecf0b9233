using Ostravane.Game;
using Ostravane.Platform;

namespace Ostravane.Desktop.Testing;

/// <summary>
/// Plays the first moments of a session as a player would: a key on the title once it is up, then the
/// main menu's button for the chosen mode. Each step waits for the menu to show the screen it belongs to.
/// </summary>
sealed class ScriptedLaunch
{
    /// <summary>Game-clock seconds between key presses while the title is still up.</summary>
    const float PressInterval = 0.5f;
    /// <summary>Presses after which a title that ignores keys is let through directly.</summary>
    const int PressesBeforeGivingUp = 6;

    readonly TestLaunch launch;
    float nextPress;
    int presses;
    bool done;

    public ScriptedLaunch(TestLaunch launch) => this.launch = launch;

    public void Run(World world)
    {
        if (done) return;
        var menu = MenuController.instance;
        if (menu == null || !menu.Exists) return;
        switch (menu.menuState)
        {
            case MenuController.MenuState.Intro:
                float now = world.Time.UnscaledTime;
                if (now < nextPress) return;
                nextPress = now + PressInterval;
                PressAnyKey(world);
                break;
            case MenuController.MenuState.Main:
                var functions = PhotonMenuFunctions.instance;
                if (functions == null || !functions.Exists) return;
                done = true;
                Log.Info($"test launch: {launch}");
                Press(functions);
                break;
        }
    }

    void PressAnyKey(World world)
    {
        presses++;
        // Without a window the keyboard is the scripted one: the key goes through the title's own check,
        // which waits for its fade-in and plays its sound. A real keyboard cannot be typed on from here,
        // so in a window the title's flag is cleared as its key press would clear it.
        if (presses <= PressesBeforeGivingUp && world.TryService<InputService>()?.Backend is HeadlessInput keys)
        {
            keys.Tap(Key.Space);
            return;
        }
        if (presses == PressesBeforeGivingUp + 1) Log.Warning("test launch: the title does not answer keys; letting it through");
        IntroPause.intro = false;
    }

    void Press(PhotonMenuFunctions functions)
    {
        switch (launch)
        {
            case TestLaunch.versus: functions.OnlineVersus(); break;
            case TestLaunch.wave: functions.OnlineWave(); break;
            case TestLaunch.tutorial: functions.TutorialGame(); break;
            case TestLaunch.coop: functions.OnlineCoOp(); break;
            case TestLaunch.localcoop: functions.LocalCoOp(); break;
            case TestLaunch.single: functions.SinglePlayerGame(); break;
        }
    }
}
