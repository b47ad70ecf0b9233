using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Makes its button press and select itself whenever it is shown, as if the player had clicked it:
/// the menu opens with that choice made and the keyboard or gamepad starting on it.
/// </summary>
public class ButtonSelectOnEnable : Behaviour
{
    /// <summary>
    /// Plays a whole click on the button's own object (enter, press, release, click, then selection and
    /// leave), so the button runs its action, takes its chosen look and becomes the UI's selection.
    /// Run by the button when it becomes active.
    /// </summary>
    public void SelectButon()
    {
        var go = GameObject;
        var events = go.World.Service<EventSystem>();
        var pointer = new PointerEventData(events);
        UiEvents.Execute(go, pointer, UiEvent.PointerEnter);
        UiEvents.Execute(go, pointer, UiEvent.PointerDown);
        UiEvents.Execute(go, pointer, UiEvent.PointerUp);
        UiEvents.Execute(go, pointer, UiEvent.PointerClick);
        UiEvents.Execute(go, new BaseEventData(events), UiEvent.Select);
        UiEvents.Execute(go, pointer, UiEvent.PointerExit);
    }
}
