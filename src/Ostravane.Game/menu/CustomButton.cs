using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The button of every menu: a face with a frame in one of four looks, its own pointer, selection and
/// submit handling, the menu sounds, an action bound by the scene, a lock other components set, and
/// radio behaviour among the buttons that share a parent. The last chosen legs and top buttons of unit
/// selection are remembered, so the choice comes back when they are shown again.
/// </summary>
public class CustomButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public enum ButtonState
    {
        normal = 0,
        highlighted = 1,
        pressed = 2,
        locked = 3,
    }

    /// <summary>Deselects a button when the chosen one of its group shares <paramref name="parentTransform"/>.</summary>
    public delegate void DeselectOthers(Transform parentTransform);

    /// <summary>An expand animation on the button, restarted on clicks that do not choose it.</summary>
    public interface IExpandAnimation
    {
        void Restart();
    }

    public static readonly Vector4 borderNormal = Rgba(40, 132, 213, 200);
    public static readonly Vector4 borderHighlighted = Rgba(253, 131, 36, 200);
    public static readonly Vector4 borderSelected = Rgba(255, 255, 255, 200);
    public static readonly Vector4 imageNormal = Rgba(255, 255, 255, 200);
    public static readonly Vector4 imageDark = Rgba(40, 40, 40, 180);
    public static readonly Vector4 imageSelected = Rgba(255, 255, 255, 255);

    /// <summary>The remembered choice buttons of unit selection.</summary>
    public static CustomButton? legsButton { get => S.legsButton; set => S.legsButton = value; }
    public static CustomButton? topButton { get => S.topButton; set => S.topButton = value; }
    /// <summary>The deselect actions of every active button.</summary>
    public static DeselectOthers? deselectOthersDelegate { get => S.deselectOthersDelegate; set => S.deselectOthersDelegate = value; }

    public Image? border;
    public Image? lockedImage;
    public Graphic? image;
    /// <summary>A pointer is over the button or pressed on it.</summary>
    public bool mouseOver;
    /// <summary>The chosen one of its group.</summary>
    public bool selected;
    /// <summary>Run on every click.</summary>
    public readonly UiAction invokeEvent = new();
    public ButtonState buttonState = ButtonState.normal;
    public bool locked;
    /// <summary>A click runs the action without choosing the button.</summary>
    public bool donotSelectOnClick;
    public bool tintOnHightlight = true;
    public bool selectCurrentLegs;
    public bool selectCurrentTops;
    public bool darkDisabled = true;
    public IExpandAnimation? imageExpandEnable;
    public Selectable? selectable;

    // The button whose click is deselecting its group: it stays chosen whatever the UI has selected.
    static CustomButton? clicking { get => S.clicking; set => S.clicking = value; }

    sealed class State
    {
        public CustomButton? legsButton;
        public CustomButton? topButton;
        public DeselectOthers? deselectOthersDelegate;
        public CustomButton? clicking;
    }

    static State S => WorldState<State>.Current;

    DeselectOthers? deselect;
    bool initialised;

    protected override void OnEnable() => ActivationRoutine();

    protected override void OnDisable()
    {
        deselectOthersDelegate -= deselect;
        buttonState = ButtonState.normal;
        mouseOver = false;
        selected = false;
    }

    protected override void Update()
    {
        if (!IsSelectedInUi()) return;
        var input = GameObject.World.TryService<InputService>();
        if (input != null && input.GetButtonDown(ControlNames.SubmitAndroid)) Click();
    }

    protected override void OnDestroy()
    {
        if (legsButton == this) legsButton = null;
        if (topButton == this) topButton = null;
    }

    /// <summary>
    /// What the button does when it becomes active: joins its group, draws itself, repeats a remembered
    /// choice, selects itself when it carries <see cref="ButtonSelectOnEnable"/>. The lock components run
    /// it again after changing <see cref="locked"/>, as the flag alone changes nothing until the next look.
    /// </summary>
    public void ActivationRoutine()
    {
        deselect ??= DeselectButton;
        deselectOthersDelegate -= deselect;
        deselectOthersDelegate += deselect;
        ChangeState(ButtonState.normal);
        if (legsButton == this || topButton == this) Click();
        GetComponent<ButtonSelectOnEnable>()?.SelectButon();
        if (locked && selectable != null) selectable.Interactable = false;
    }

    /// <summary>Looks up the frame, the lock symbol, the face, the expand animation and the selectable.</summary>
    public void Init()
    {
        initialised = true;
        var t = Transform;
        if (t.ChildCount > 0) border = t.GetChild(0).GameObject.GetComponent<Image>();
        lockedImage = t.ChildCount >= 2 ? t.GetChild(1).GameObject.GetComponent<Image>() : null;
        image = (Graphic?)GetComponent<Image>() ?? GetComponent<RawImage>();
        imageExpandEnable = GetComponent<IExpandAnimation>();
        selectable = GetComponent<Selectable>();
    }

    /// <summary>Draws a look; a locked button always draws locked.</summary>
    public void ChangeState(ButtonState newButtonState)
    {
        if (!initialised || image == null) Init();
        if (locked) newButtonState = ButtonState.locked;
        buttonState = newButtonState;

        Vector4 borderColor, faceColor;
        switch (newButtonState)
        {
            case ButtonState.highlighted:
                borderColor = borderHighlighted;
                faceColor = tintOnHightlight ? imageDark : imageNormal;
                break;
            case ButtonState.pressed:
                borderColor = borderSelected;
                faceColor = imageSelected;
                break;
            case ButtonState.locked:
                borderColor = darkDisabled ? imageDark : borderSelected;
                faceColor = darkDisabled ? imageDark : imageNormal;
                break;
            default:
                borderColor = borderNormal;
                faceColor = imageNormal;
                break;
        }
        if (border != null) border.Color = borderColor;
        if (image != null) image.Color = faceColor;
        bool isLocked = newButtonState == ButtonState.locked;
        if (lockedImage != null)
        {
            lockedImage.Enabled = isLocked;
            lockedImage.GameObject.SetActive(isLocked);
        }
        if (selectable != null) selectable.Interactable = !isLocked;
    }

    /// <summary>Runs the action with the select sound; chooses the button unless told not to, and unchooses the rest of its group.</summary>
    public void Click()
    {
        SoundPool.instance?.MenuSelect();
        invokeEvent.Invoke();
        if (donotSelectOnClick)
        {
            selected = false;
            imageExpandEnable?.Restart();
            ChangeState(ButtonState.highlighted);
            return;
        }
        selected = true;
        if (selectCurrentLegs) legsButton = this;
        if (selectCurrentTops) topButton = this;
        ChangeState(ButtonState.pressed);
        var parent = Transform.Parent;
        if (parent == null) return;
        var previous = clicking;
        clicking = this;
        try { deselectOthersDelegate?.Invoke(parent); }
        finally { clicking = previous; }
    }

    public void SelectButton() => Click();

    /// <summary>Opens a locked button. Bound to a debug control.</summary>
    public void DebugUnlock()
    {
        if (selectable != null) selectable.Interactable = true;
        locked = false;
        ChangeState(ButtonState.normal);
    }

    /// <summary>Unchooses this button when it belongs to the group under <paramref name="parentTransform"/> and is not the one the UI has selected.</summary>
    public void DeselectButton(Transform parentTransform)
    {
        if (Transform.Parent != parentTransform || clicking == this || IsSelectedInUi()) return;
        mouseOver = false;
        selected = false;
        ChangeState(ButtonState.normal);
    }

    public void OnPointerEnter(PointerEventData data)
    {
        if (locked) return;
        // The pointer takes the selection (whose select plays the cue), so only one button looks highlighted.
        var events = GameObject.World.TryService<EventSystem>();
        if (selectable is { Interactable: true } && events != null && events.CurrentSelectedGameObject != GameObject)
            events.SetSelectedGameObject(GameObject, data);
        else SoundPool.instance?.MenuHighlight();
        mouseOver = true;
        ChangeState(selected ? ButtonState.pressed : ButtonState.highlighted);
    }

    public void OnPointerExit(PointerEventData data)
    {
        mouseOver = false;
        ChangeState(selected ? ButtonState.pressed : IsSelectedInUi() ? ButtonState.highlighted : ButtonState.normal);
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!locked) mouseOver = true;
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (locked) return;
        if (mouseOver) Click();
        else ChangeState(selected ? ButtonState.pressed : ButtonState.normal);
    }

    // Clicks come from the release, so a press dragged off the button does nothing.
    public void OnPointerClick(PointerEventData data) { }

    public void OnSelect(BaseEventData data)
    {
        SoundPool.instance?.MenuHighlight();
        mouseOver = true;
        ChangeState(ButtonState.highlighted);
    }

    public void OnDeselect(BaseEventData data)
    {
        mouseOver = false;
        ChangeState(selected ? ButtonState.pressed : ButtonState.normal);
    }

    bool IsSelectedInUi() => GameObject.World.TryService<EventSystem>()?.CurrentSelectedGameObject == GameObject;

    static Vector4 Rgba(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
