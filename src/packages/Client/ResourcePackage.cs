using Operations;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// One package: initialised once in a play mode, then asked for the remote version, moved to a
/// manifest version, brought up to date by a downloader and loaded from. Its state (active
/// manifest, where each verified bundle lies) changes on the main thread only; background work
/// reads a snapshot taken when the operation was asked for.
/// </summary>
public sealed partial class ResourcePackage
{
    private PackageManifest? _manifest;
    private Dictionary<string, string> _bundlePaths = new(StringComparer.Ordinal);
    private LocalPackageFolder? _editor;
    private LocalPackageFolder? _builtIn;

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

    internal PackageSystem System { get; }
    internal MainThreadQueue Queue => System.Queue;
    internal PackageCache? Cache { get; private set; }
    internal IRemoteHosts? RemoteHosts { get; private set; }
    private IReadOnlyCollection<TrustedKey> Keys => System.Options.TrustedKeys;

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
        var (editor, builtIn, cache) = (_editor, _builtIn, Cache);
        var mode = settings.Mode;
        op.Run(() => Task.Run(() =>
        {
            PackageManifest? manifest = null;
            if (mode == PackagePlayMode.EditorSimulate)
                manifest = editor!.ReadManifest(editor.ReadVersion(), Keys).Manifest;
            else if (mode == PackagePlayMode.Offline)
                manifest = builtIn!.ReadManifest(builtIn.ReadVersion(), Keys).Manifest;
            else
            {
                try
                {
                    cache!.Prepare();
                    System.Verifier.LoadStamps(cache);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw new IOException($"the package cache {cache!.Folder} cannot be used: {ex.Message}", ex);
                }
                manifest = cache.ReadActive(Name, Keys)?.Manifest;
                if (manifest is null && builtIn!.HasPackage)
                    manifest = builtIn.ReadManifest(builtIn.ReadVersion(), Keys).Manifest;
            }
            return (manifest, manifest is null ? null : Locate(manifest, editor, builtIn, cache));
        }), result => Activate(result.manifest, result.Item2));
        return op;
    }

    private string? Configure(PackageModeSettings settings)
    {
        switch (settings.Mode)
        {
            case PackagePlayMode.EditorSimulate when settings.Editor is not null:
                _editor = new LocalPackageFolder(settings.Editor.PackageRootDirectory, Name, allowUnsigned: true);
                break;
            case PackagePlayMode.Offline when settings.BuiltIn is not null:
                _builtIn = new LocalPackageFolder(Path.Combine(settings.BuiltIn.ResolveRoot(), Name), Name, allowUnsigned: false);
                break;
            case PackagePlayMode.Host when settings.BuiltIn is not null && settings.Cache is not null:
                string? root = settings.Cache.Root
                    ?? (System.Options.PersistentDataDirectory is { } data ? Path.Combine(data, CacheFolderSettings.DefaultFolderName) : null);
                if (root is null)
                    return "host mode needs a cache root: give one in the cache settings or a persistent data directory at setup";
                _builtIn = new LocalPackageFolder(Path.Combine(settings.BuiltIn.ResolveRoot(), Name), Name, allowUnsigned: false);
                Cache = new PackageCache(root, Name);
                RemoteHosts = settings.Cache.RemoteHosts;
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

    /// <summary>Asks for the package's current version: the remote version file in host mode, the local one otherwise.</summary>
    public VersionRequest RequestVersion(bool appendTimeTicks = true, int timeoutSeconds = 60)
    {
        var op = new VersionRequest(Queue);
        if (!RequireInitialised(op))
            return op;
        var local = PlayMode == PackagePlayMode.EditorSimulate ? _editor : PlayMode == PackagePlayMode.Offline ? _builtIn : null;
        var remote = RemoteHosts;
        op.Run(async () =>
        {
            if (local is not null)
                return local.ReadVersion();
            string query = appendTimeTicks ? $"?t={DateTime.UtcNow.Ticks}" : "";
            byte[] bytes = await System.Fetcher.FetchAsync(remote!, PublishLayout.VersionFileName(Name), query,
                PackageNames.VersionFileSizeLimit, IdleTimer.FromSeconds(timeoutSeconds), CancellationToken.None).ConfigureAwait(false);
            return PackageVersionFile.Parse(bytes);
        }, version => op.Version = version);
        return op;
    }

    /// <summary>
    /// Makes the manifest of <paramref name="version"/> the active one. In host mode it comes from the
    /// cache if stored there, from the shipped package if that has it, else from the remote hosts; a
    /// fetched manifest must be signed by a trusted key and name this package and version, and is
    /// stored in the cache atomically before it becomes active.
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
        var (editor, builtIn, cache, remote, current) = (_editor, _builtIn, Cache, RemoteHosts, _manifest);
        var mode = PlayMode;
        op.Run(async () =>
        {
            PackageManifest manifest;
            if (mode == PackagePlayMode.EditorSimulate)
                manifest = editor!.ReadManifest(version, Keys).Manifest;
            else if (mode == PackagePlayMode.Offline)
                manifest = builtIn!.ReadManifest(version, Keys).Manifest;
            else if (current?.Version == version)
                manifest = current;
            else if (cache!.ReadActive(Name, Keys) is { } stored && stored.Manifest.Version == version)
                manifest = stored.Manifest;
            else if (builtIn!.Exists && File.Exists(Path.Combine(builtIn.Folder, PublishLayout.ManifestFileName(Name, version))))
            {
                var shipped = builtIn.ReadManifest(version, Keys);
                cache.WriteActive(shipped.Envelope);
                manifest = shipped.Manifest;
            }
            else
            {
                byte[] envelope = await System.Fetcher.FetchAsync(remote!, PublishLayout.ManifestFileName(Name, version), "",
                    PackageNames.ManifestSizeLimit, IdleTimer.FromSeconds(timeoutSeconds), CancellationToken.None).ConfigureAwait(false);
                manifest = ManifestEnvelope.Open(envelope, Keys);
                ManifestChecks.RequireMatch(manifest, Name, version);
                cache.WriteActive(envelope);
            }
            return (manifest, Locate(manifest, editor, builtIn, cache));
        }, result => Activate(result.manifest, result.Item2));
        return op;
    }

    /// <summary>
    /// A downloader for every bundle of the active manifest that is neither verified in the cache nor
    /// shipped with the application. It is created idle; nothing moves before <see cref="PackageDownloader.Begin"/>.
    /// </summary>
    public PackageDownloader CreateDownloader(int maxConcurrentFiles, int retryCount, int timeoutSeconds)
    {
        var manifest = _manifest ?? throw new InvalidOperationException($"package \"{Name}\" has no active manifest; update its manifest first");
        var missing = manifest.Bundles
            .Where(b => !_bundlePaths.TryGetValue(b.Name, out var path) || !StillThere(path, b))
            .ToList();
        return new PackageDownloader(this, missing, maxConcurrentFiles, retryCount, timeoutSeconds);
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
                _bundlePaths = _bundlePaths.Where(p => !p.Value.StartsWith(cache.BundlesFolder, StringComparison.Ordinal))
                    .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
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
                _bundlePaths[file.Name] = Cache.BundlePath(file.Name);
        }
    }

    private void Activate(PackageManifest? manifest, Dictionary<string, string>? bundlePaths)
    {
        _manifest = manifest;
        _bundlePaths = bundlePaths ?? new(StringComparer.Ordinal);
    }

    private bool RequireInitialised(PackageOperation op)
    {
        if (InitStatus == AsyncOperationStatus.Succeed)
            return true;
        op.FailLater($"package \"{Name}\" is not initialised");
        return false;
    }

    /// <summary>
    /// Where each bundle of the manifest lies verified: the cache first, then the shipped package,
    /// then the editor build. A cached file that no longer matches is removed, so it is fetched again.
    /// </summary>
    private Dictionary<string, string> Locate(PackageManifest manifest, LocalPackageFolder? editor, LocalPackageFolder? builtIn, PackageCache? cache)
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        var verifier = System.Verifier;
        try
        {
            LocateInto(paths, manifest, editor, builtIn, cache);
        }
        finally
        {
            if (cache is not null)
                _ = verifier.SaveStamps(cache);
        }
        return paths;
    }

    private void LocateInto(Dictionary<string, string> paths, PackageManifest manifest, LocalPackageFolder? editor, LocalPackageFolder? builtIn, PackageCache? cache)
    {
        var verifier = System.Verifier;
        foreach (var bundle in manifest.Bundles)
        {
            if (cache is not null)
            {
                string cached = cache.BundlePath(bundle.Name);
                if (verifier.IsIntact(cached, bundle))
                {
                    paths[bundle.Name] = cached;
                    continue;
                }
                if (File.Exists(cached))
                {
                    verifier.Forget(cached);
                    AtomicFile.TryDelete(cached);
                }
            }
            foreach (var folder in new[] { builtIn, editor })
            {
                if (folder is not null && verifier.IsIntact(folder.BundlePath(bundle.Name), bundle))
                {
                    paths[bundle.Name] = folder.BundlePath(bundle.Name);
                    break;
                }
            }
        }
    }

    private static bool StillThere(string path, BundleEntry bundle)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == bundle.Length;
    }
}
