using Operations;

namespace Engine;

/// <summary>
/// One running engine: its scene world, frame loop and services. Everything the game sees belongs to
/// the thread that created the engine; that thread's engine is <see cref="Current"/>, which is what
/// <c>new SceneObject(..)</c> and the launcher's static helpers use.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? t_current;

    private readonly ThreadOwner _owner;
    private PreferenceStore? _prefs;
    private bool _disposed;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Options.Validate();
        _owner = ThreadOwner.OfCallingThread;
        Queue = Options.Queue ?? new MainThreadQueue();
        App = new ApplicationInfo(this, Options);
        Log = new EngineLog(_owner, Queue,
            Options.LogToFile ? System.IO.Path.Combine(App.PersistentDataPath, "logs", "engine.log") : null,
            Options.LogToConsole, Options.LogToStandardOutputOnly);
        Watchdog = new FrameWatchdog(Log, Options.FrameWatchdog);
        Time = new FrameTime(Options.Clock ?? new RealClock(), this);
        World = new World(this);
        Tasks = new FrameTaskScheduler(this);
        Tweens = new TweenRunner(this);
        Types = new TypeRegistry();
        Types.Add(typeof(GameEngine).Assembly);
        if (System.Reflection.Assembly.GetEntryAssembly() is { } entry) Types.Add(entry);
        Content = new ContentLibrary(this, Options.ContentRoot ?? System.IO.Path.Combine(AppContext.BaseDirectory, "content"));
        Scenes = new SceneManager(this);
        Screen = new ScreenInfo(this, Options.ScreenWidth, Options.ScreenHeight, Options.SafeAreaInsets);
        Loop = new EngineLoop(this);
        FrameStats = new FrameStatistics(this);
        Services = new EngineServices(this);
        t_current = this;
    }

    /// <summary>The engine of the calling thread; throws on any other thread.</summary>
    public static GameEngine Current => t_current ?? throw new InvalidOperationException(
        "No engine runs on this thread. Scene objects, components and engine services belong to the main thread that created the engine; post work to the main-thread queue.");

    /// <summary>The engine of the calling thread, or null.</summary>
    public static GameEngine? CurrentOrNull => t_current;

    public EngineOptions Options { get; }
    public MainThreadQueue Queue { get; }
    public FrameTime Time { get; }
    public EngineLog Log { get; }
    public World World { get; }
    public FrameTaskScheduler Tasks { get; }
    public TweenRunner Tweens { get; }
    public TypeRegistry Types { get; }
    public ContentLibrary Content { get; }
    public SceneManager Scenes { get; }
    public ApplicationInfo App { get; }
    public ScreenInfo Screen { get; }
    public EngineLoop Loop { get; }

    /// <summary>Reports a frame that does not end; see <see cref="EngineOptions.FrameWatchdog"/>.</summary>
    public FrameWatchdog Watchdog { get; }

    /// <summary>Frame-time and allocation figures of the last frames.</summary>
    public FrameStatistics FrameStats { get; }

    /// <summary>The services layers above the engine keep one of per engine, such as its UI.</summary>
    public EngineServices Services { get; }

    /// <summary>The preference store in the data directory, opened on first use.</summary>
    public PreferenceStore Prefs
    {
        get
        {
            CheckThread("GameEngine.Prefs");
            return _prefs ??= new PreferenceStore(System.IO.Path.Combine(App.PersistentDataPath, "prefs.json"), Log);
        }
    }

    public bool IsMainThread => _owner.IsCalling;

    /// <summary>Cheap guard for every entry point that touches game state.</summary>
    public void CheckThread(string what) => _owner.Check(what);

    /// <summary>Instantiates a template as a new root object (or under <paramref name="parent"/>).</summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        CheckThread("GameEngine.Instantiate");
        return SceneBuilder.InstantiateTemplate(this, template, parent);
    }

    /// <summary>Destroys every object, runs their hooks, and closes the log. Call on the main thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CheckThread("GameEngine.Dispose");
        _disposed = true;
        World.DestroyAll();
        Tweens.KillAll();
        Watchdog.Dispose();
        Log.Dispose();
        if (t_current == this) t_current = null;
    }
}
