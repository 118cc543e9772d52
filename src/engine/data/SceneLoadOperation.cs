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

    /// <summary>True when a later request took its place before it ran: nothing was wrong with the scene.</summary>
    public bool Superseded { get; private set; }

    /// <summary>Raised once on the main thread when the load is done, in place or failed, so a caller need not poll.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(string error, bool superseded = false)
    {
        Error = error;
        Succeeded = error.Length == 0;
        Superseded = superseded;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
