namespace Engine;

/// <summary>The engine's own cache of downloaded asset bundles: a folder that can be emptied.</summary>
public sealed class BundleCache
{
    private readonly GameEngine _engine;

    internal BundleCache(GameEngine engine, string folder)
    {
        _engine = engine;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Removes the folder and everything in it; true when nothing is left behind.</summary>
    public bool Clear()
    {
        _engine.CheckThread("BundleCache.Clear");
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
