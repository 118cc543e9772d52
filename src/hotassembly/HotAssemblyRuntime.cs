using System.Reflection;
using Engine;
using ResourcePackages.Client;

namespace HotAssembly;

/// <summary>
/// Takes downloaded game code into the running process. Both operations take an asset whose bytes
/// the package client has checked against the signed manifest; there is no way in for a path or a
/// byte array from elsewhere. Main thread only, like the engine whose type registry it extends.
/// </summary>
public sealed class HotAssemblyRuntime
{
    private readonly GameEngine _engine;
    private readonly GameLoadContext _context;
    private readonly List<AssemblyName> _supplemented = new();

    /// <param name="collectible">Whether the game's load context may be unloaded (tests, tools); a player's game lives until quit.</param>
    public HotAssemblyRuntime(GameEngine engine, bool collectible = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _context = new GameLoadContext(collectible);
    }

    /// <summary>The identities whose metadata was supplied, in order.</summary>
    public IReadOnlyList<AssemblyName> Supplemented => _supplemented;

    /// <summary>The game assemblies loaded so far.</summary>
    public IEnumerable<Assembly> Loaded => _context.Assemblies;

    /// <summary>
    /// Records the metadata of an ahead-of-time assembly. The image is only read, never loaded or
    /// run. In exact mode it must be the assembly of that name the process runs.
    /// </summary>
    public MetadataResult SupplementMetadata(AssetBytes asset, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _engine.CheckThread("HotAssemblyRuntime.SupplementMetadata");
        if (AssemblyImage.TryReadIdentity(asset.Bytes) is not { } image) return MetadataResult.NotAnAssembly;
        if (mode == MetadataMode.Exact)
        {
            var running = FindRunning(image.Name.Name);
            if (running is null) return MetadataResult.NoRunningAssembly;
            if (!AssemblyImage.SameIdentity(running.GetName(), image.Name)) return MetadataResult.IdentityMismatch;
        }
        _supplemented.Add(image.Name);
        return MetadataResult.Ok;
    }

    /// <summary>
    /// The first reference check of a process compiles the metadata reader and the lookups it makes,
    /// some 15 ms of the hand-over's frame. A worker may pay that early, before any game code is
    /// there: this checks the image of one of the launcher's own small assemblies, which changes nothing.
    /// </summary>
    public static void WarmUpReferenceCheck()
    {
        var own = typeof(Operations.IOperation).Assembly;
        if (string.IsNullOrEmpty(own.Location)) return;
        try
        {
            ReferenceCheck.Check(File.ReadAllBytes(own.Location), own.Location, FindRunning);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or HotAssemblyException)
        {
            // Only the time of the real check's first use was at stake.
        }
    }

    /// <summary>
    /// Loads a game assembly and makes its component types known to the engine's scene and template
    /// files. The same image again returns the assembly already loaded; another image under a loaded
    /// name is refused, since two copies of one game assembly cannot share a process.
    /// </summary>
    /// <param name="symbols">
    /// The assembly's portable PDB, so stack traces of game code show file and line. Symbols of
    /// another build are left out with a warning: the game runs the same without them.
    /// </param>
    public Assembly LoadAssembly(AssetBytes asset, AssetBytes? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _engine.CheckThread("HotAssemblyRuntime.LoadAssembly");
        if (AssemblyImage.TryReadIdentity(asset.Bytes) is not { } image)
            throw new HotAssemblyException($"asset \"{asset.Location}\" is not a managed assembly image");
        if (FindLoaded(image.Name.Name) is { } existing)
        {
            if (existing.ManifestModule.ModuleVersionId == image.Mvid) return existing;
            throw new HotAssemblyException(
                $"asset \"{asset.Location}\" is another build of {image.Name.Name}, which is already loaded; restart to run the new game code");
        }
        if (FindRunning(image.Name.Name) is { } builtIn)
            throw new HotAssemblyException(
                $"asset \"{asset.Location}\" is {image.Name.Name}, an assembly the launcher runs itself ({builtIn.Location}); game code must not replace it");

        // Before the runtime sees it: afterwards a reference it cannot meet only shows as game code failing.
        ReferenceCheck.Check(asset.Bytes, asset.Location, name => FindLoaded(name) ?? FindRunning(name));
        if (symbols is not null && AssemblyImage.SymbolsProblem(asset.Bytes, symbols.Bytes) is { } problem)
        {
            _engine.Log.Warning($"symbols \"{symbols.Location}\" are not loaded with \"{asset.Location}\": {problem}; stack traces of the game show no file or line");
            symbols = null;
        }
        Assembly assembly;
        try
        {
            using var stream = new MemoryStream(asset.Bytes, writable: false);
            using var pdb = symbols is null ? null : new MemoryStream(symbols.Bytes, writable: false);
            assembly = _context.LoadFromStream(stream, pdb);
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileLoadException)
        {
            throw new HotAssemblyException($"asset \"{asset.Location}\" could not be loaded: {ex.Message}", ex);
        }
        _engine.Types.Add(assembly);
        return assembly;
    }

    private Assembly? FindLoaded(string? name)
    {
        foreach (var loaded in _context.Assemblies)
            if (string.Equals(loaded.GetName().Name, name, StringComparison.OrdinalIgnoreCase)) return loaded;
        return null;
    }

    /// <summary>The assembly of that name in the process's default context, loading a framework facade if it is one.</summary>
    private static Assembly? FindRunning(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var loaded in System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies)
            if (string.Equals(loaded.GetName().Name, name, StringComparison.OrdinalIgnoreCase)) return loaded;
        try { return System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name)); }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }
}
