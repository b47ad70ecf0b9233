using System.Numerics;

namespace Ostravane.Platform;

/// <summary>The headset controller's face buttons, in the headset vendor's virtual layout.</summary>
public enum HeadsetButton { One, Two, Three, Four }

/// <summary>The analogue triggers: primary is the left hand (or a pad's left trigger), secondary the right.</summary>
public enum HeadsetTrigger { PrimaryIndex, SecondaryIndex, PrimaryHand, SecondaryHand }

/// <summary>The thumbsticks: primary is the left one.</summary>
public enum HeadsetStick { Primary, Secondary }

/// <summary>
/// The headset controller as the game reads it, mapped from keyboard, mouse and gamepad through the
/// "Headset…" controls of the binding table, so the headset modes can be played at a desk. The touchpad
/// of the one-handed controller reads as a position in [-1, 1]², a click and a touch.
/// </summary>
public sealed class HeadsetControls
{
    readonly InputService input;
    readonly int[] buttons = new int[4], triggers = new int[4], sticks = new int[4];
    int padX, padY, padClick, padTouch;

    internal HeadsetControls(InputService input) => this.input = input;

    public bool Get(HeadsetButton button) => Held(buttons[(int)button]);
    public bool GetDown(HeadsetButton button) => Down(buttons[(int)button]);
    public bool GetUp(HeadsetButton button) => Up(buttons[(int)button]);

    /// <summary>How far the trigger is pulled, 0 to 1.</summary>
    public float Get(HeadsetTrigger trigger) => MathF.Max(0f, Axis(triggers[(int)trigger]));

    /// <summary>The stick's deflection, +x right, +y forward.</summary>
    public Vector2 Get(HeadsetStick stick) => new(Axis(sticks[(int)stick * 2]), Axis(sticks[(int)stick * 2 + 1]));

    /// <summary>Where the thumb rests on the touchpad, +x right, +y towards the top.</summary>
    public Vector2 TouchpadPosition => new(Axis(padX), Axis(padY));
    /// <summary>The touchpad is pressed in.</summary>
    public bool TouchpadClicked => Held(padClick);
    public bool TouchpadClickDown => Down(padClick);
    /// <summary>The touchpad click was let go in this frame.</summary>
    public bool TouchpadClickUp => Up(padClick);
    /// <summary>A thumb is on the touchpad: it is clicked, or rests away from the centre.</summary>
    public bool TouchpadTouched => Held(padTouch) || TouchpadClicked || TouchpadPosition != Vector2.Zero;

    /// <summary>The controller in use is a gamepad rather than keyboard and mouse.</summary>
    public bool ActiveControllerIsGamepad => input.GamepadActive;

    internal void Bind()
    {
        buttons[0] = input.ControlIndex(ControlNames.HeadsetOne);
        buttons[1] = input.ControlIndex(ControlNames.HeadsetTwo);
        buttons[2] = input.ControlIndex(ControlNames.HeadsetThree);
        buttons[3] = input.ControlIndex(ControlNames.HeadsetFour);
        triggers[0] = input.ControlIndex(ControlNames.HeadsetPrimaryIndexTrigger);
        triggers[1] = input.ControlIndex(ControlNames.HeadsetSecondaryIndexTrigger);
        triggers[2] = input.ControlIndex(ControlNames.HeadsetPrimaryHandTrigger);
        triggers[3] = input.ControlIndex(ControlNames.HeadsetSecondaryHandTrigger);
        sticks[0] = input.ControlIndex(ControlNames.HeadsetPrimaryThumbstickX);
        sticks[1] = input.ControlIndex(ControlNames.HeadsetPrimaryThumbstickY);
        sticks[2] = input.ControlIndex(ControlNames.HeadsetSecondaryThumbstickX);
        sticks[3] = input.ControlIndex(ControlNames.HeadsetSecondaryThumbstickY);
        padX = input.ControlIndex(ControlNames.HeadsetTouchpadX);
        padY = input.ControlIndex(ControlNames.HeadsetTouchpadY);
        padClick = input.ControlIndex(ControlNames.HeadsetTouchpadClick);
        padTouch = input.ControlIndex(ControlNames.HeadsetTouchpadTouch);
    }

    // A table without a headset control reads it as released rather than failing.
    bool Held(int i) => i >= 0 && input.GetButton(i);
    bool Down(int i) => i >= 0 && input.GetButtonDown(i);
    bool Up(int i) => i >= 0 && input.GetButtonUp(i);
    float Axis(int i) => i >= 0 ? input.GetAxis(i) : 0f;
}
