using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The title screen's press-any-key gate: the first key or button after the fade-in opens the main menu.</summary>
public class IntroPause : Behaviour
{
    /// <summary>Delay between showing the title dark and starting the fade-in, in game seconds.</summary>
    public const float FadeInDelay = 0.01f;

    /// <summary>The title flag: keeps the menu on the title while not connected.</summary>
    public static bool intro { get => S.intro; set => S.intro = value; }
    /// <summary>The screen fade-in has started.</summary>
    public bool fadeIn;

    protected override void OnEnable()
    {
        intro = true;
        fadeIn = false;
        // A headset would start fully dark here; a desktop window has no screen fader.
        Invoke(FadeIn, FadeInDelay);
    }

    protected override void Update()
    {
        if (!fadeIn) return;
        var input = GameObject.World.TryService<InputService>();
        if (input == null || !input.AnyKeyDown) return;
        SoundPool.instance?.MenuSelect();
        intro = false;
    }

    /// <summary>Starts the fade-in; from now on a key press leaves the title.</summary>
    public void FadeIn() => fadeIn = true;

    internal sealed class State
    {
        public bool intro = true;
    }

    static State S => WorldState<State>.Current;
}
