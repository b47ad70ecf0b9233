using System.Runtime.CompilerServices;

namespace Ostravane.Game.Tests;

/// <summary>The repository's content folder, and copies of it in temporary folders that go with their owner.</summary>
sealed class ContentCopies : IDisposable
{
    readonly List<string> copies = new();

    /// <summary>The content folder of the checkout the tests were built from.</summary>
    public static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    /// <summary>A copy of the tree's data, stages, sounds, font and icons, or of the folders named.</summary>
    public string Copy(params string[] folders)
    {
        if (folders.Length == 0) folders = ["data", StageReader.Folder, GameSounds.Folder, "fonts", "icons"];
        var root = Path.Combine(Path.GetTempPath(), "ost-content-" + Guid.NewGuid().ToString("N"));
        copies.Add(root);
        foreach (var folder in folders)
        {
            var from = Path.Combine(RepositoryContent(), folder);
            Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(root, folder, Path.GetFileName(file)));
        }
        return root;
    }

    public void Dispose()
    {
        foreach (var copy in copies) Directory.Delete(copy, recursive: true);
    }
}
