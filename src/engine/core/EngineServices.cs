namespace Engine;

/// <summary>
/// The services that layers above the engine keep one of per engine (its UI, the runtime of the
/// game's code). The engine holds them, so each engine has its own and they go when it goes, and two
/// engines in one process (parallel tests, a tool beside the game) never see each other's. Main
/// thread only, like everything else the engine holds.
/// </summary>
public sealed class EngineServices
{
    private readonly GameEngine _engine;
    private readonly Dictionary<Type, object> _services = [];

    internal EngineServices(GameEngine engine) => _engine = engine;

    /// <summary>
    /// The engine's <typeparamref name="T"/>, made by <paramref name="create"/> on first use. The
    /// factory must not ask for its own service: that one does not exist until it returns.
    /// </summary>
    public T GetOrAdd<T>(Func<GameEngine, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        _engine.CheckThread("EngineServices.GetOrAdd");
        if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create(_engine) ?? throw new InvalidOperationException($"the factory of {typeof(T).Name} returned null");
        _services.Add(typeof(T), made);
        return made;
    }

    /// <summary>The engine's <typeparamref name="T"/> if one was made, else null.</summary>
    public T? Find<T>() where T : class
    {
        _engine.CheckThread("EngineServices.Find");
        return _services.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }
}
