namespace Engine;

/// <summary>
/// Runs the engine without a window on a fixed-step clock, frame by frame, for tests and tools.
/// It runs the same frame loop as the window host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedDataDirectory;

    /// <param name="options">Engine settings; the clock is replaced by a fixed step, and without a data
    /// directory a fresh temporary one is used and removed on dispose.</param>
    /// <param name="stepSeconds">The clock's step: every frame advances time by exactly this much.</param>
    public HeadlessHost(EngineOptions? options = null, double stepSeconds = 1.0 / 60.0)
    {
        options ??= new EngineOptions { LogToConsole = false };
        string? dataDir = options.DataDirectory;
        if (dataDir is null)
        {
            dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-headless-" + Guid.NewGuid().ToString("N"));
            _ownedDataDirectory = dataDir;
        }
        Clock = new FixedStepClock(stepSeconds);
        Engine = new GameEngine(options with { DataDirectory = dataDir, Clock = Clock });
    }

    public GameEngine Engine { get; }
    public FixedStepClock Clock { get; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Engine.Loop.RunFrame();

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the game quits.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames && !Engine.App.QuitRequested; i++) Engine.Loop.RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Engine.Time.UnscaledTimeSinceStart + seconds - 1e-9;
        int guard = 0;
        while (Engine.Time.UnscaledTimeSinceStart < end && !Engine.App.QuitRequested)
        {
            if (Clock.Step <= 0 || ++guard > 10_000_000) throw new InvalidOperationException("The clock does not advance.");
            Engine.Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Engine.Loop.RunFrame();
        }
        if (!condition()) throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>The object at a path such as "Root/Panel/Button", or null.</summary>
    public SceneObject? Find(string path) => Engine.World.Find(path);

    /// <summary>The component of type <typeparamref name="T"/> on the object at <paramref name="path"/>; throws when either is missing.</summary>
    public T Component<T>(string path) where T : class
    {
        var obj = Find(path) ?? throw new InvalidOperationException($"No object at \"{path}\".");
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}.");
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownedDataDirectory is not null)
        {
            try { Directory.Delete(_ownedDataDirectory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
