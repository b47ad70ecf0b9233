using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The title screen's press-any-key gate.</summary>
public class IntroPause : Behaviour
{
    /// <summary>The title flag: keeps the menu on the title while not connected.</summary>
    public static bool intro = true;
    /// <summary>The screen fade-in has started.</summary>
    public bool fadeIn;

    public void FadeIn() { }
}
