using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>
/// A preferences store of the test's own, in a folder of its own, standing in for the process-wide one
/// while it lives. Disposed, the process-wide store is back to "opened on first use", so that no later
/// test writes into the deleted folder.
/// </summary>
public sealed class OwnPreferences : IDisposable
{
    public readonly string Folder;

    public OwnPreferences(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), $"ost-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Preferences.Shared = new Preferences(Path.Combine(Folder, Preferences.FileName));
    }

    public void Dispose()
    {
        Preferences.Shared = null!;
        Directory.Delete(Folder, recursive: true);
    }
}
