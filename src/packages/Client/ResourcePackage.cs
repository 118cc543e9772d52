using Operations;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// One package: initialised once in a play mode, then asked for the remote version, moved to a
/// manifest version, brought up to date by a downloader and loaded from. The play mode's source
/// does the reading and checking; the package only orchestrates. Its state (active manifest, where
/// each verified bundle lies) changes on the main thread only; background work reads a snapshot
/// taken when the operation was asked for.
/// </summary>
public sealed partial class ResourcePackage
{
    private PackageManifest? _manifest;
    private BundleLocations _located = BundleLocations.None;
    private PackageSource? _source;

    internal ResourcePackage(PackageSystem system, string name)
    {
        System = system;
        Name = name;
    }

    public string Name { get; }

    public PackagePlayMode PlayMode { get; private set; }

    /// <summary>Status of the initialisation: None before it was asked for, then as the operation goes.</summary>
    public AsyncOperationStatus InitStatus { get; private set; }

    /// <summary>True once initialised with a manifest to load from.</summary>
    public bool IsValid => InitStatus == AsyncOperationStatus.Succeed && _manifest is not null;

    /// <summary>The version of the active manifest; empty when there is none yet.</summary>
    public string ActiveVersion => _manifest?.Version ?? "";

    public PackageManifest? ActiveManifest => _manifest;

    /// <summary>
    /// The cached bundles that the last activation of a manifest took on their stamp (length and time
    /// stamp as an earlier run verified them) without hashing them again.
    /// </summary>
    public IReadOnlyList<string> BundlesTrustedByStamp => _located.TrustedByStamp;

    internal PackageSystem System { get; }
    internal MainThreadQueue Queue => System.Queue;
    private HostSource? Host => _source as HostSource;
    internal PackageCache? Cache => Host?.Cache;
    internal IRemoteHosts? RemoteHosts => Host?.Remote;

    /// <summary>A manifest to make active, with where its bundles lie.</summary>
    private sealed record Activation(PackageManifest? Manifest, BundleLocations Located);

    public PackageOperation Initialise(PackageModeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var op = new PackageOperation(Queue);
        if (InitStatus is AsyncOperationStatus.Processing or AsyncOperationStatus.Succeed)
        {
            op.FailLater($"package \"{Name}\" is already initialised");
            return op;
        }
        string? problem = Configure(settings);
        if (problem is not null)
        {
            op.FailLater(problem);
            return op;
        }
        InitStatus = AsyncOperationStatus.Processing;
        op.Ended += done => InitStatus = done.Status;
        var source = _source!;
        op.Run(() => Task.Run(() =>
        {
            var manifest = source.Open();
            return new Activation(manifest, manifest is null ? BundleLocations.None : source.Locate(manifest));
        }), Activate);
        return op;
    }

    private string? Configure(PackageModeSettings settings)
    {
        var keys = System.Options.RootOfTrust?.Manifest ?? KeyRole.AnyOf(System.Options.TrustedKeys);
        switch (settings.Mode)
        {
            case PackagePlayMode.EditorSimulate when settings.Editor is not null:
                _source = new FolderSource(new LocalPackageFolder(settings.Editor.PackageRootDirectory, Name, allowUnsigned: true), keys, System.Verifier);
                break;
            case PackagePlayMode.Offline when settings.BuiltIn is not null:
                _source = new FolderSource(BuiltInFolder(settings.BuiltIn), keys, System.Verifier);
                break;
            case PackagePlayMode.Host when settings.BuiltIn is not null && settings.Cache is not null:
                string? root = settings.Cache.Root
                    ?? (System.Options.PersistentDataDirectory is { } data ? Path.Combine(data, CacheFolderSettings.DefaultFolderName) : null);
                if (root is null)
                    return "host mode needs a cache root: give one in the cache settings or a persistent data directory at setup";
                _source = new HostSource(System, Name, BuiltInFolder(settings.BuiltIn), new PackageCache(root, Name), settings.Cache.RemoteHosts);
                break;
            case PackagePlayMode.Web or PackagePlayMode.Custom:
                return $"play mode {settings.Mode} is not supported; use EditorSimulate, Offline or Host";
            case PackagePlayMode.EditorSimulate or PackagePlayMode.Offline or PackagePlayMode.Host:
                return $"play mode {settings.Mode} needs its file-system settings";
            default:
                return $"play mode {(int)settings.Mode} is unknown";
        }
        PlayMode = settings.Mode;
        return null;
    }

    private LocalPackageFolder BuiltInFolder(BuiltInFolderSettings settings) =>
        new(Path.Combine(settings.ResolveRoot(), Name), Name, allowUnsigned: false);

    /// <summary>
    /// Asks for the package's current version: the remote version file in host mode (main host first,
    /// the fallback when main fails or its answer is refused), the local one otherwise. A host that
    /// could not be reached or timed out earlier in this launch is asked second.
    /// </summary>
    public VersionRequest RequestVersion(bool appendTimeTicks = true, int timeoutSeconds = 60)
    {
        var op = new VersionRequest(Queue);
        if (!RequireInitialised(op))
            return op;
        var source = _source!;
        var query = new VersionQuery(appendTimeTicks, timeoutSeconds);
        op.Run(async () => await source.ConfirmVersionAsync(await source.ReadVersionAsync(query).ConfigureAwait(false), query).ConfigureAwait(false),
            version => op.Version = version);
        return op;
    }

    /// <summary>
    /// Makes the manifest of <paramref name="version"/> the active one. In host mode it comes from the
    /// cache if stored there, from the shipped package if that has it, else from the remote hosts; a
    /// manifest must be signed by a trusted key, name this package and version, and not be older than
    /// one already accepted, and is stored in the cache atomically before it becomes active.
    /// </summary>
    public PackageOperation UpdateManifestTo(string version, int timeoutSeconds = 60)
    {
        var op = new PackageOperation(Queue);
        if (!RequireInitialised(op))
            return op;
        if (!PackageNames.IsSimpleName(version))
        {
            op.FailLater($"\"{version}\" is not a valid package version");
            return op;
        }
        var (source, current) = (_source!, _manifest);
        op.Run(async () =>
        {
            var manifest = await source.ReadManifestAsync(version, current, timeoutSeconds).ConfigureAwait(false);
            return new Activation(manifest, source.Locate(manifest));
        }, Activate);
        return op;
    }

    /// <summary>
    /// A downloader for every bundle of the active manifest that is neither verified in the cache nor
    /// shipped with the application. A bundle published in chunks is planned here: the chunks it
    /// shares with a bundle on this device (found when the manifest became active) are copied, and a
    /// chunk that several missing bundles share travels once, so its size counts each chunk that
    /// travels once. It is created idle; nothing moves
    /// before <see cref="PackageDownloader.Begin"/>.
    /// </summary>
    public PackageDownloader CreateDownloader(int maxConcurrentFiles, int retryCount, int timeoutSeconds)
    {
        var manifest = _manifest ?? throw new InvalidOperationException($"package \"{Name}\" has no active manifest; update its manifest first");
        var missing = manifest.Bundles
            .Where(b => !_located.Paths.TryGetValue(b.Name, out var path) || !StillThere(path, b))
            .ToList();
        var plans = ChunkPlan.ForAll(missing, _located.Held ?? new ChunkSources());
        return new PackageDownloader(this, missing, plans, maxConcurrentFiles, retryCount, timeoutSeconds, Host?.Hosts ?? new HostOrder());
    }

    /// <summary>Removes every bundle file of the download cache (finished and partial). The active manifest stays.</summary>
    public PackageOperation ClearCachedBundles()
    {
        var op = new PackageOperation(Queue);
        if (!RequireInitialised(op))
            return op;
        var cache = Cache;
        op.Run(() => Task.Run(() =>
        {
            System.Verifier.ForgetAll();
            if (cache is not null)
                AtomicFile.TryDelete(Path.Combine(cache.Folder, BundleVerifier.StampFileName));
            return cache?.ClearBundles() ?? 0;
        }), _ =>
        {
            if (cache is not null)
                _located = _located with { Paths = _located.Paths.Where(p => !p.Value.StartsWith(cache.BundlesFolder, StringComparison.Ordinal))
                    .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal) };
        });
        return op;
    }

    internal void AcceptDownloaded(IEnumerable<BundleEntry> files)
    {
        if (Cache is null || _manifest is null)
            return;
        foreach (var file in files)
        {
            if (_manifest.FindBundle(file.Name) is not null)
                _located.Paths[file.Name] = Cache.BundlePath(file.Name);
        }
    }

    private void Activate(Activation activation)
    {
        _manifest = activation.Manifest;
        _located = activation.Located;
    }

    private bool RequireInitialised(PackageOperation op)
    {
        if (InitStatus == AsyncOperationStatus.Succeed)
            return true;
        op.FailLater($"package \"{Name}\" is not initialised");
        return false;
    }

    private static bool StillThere(string path, BundleEntry bundle)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == bundle.Length;
    }
}
