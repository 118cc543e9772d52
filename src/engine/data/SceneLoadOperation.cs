using Operations;

namespace Engine;

/// <summary>A scene load under way. Done once the scene has replaced the current ones, or once it failed.</summary>
public sealed class SceneLoadOperation : IOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the scene is in place.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why the load failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    internal void Complete(string error)
    {
        Error = error;
        Succeeded = error.Length == 0;
        IsDone = true;
    }
}
