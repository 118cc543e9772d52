namespace Launcher.Tests.HandOver;

/// <summary>A private copy of the sample game's package content, to publish as it is or with a part taken out.</summary>
internal sealed class GameContentCopy : IDisposable
{
    public GameContentCopy(params string[] without)
    {
        Folder = Path.Combine(Path.GetTempPath(), "launcher-game-content-" + Guid.NewGuid().ToString("N"));
        string source = Path.Combine(AppContext.BaseDirectory, "game-content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (without.Contains(relative)) continue;
            string target = Path.Combine(Folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Folder { get; }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
