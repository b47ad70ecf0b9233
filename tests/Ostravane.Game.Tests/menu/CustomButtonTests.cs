/*
 * Checks how CustomButton looks and reacts to pointer, keys and calls from code. Make builds a
 * button with a click counter, PointAt moves the ray and steps one frame, and ClickAt strings
 * three such frames into a click. Two kinds of selection meet here: the one object the event
 * system has selected, which shows as highlighted, and the button's own selected flag, which marks
 * the chosen button among those under the same parent and shows as pressed. Enabling and disabling
 * a button matters too, since it draws locks, repeats remembered clicks and resets state.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

// Buttons on a 400 × 200 panel at z = 10, one canvas unit per world unit, pointed at by a ray along +z.
public sealed class CustomButtonTests : IDisposable
{
    readonly GameScope scope = new();
    readonly HeadlessInput devices = new();
    readonly WorldRayPointer pointer = new() { PointerId = 1 };
    readonly Canvas canvas;
    readonly EventSystem events;

    public CustomButtonTests()
    {
        // No bindings are passed, yet Enter still works as submit in the tests below. The service
        // is registered before the event system is asked for.
        scope.World.SetService(new InputService(devices, null));
        canvas = UiFactory.Canvas("Panel", new Vector2(400, 200), scale: 1f);
        canvas.Transform.Position = new Vector3(0, 0, 10);
        events = scope.World.Service<EventSystem>();
        events.AddPointer(pointer);
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// A class, so that the listener and the test share one counter; an int in the returned tuple
    /// would be a copy that stays at zero.
    /// </summary>
    sealed class Clicks
    {
        public int Count;
    }

    (CustomButton Button, Clicks Clicks) Make(string name, Vector2 position, Transform? group = null, Action<CustomButton>? setUp = null)
    {
        var shape = UiFactory.Button(group ?? canvas.Transform, name, UiFactory.Center, position, new Vector2(80, 40), name);
        var go = shape.GameObject;
        // Kept inactive until the fields are set, so the code that runs on enabling sees the lock
        // and the other options from setUp.
        go.SetActive(false);
        var button = go.AddComponent<CustomButton>();
        var clicks = new Clicks();
        // Attached before activation, so that clicks a button gives itself on being enabled are
        // counted as well.
        button.invokeEvent.AddListener(() => clicks.Count++);
        setUp?.Invoke(button);
        go.SetActive(true);
        return (button, clicks);
    }

    /// <summary>
    /// Buttons with the same parent form a group. The group fills the canvas, so positions inside
    /// it equal positions on the panel.
    /// </summary>
    Transform Group(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().Fill();
        return go.Transform;
    }

    /// <summary>
    /// The ray starts 10 units in front of the panel, and its x and y are canvas units. Each call
    /// is one frame, so a press or a release is the difference between two calls.
    /// </summary>
    void PointAt(Vector2 at, bool pressed = false)
    {
        pointer.Origin = new Vector3(at.X, at.Y, 0);
        pointer.IsPressed = pressed;
        scope.World.Step(1f / 60f);
    }

    /// <summary>
    /// Hover, press, release. The pointer stays over the button afterwards, which affects the look
    /// expected of it.
    /// </summary>
    void ClickAt(Vector2 at)
    {
        PointAt(at);
        PointAt(at, pressed: true);
        PointAt(at);
    }

    /// <summary>
    /// Still on the panel, whose corner is at (200, 100), but clear of every button here: the
    /// highest one reaches up to 60 + 20 = 80.
    /// </summary>
    static readonly Vector2 Away = new(190, 95);

    /// <summary>
    /// In the last two rows the lock overrides the state asked for. Without the dark option a
    /// locked button keeps its normal face and takes the border of a selected one, so only the
    /// symbol and the missing interactivity tell that it is locked.
    /// </summary>
    public static TheoryData<CustomButton.ButtonState, bool, bool, bool, Vector4, Vector4, bool> Looks => new()
    {
        // asked, locked, tint on highlight, dark when locked → border, face, lock symbol shown
        { CustomButton.ButtonState.normal, false, true, true, CustomButton.borderNormal, CustomButton.imageNormal, false },
        { CustomButton.ButtonState.highlighted, false, true, true, CustomButton.borderHighlighted, CustomButton.imageDark, false },
        { CustomButton.ButtonState.highlighted, false, false, true, CustomButton.borderHighlighted, CustomButton.imageNormal, false },
        { CustomButton.ButtonState.pressed, false, true, true, CustomButton.borderSelected, CustomButton.imageSelected, false },
        { CustomButton.ButtonState.highlighted, true, true, true, CustomButton.imageDark, CustomButton.imageDark, true },
        { CustomButton.ButtonState.normal, true, true, false, CustomButton.borderSelected, CustomButton.imageNormal, true },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_look_draws_its_colours_lock_symbol_and_interactivity(CustomButton.ButtonState asked, bool locked, bool tint, bool dark,
        Vector4 borderColor, Vector4 faceColor, bool lockShown)
    {
        var (button, _) = Make("B", Vector2.Zero, setUp: b => { b.tintOnHightlight = tint; b.darkDisabled = dark; });
        // Setting the field draws nothing; the ChangeState call below is what turns it into the
        // locked look.
        button.locked = locked;
        button.ChangeState(asked);

        Assert.Equal(locked ? CustomButton.ButtonState.locked : asked, button.buttonState);
        Assert.Equal(borderColor, button.border!.Color);
        Assert.Equal(faceColor, button.image!.Color);
        Assert.Equal(lockShown, button.lockedImage!.IsActiveAndEnabled);
        Assert.Equal(!locked, button.selectable!.Interactable);
    }

    [Fact]
    public void The_default_highlight_darkens_the_face_to_40_40_40_180()
    {
        // No option is set, so this covers the default of the highlight tint, and it reads
        // DrawColor where the table above reads Color.
        var (button, _) = Make("B", Vector2.Zero);
        PointAt(Vector2.Zero);
        Assert.Equal(CustomButton.ButtonState.highlighted, button.buttonState);
        Assert.Equal(new Vector4(40 / 255f, 40 / 255f, 40 / 255f, 180 / 255f), button.image!.DrawColor);
    }

    [Fact]
    public void A_pointer_click_runs_the_action_once_on_release_and_chooses_the_button()
    {
        var (button, clicks) = Make("B", Vector2.Zero);
        PointAt(Vector2.Zero, pressed: true);
        Assert.Equal(0, clicks.Count);
        PointAt(Vector2.Zero);
        Assert.Equal(1, clicks.Count);
        Assert.True(button.selected);
        // The pointer still rests on the button, yet the look is pressed: being chosen outranks
        // being hovered.
        Assert.Equal(CustomButton.ButtonState.pressed, button.buttonState);

        // Pressed on the button but released away from it: no click.
        PointAt(Vector2.Zero, pressed: true);
        PointAt(Away, pressed: true);
        PointAt(Away);
        Assert.Equal(1, clicks.Count);
        // The cancelled press does not undo the choice made by the first click.
        Assert.Equal(CustomButton.ButtonState.pressed, button.buttonState);
    }

    [Fact]
    public void A_locked_button_ignores_the_pointer_but_its_click_and_submit_still_run_the_action()
    {
        var (button, clicks) = Make("B", Vector2.Zero, setUp: b => b.locked = true);
        ClickAt(Vector2.Zero);
        Assert.Equal(0, clicks.Count);
        // The hover is refused as well, not just the click, so a locked button does not take on a
        // highlight.
        Assert.False(button.mouseOver);
        Assert.Equal(CustomButton.ButtonState.locked, button.buttonState);

        // Click does not look at the lock; the pointer handling does. Code that calls it runs the
        // action whatever the lock says.
        button.Click();
        Assert.Equal(1, clicks.Count);

        events.SetSelectedGameObject(button.GameObject);
        // The tap is read in the next step, and submit goes to the object the event system has
        // selected, locked or not.
        devices.Tap(Key.Enter);
        scope.World.Step(1f / 60f);
        Assert.Equal(2, clicks.Count);
        Assert.Equal(CustomButton.ButtonState.locked, button.buttonState);
    }

    [Fact]
    public void Submit_clicks_only_the_button_the_ui_has_selected()
    {
        var (first, firstClicks) = Make("First", new Vector2(-100, 0));
        var (_, secondClicks) = Make("Second", new Vector2(100, 0));
        events.SetSelectedGameObject(first.GameObject);
        // The look follows the selection within the call itself; no frame has been stepped yet.
        Assert.Equal(CustomButton.ButtonState.highlighted, first.buttonState);

        devices.Tap(Key.Enter);
        scope.World.Step(1f / 60f);
        Assert.Equal(1, firstClicks.Count);
        Assert.Equal(0, secondClicks.Count);
        Assert.Equal(CustomButton.ButtonState.pressed, first.buttonState);
    }

    [Fact]
    public void Only_one_button_looks_highlighted_the_pointer_takes_the_selection_and_the_keys_take_it_back()
    {
        var (first, _) = Make("First", new Vector2(-100, 0));
        var (second, _) = Make("Second", new Vector2(100, 0));
        events.SetSelectedGameObject(first.GameObject);

        PointAt(new Vector2(100, 0));
        // Hovering moves the event system's selection, and that is how the highlight leaves the
        // first button.
        Assert.Same(second.GameObject, events.CurrentSelectedGameObject);
        Assert.Equal(CustomButton.ButtonState.highlighted, second.buttonState);
        Assert.Equal(CustomButton.ButtonState.normal, first.buttonState);

        // Leaving keeps the highlight on the selection, so the next key starts from what is shown.
        PointAt(Away);
        Assert.Equal(CustomButton.ButtonState.highlighted, second.buttonState);

        // The keys move the selection away from under a resting pointer: the hovered button goes dark.
        PointAt(new Vector2(100, 0));
        // The pointer does not move and no frame runs: the change of selection alone redraws both
        // buttons.
        events.SetSelectedGameObject(first.GameObject);
        Assert.Equal(CustomButton.ButtonState.highlighted, first.buttonState);
        Assert.Equal(CustomButton.ButtonState.normal, second.buttonState);

        // A locked button under the pointer leaves the selection where it is.
        var (locked, _) = Make("Locked", new Vector2(0, 60), setUp: b => b.locked = true);
        PointAt(new Vector2(0, 60));
        Assert.Same(first.GameObject, events.CurrentSelectedGameObject);
        Assert.Equal(CustomButton.ButtonState.locked, locked.buttonState);
    }

    [Fact]
    public void Choosing_a_button_unchooses_the_others_of_its_group_only()
    {
        var left = Group("Left");
        var right = Group("Right");
        var (a, _) = Make("A", new Vector2(-150, 50), left);
        var (b, _) = Make("B", new Vector2(-150, -50), left);
        var (c, _) = Make("C", new Vector2(150, 0), right);
        // One click in each group; both stay chosen, since a click clears only buttons under its
        // own parent.
        ClickAt(new Vector2(-150, 50));
        ClickAt(new Vector2(150, 0));
        Assert.True(a.selected);
        Assert.True(c.selected);

        ClickAt(new Vector2(-150, -50));
        // Takes the pointer off B, so that its pressed look cannot come from the pointer being
        // there.
        PointAt(Away);
        Assert.False(a.selected);
        Assert.Equal(CustomButton.ButtonState.normal, a.buttonState);
        Assert.True(b.selected);
        Assert.Equal(CustomButton.ButtonState.pressed, b.buttonState);
        Assert.True(c.selected);
        Assert.Equal(CustomButton.ButtonState.pressed, c.buttonState);
    }

    [Fact]
    public void A_button_that_does_not_choose_leaves_its_group_as_it_was()
    {
        var (chosen, _) = Make("Chosen", new Vector2(-100, 0));
        // With this option a click runs the action but neither sets this button's flag nor clears
        // those of its neighbours.
        var (action, clicks) = Make("Action", new Vector2(100, 0), setUp: b => b.donotSelectOnClick = true);
        ClickAt(new Vector2(-100, 0));
        ClickAt(new Vector2(100, 0));
        Assert.Equal(1, clicks.Count);
        Assert.False(action.selected);
        // Highlighted only because the pointer is still on it; the chosen neighbour keeps its
        // pressed look next to it.
        Assert.Equal(CustomButton.ButtonState.highlighted, action.buttonState);
        Assert.True(chosen.selected);
        Assert.Equal(CustomButton.ButtonState.pressed, chosen.buttonState);
    }

    [Fact]
    public void Clicking_the_chosen_button_again_runs_it_again_and_keeps_it_chosen()
    {
        var (button, clicks) = Make("B", Vector2.Zero);
        ClickAt(Vector2.Zero);
        ClickAt(Vector2.Zero);
        // The choice is not a toggle: a second click repeats the action and leaves the flag set.
        Assert.Equal(2, clicks.Count);
        Assert.True(button.selected);
        Assert.Equal(CustomButton.ButtonState.pressed, button.buttonState);
    }

    [Fact]
    public void A_code_click_keeps_the_clicked_button_chosen_even_when_the_ui_has_nothing_selected()
    {
        var (button, _) = Make("B", Vector2.Zero);
        // With nothing selected in the UI, the flag has to come from the click itself and cannot
        // be borrowed from the event system.
        events.SetSelectedGameObject(null);
        button.Click();
        Assert.True(button.selected);
        Assert.Equal(CustomButton.ButtonState.pressed, button.buttonState);
    }

    [Fact]
    public void The_remembered_legs_button_runs_its_action_once_when_shown_again_before_any_input()
    {
        // With this option a click also stores the button in the static legsButton, which outlives
        // the button's being hidden.
        var (legs, clicks) = Make("Legs", Vector2.Zero, setUp: b => b.selectCurrentLegs = true);
        legs.Click();
        Assert.Same(legs, CustomButton.legsButton);

        // Hiding resets the flag and the state, so what is found after showing it again has been
        // set anew.
        legs.GameObject.SetActive(false);
        Assert.False(legs.selected);
        Assert.Equal(CustomButton.ButtonState.normal, legs.buttonState);
        // The repeated click happens inside SetActive, before any frame, and runs the listeners
        // again; actions on such a button must bear being run more than once.
        legs.GameObject.SetActive(true);
        Assert.Equal(2, clicks.Count);
        Assert.True(legs.selected);
        Assert.Equal(CustomButton.ButtonState.pressed, legs.buttonState);
    }

    [Fact]
    public void A_lock_set_after_drawing_shows_only_when_the_activation_routine_runs_again()
    {
        var (button, _) = Make("B", Vector2.Zero);
        // A plain change of the field: state and interactivity stay as they were last drawn until
        // something redraws the button.
        button.locked = true;
        Assert.Equal(CustomButton.ButtonState.normal, button.buttonState);
        Assert.True(button.selectable!.Interactable);

        button.ActivationRoutine();
        Assert.Equal(CustomButton.ButtonState.locked, button.buttonState);
        Assert.False(button.selectable.Interactable);

        // Clears the lock and redraws in one go, so no second call of the activation routine is
        // needed.
        button.DebugUnlock();
        Assert.False(button.locked);
        Assert.Equal(CustomButton.ButtonState.normal, button.buttonState);
        Assert.True(button.selectable.Interactable);
    }

    [Fact]
    public void Select_on_enable_clicks_the_button_and_makes_it_the_ui_selection_each_time_it_is_shown()
    {
        // Chosen beforehand, so the test can show that the click given on enabling takes the
        // choice away from a neighbour.
        var (other, _) = Make("Other", new Vector2(-100, 0));
        other.Click();
        // The extra component is added while the button is inactive and acts when Make activates
        // it, so one click is counted before any input.
        var (button, clicks) = Make("B", new Vector2(100, 0), setUp: b => b.GameObject.AddComponent<ButtonSelectOnEnable>());
        Assert.Equal(1, clicks.Count);
        Assert.Same(button.GameObject, events.CurrentSelectedGameObject);
        Assert.True(button.selected);
        Assert.Equal(CustomButton.ButtonState.pressed, button.buttonState);
        Assert.False(other.selected);

        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Hidden_buttons_leave_the_group_and_are_not_redrawn_by_it()
    {
        var (hidden, _) = Make("Hidden", new Vector2(-100, 0));
        Make("Shown", new Vector2(100, 0));
        // Gives it a look other than normal; were the hidden button still redrawn by its group,
        // the click below would change the border.
        hidden.ChangeState(CustomButton.ButtonState.highlighted);
        hidden.GameObject.SetActive(false);

        ClickAt(new Vector2(100, 0));
        // Inactive: its look stays as last drawn, only its state fields were reset.
        Assert.Equal(CustomButton.borderHighlighted, hidden.border!.Color);
        Assert.Equal(CustomButton.ButtonState.normal, hidden.buttonState);
    }

    [Fact]
    public void Hovering_plays_the_highlight_sound_and_clicking_the_select_sound_but_a_locked_button_stays_quiet()
    {
        // The pool is inactive while its clips are assigned; its menu audio source is read only
        // after activation.
        var pool = new GameObject("Sounds", active: false).AddComponent<SoundPool>();
        pool.highlightSound = AudioClip.Silence("highlight", 1f);
        pool.selectSound = AudioClip.Silence("select", 1f);
        pool.GameObject.SetActive(true);
        var menu = pool.menuAudioSource!;
        Make("Locked", new Vector2(-100, 0), setUp: b => b.locked = true);
        Make("Open", new Vector2(100, 0));

        PointAt(new Vector2(-100, 0));
        // No clip was ever assigned, so the locked button did not even start the highlight sound.
        Assert.Null(menu.Clip);
        PointAt(new Vector2(100, 0));
        Assert.Same(pool.highlightSound, menu.Clip);
        Assert.True(menu.IsPlaying);
        PointAt(new Vector2(100, 0), pressed: true);
        // The sound is checked after the release, because the click runs on release; it replaces
        // the highlight clip on the same source.
        PointAt(new Vector2(100, 0));
        Assert.Same(pool.selectSound, menu.Clip);
    }
}
