using Ostravane.Platform;

namespace Ostravane.Desktop;

/// <summary>The program players start.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var world = new World();
        Log.Info("Ostravane 2 is starting (headless loop; the window comes with the desktop backend)");
        world.Run(60, 1f / 60f);
        Log.Info("Quitting Ostravane 2");
        return 0;
    }
}
