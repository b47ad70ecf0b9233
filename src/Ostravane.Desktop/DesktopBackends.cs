using Ostravane.Desktop.Devices;
using Ostravane.Platform;

namespace Ostravane.Desktop;

/// <summary>Puts the window's input and the sound device into a world.</summary>
static class DesktopBackends
{
    static RaylibAudio? audio;

    /// <summary>With <paramref name="keypadGamepad"/> the numeric keypad plays a gamepad as well.</summary>
    public static void Install(World world, bool keypadGamepad = false)
    {
        IInputBackend input = new RaylibInput();
        if (keypadGamepad) input = new KeypadGamepad(input);
        world.Service<InputService>().UseBackend(input);
        audio = RaylibAudio.TryOpen();
        if (audio != null) world.SetService(new AudioService(audio));
    }

    /// <summary>Closes the sound device (the world must be gone first).</summary>
    public static void Shutdown()
    {
        audio?.Dispose();
        audio = null;
    }
}
