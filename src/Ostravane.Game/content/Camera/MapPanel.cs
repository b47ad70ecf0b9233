using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The map panel of the play and pause screens: the map's live picture, its border and its mode label.</summary>
public static class MapPanel
{
    static void LookUpDown()
    {
        var eye = Player1Camera.instance;
        var touch = eye != null && eye.Exists ? eye.GetComponent<TouchDynamicCamera>() : null;
        touch?.LookUpDown();
    }

    static readonly Vector4 FrameColor = new(40f / 255f, 132f / 255f, 213f / 255f, 1f);

    /// <summary>
    /// Adds the panel. With <paramref name="lookDown"/> (the pause screen on the touch platform) the panel can
    /// also be selected from the menu, and touching it, or pushing the movement stick while it is selected,
    /// makes the touch camera look down at the table; the camera stick then pans the map.
    /// </summary>
    public static MapZoom Add(Transform canvas, Vector2 anchor, Vector2 position, float side, bool lookDown = false)
    {
        var go = new GameObject("Map panel") { Layer = Layers.UI };
        go.Transform.SetParent(canvas, false);
        go.AddComponent<RectTransform>().Place(anchor, position, new Vector2(side, side));
        var frame = UiFactory.Image(go.Transform, "Map frame", UiFactory.Center, Vector2.Zero, new Vector2(side + 8f, side + 8f), FrameColor);
        frame.RaycastTarget = false;
        var picture = new GameObject("Map picture") { Layer = Layers.UI };
        picture.Transform.SetParent(go.Transform, false);
        picture.AddComponent<RectTransform>().Place(UiFactory.Center, Vector2.Zero, new Vector2(side, side));
        var raw = picture.AddComponent<RawImage>();
        var border = UiFactory.Image(go.Transform, "Map border", UiFactory.Center, Vector2.Zero, new Vector2(side + 16f, side + 16f), new Vector4(1f, 0.85f, 0.2f, 1f));
        border.OutlineWidth = 4f;
        border.RaycastTarget = false;
        var label = UiFactory.Text(go.Transform, "Map label", UiFactory.Top, new Vector2(0f, -8f), new Vector2(side, 40f), "", 30f);
        label.RaycastTarget = false;
        var zoom = go.AddComponent<MapZoom>();
        zoom.picture = raw;
        zoom.border = border.GameObject;
        zoom.label = label;
        if (lookDown && GameSetup.platform == GameSetup.Platform.touch)
        {
            // Sideways only: up and down on the movement stick are the trigger's own.
            go.AddComponent<Selectable>().Navigation = NavigationMode.Horizontal;
            var trigger = go.AddComponent<selectEventTrigger>();
            trigger.mapZoom = zoom;
            trigger.selectEvent = LookUpDown;
        }
        return zoom;
    }
}
