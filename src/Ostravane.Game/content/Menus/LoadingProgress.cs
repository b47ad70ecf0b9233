using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The loading panel's bar: how far the scene load under way has come.</summary>
public class LoadingProgress : Behaviour
{
    /// <summary>A filled image that grows from the left.</summary>
    public Image? bar;
    public Text? percent;

    int shownPercent = -1;

    protected override void OnEnable()
    {
        shownPercent = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        var load = GameObject.World.Scenes.CurrentLoad;
        float progress = load != null ? load.Progress : 1f;
        if (bar != null) bar.FillAmount = progress;
        int p = (int)(progress * 100f + 0.5f);
        // The text changes a handful of times per load, so it is built only then.
        if (percent == null || p == shownPercent) return;
        shownPercent = p;
        percent.Value = p + "%";
    }
}
