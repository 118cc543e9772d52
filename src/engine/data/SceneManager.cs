namespace Engine;

/// <summary>
/// Loads scenes. A load replaces every root object except those kept across scene changes. The
/// asynchronous form takes effect at the start of the next frame; a file that fails to build leaves
/// the current scene untouched and fails the operation, with the reason in the log.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private SceneLoadOperation? _pending;
    private string? _loading;

    internal SceneManager(GameEngine engine) => _engine = engine;

    /// <summary>The name of the scene loaded last, or null before the first load.</summary>
    public string? ActiveSceneName { get; private set; }

    /// <summary>Raised after a scene has replaced the previous ones.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Asks for <paramref name="sceneName"/> to replace the current scenes at the next frame boundary.
    /// A later request in the same frame wins; the earlier operation then fails as superseded.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        ContentLibrary.CheckName(sceneName);
        _engine.CheckThread("SceneManager.LoadSceneAsync");
        var op = new SceneLoadOperation(sceneName);
        if (_pending is { } earlier) Finish(earlier, $"superseded by the load of \"{sceneName}\"", superseded: true);
        _pending = op;
        return op;
    }

    /// <summary>
    /// Replaces the current scenes now. Throws <see cref="SceneDataException"/> for a bad file, changing
    /// nothing, and <see cref="InvalidOperationException"/> when called from a hook while another scene
    /// is being loaded (use <see cref="LoadSceneAsync"/> there).
    /// </summary>
    public void LoadScene(string sceneName)
    {
        _engine.CheckThread("SceneManager.LoadScene");
        RefuseWhileLoading(sceneName);
        var doc = _engine.Content.LoadScene(sceneName);
        Replace(doc);
    }

    /// <summary>Replaces the current scenes with an already parsed scene file.</summary>
    public void LoadScene(SceneDocument scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _engine.CheckThread("SceneManager.LoadScene");
        RefuseWhileLoading(scene.Name);
        Replace(scene);
    }

    /// <summary>
    /// A load started from a hook of another load (a constructor, Created, Activated, Destroyed) would
    /// destroy the half-attached scene, whose later components were never created, and leave the wrong
    /// name active once the outer load finishes.
    /// </summary>
    private void RefuseWhileLoading(string sceneName)
    {
        if (_loading is not null)
            throw new InvalidOperationException(
                $"Scene \"{sceneName}\" cannot be loaded while scene \"{_loading}\" is being loaded (from one of its hooks); " +
                "use LoadSceneAsync, which takes effect at the start of the next frame.");
    }

    private void Replace(SceneDocument doc)
    {
        _loading = doc.Name;
        try
        {
            // Build first: a bad file must not cost the player the scene they are in.
            var built = SceneBuilder.Build(_engine, doc);
            _engine.World.DestroyAllButKept();
            SceneBuilder.Attach(_engine, built, parent: null);
            ActiveSceneName = doc.Name;
        }
        finally
        {
            _loading = null;
        }
        SceneLoaded?.Invoke(doc.Name);
    }

    internal void ApplyPendingLoad()
    {
        var op = _pending;
        if (op is null) return;
        _pending = null;
        string error = "";
        try
        {
            LoadScene(op.SceneName);
        }
        catch (SceneDataException ex)
        {
            _engine.Log.Error($"Scene \"{op.SceneName}\" cannot be loaded: {ex.Message}");
            error = ex.Message;
        }
        catch (Exception ex)
        {
            _engine.Log.Exception(ex, $"loading scene \"{op.SceneName}\"");
            error = ex.Message;
        }
        Finish(op, error);
    }

    /// <summary>Completes a load; a listener that throws is logged and cannot turn a loaded scene into a failed load.</summary>
    private void Finish(SceneLoadOperation op, string error, bool superseded = false)
    {
        try { op.Complete(error, superseded); }
        catch (Exception ex) { _engine.Log.Exception(ex, $"a listener of the load of scene \"{op.SceneName}\""); }
    }
}
