using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The unit screen's details panel: the chosen weapon top's description, then the legs' text.</summary>
public class CharacterDetailsTMP : Behaviour
{
    public Text? tmp;
    public string baseText = "";
    public string topText = "";

    /// <summary>Shows the top's description followed by the legs' text.</summary>
    public void updateTop(string description)
    {
        tmp ??= GetComponent<Text>();
        topText = description;
        if (tmp != null) tmp.Value = topText + baseText;
    }

    /// <summary>Clears the legs' text and shows the top's description alone; the description given is not shown here.</summary>
    public void updateBase(string description)
    {
        tmp ??= GetComponent<Text>();
        baseText = "";
        if (tmp != null) tmp.Value = topText;
    }
}
