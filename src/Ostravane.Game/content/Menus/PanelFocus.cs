using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Lets keyboard and gamepad players start on a panel: while the panel is shown, the first navigation
/// input or submit selects its first open button (the menu clears the selection on every change).
/// </summary>
public class PanelFocus : Behaviour
{
    readonly List<CustomButton> buttons = new();

    protected override void OnEnable()
    {
        var events = GameObject.World.Service<EventSystem>();
        // The buttons are not active yet when the panel's own object is: take the first one that will be.
        GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.GameObject.ActiveSelf && !b.locked)
            {
                events.FirstSelectedGameObject = b.GameObject;
                return;
            }
        }
    }

    protected override void OnDisable()
    {
        var events = GameObject.World.TryService<EventSystem>();
        if (events == null || events.FirstSelectedGameObject == null) return;
        if (events.FirstSelectedGameObject.Transform.IsChildOf(Transform)) events.FirstSelectedGameObject = null;
    }
}
