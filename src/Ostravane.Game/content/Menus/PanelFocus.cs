using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Lets keyboard and gamepad players start on a panel: as soon as the panel shows, its first open button
/// is the UI's selection and draws highlighted (unless a button of the panel selected itself already),
/// and should the selection be lost, the first navigation input or submit brings it back.
/// </summary>
public class PanelFocus : Behaviour
{
    /// <summary>
    /// Select a button when the panel shows. Off for the play screen, where the keys steer the unit and a
    /// selected button would take the player's submit presses.
    /// </summary>
    public bool selectOnShow = true;

    readonly List<CustomButton> buttons = new();

    protected override void OnEnable()
    {
        var events = GameObject.World.Service<EventSystem>();
        // The buttons are not active yet when the panel's own object is: take the first one that will be.
        var first = FirstOpenButton();
        if (first != null) events.FirstSelectedGameObject = first.GameObject;
    }

    protected override void OnDisable()
    {
        var events = GameObject.World.TryService<EventSystem>();
        if (events == null || events.FirstSelectedGameObject == null) return;
        if (events.FirstSelectedGameObject.Transform.IsChildOf(Transform)) events.FirstSelectedGameObject = null;
    }

    /// <summary>
    /// Selects the panel's first open button; run by the menu once the panel and its buttons are shown.
    /// A selection already on the panel stays.
    /// </summary>
    public void Focus()
    {
        if (!selectOnShow || !IsActiveAndEnabled) return;
        var events = GameObject.World.Service<EventSystem>();
        var current = events.CurrentSelectedGameObject;
        if (current is { IsDestroyed: false, ActiveInHierarchy: true } && current.Transform.IsChildOf(Transform)) return;
        var first = FirstOpenButton();
        if (first == null || !first.GameObject.ActiveInHierarchy) return;
        events.FirstSelectedGameObject = first.GameObject;
        events.SetSelectedGameObject(first.GameObject);
    }

    CustomButton? FirstOpenButton()
    {
        GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.GameObject.ActiveSelf && !b.locked) return b;
        }
        return null;
    }
}
