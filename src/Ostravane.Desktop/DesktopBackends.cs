using Ostravane.Platform;

namespace Ostravane.Desktop;

/// <summary>Puts the desktop's input and audio backends into a world.</summary>
static class DesktopBackends
{
    public static void Install(World world) { }

    public static void Shutdown() { }
}
