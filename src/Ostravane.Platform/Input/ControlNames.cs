namespace Ostravane.Platform;

/// <summary>
/// The names of the input controls the game reads. The first group are the sticks and buttons of the
/// on-screen touch controls, the second the engine's own named axes and buttons, the third the headset
/// controller's inputs; on the desktop all of them come from keyboard, mouse and gamepad through the
/// binding table, so a player can change them in the bindings file.
/// </summary>
public static class ControlNames
{
    public const string HorizontalLeft1 = "HorizontalLeft1";
    public const string VerticalLeft1 = "VerticalLeft1";
    public const string HorizontalRight1 = "HorizontalRight1";
    public const string VerticalRight1 = "VerticalRight1";
    public const string Fire1 = "Fire1";
    public const string Special1 = "Special1";
    public const string Reload1 = "Reload1";
    /// <summary>Held to hold back automatic fire.</summary>
    public const string ButtonRight1 = "ButtonRight1";
    /// <summary>Held to speak in voice chat.</summary>
    public const string PushToTalk1 = "PushToTalk1";

    public const string Oculus_GearVR_RIndexTrigger = "Oculus_GearVR_RIndexTrigger";
    public const string Oculus_GearVR_LIndexTrigger = "Oculus_GearVR_LIndexTrigger";
    public const string SubmitAndroid = "SubmitAndroid";
    public const string StartAndroid = "StartAndroid";
    public const string SubmitIOS = "SubmitIOS";
    public const string StartIOS = "StartIOS";
    /// <summary>Menu navigation and confirm/back, read by the interface's event system.</summary>
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";

    public const string HeadsetOne = "HeadsetOne";
    public const string HeadsetTwo = "HeadsetTwo";
    public const string HeadsetThree = "HeadsetThree";
    public const string HeadsetFour = "HeadsetFour";
    public const string HeadsetPrimaryIndexTrigger = "HeadsetPrimaryIndexTrigger";
    public const string HeadsetSecondaryIndexTrigger = "HeadsetSecondaryIndexTrigger";
    public const string HeadsetPrimaryHandTrigger = "HeadsetPrimaryHandTrigger";
    public const string HeadsetSecondaryHandTrigger = "HeadsetSecondaryHandTrigger";
    public const string HeadsetPrimaryThumbstickX = "HeadsetPrimaryThumbstickX";
    public const string HeadsetPrimaryThumbstickY = "HeadsetPrimaryThumbstickY";
    public const string HeadsetSecondaryThumbstickX = "HeadsetSecondaryThumbstickX";
    public const string HeadsetSecondaryThumbstickY = "HeadsetSecondaryThumbstickY";
    public const string HeadsetTouchpadX = "HeadsetTouchpadX";
    public const string HeadsetTouchpadY = "HeadsetTouchpadY";
    public const string HeadsetTouchpadClick = "HeadsetTouchpadClick";
    /// <summary>Extra sources that count as a finger on the touchpad; moving or clicking it counts anyway.</summary>
    public const string HeadsetTouchpadTouch = "HeadsetTouchpadTouch";
}
