namespace Engine;

/// <summary>A scene or template file that cannot be built; the message names the file and the entry.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string entry, string problem, Exception? inner = null)
        : base(entry.Length == 0 ? $"{file}: {problem}" : $"{file}: {entry}: {problem}", inner)
    {
        File = file;
        Entry = entry;
        Problem = problem;
    }

    /// <summary>The file's name as it was loaded (e.g. "scenes/LanchScene.scene.json").</summary>
    public string File { get; }

    /// <summary>Which object, component and field, e.g. "object \"Root\" > component Game.Item > field \"Rate\"".</summary>
    public string Entry { get; }

    public string Problem { get; }
}
