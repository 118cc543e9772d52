using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Host mode: the download cache, the package shipped with the application (if any) and the two
/// remote hosts. A manifest becomes active only when it is signed by a trusted key, names this
/// package and version, and is not older (by publish sequence) than one this device already
/// accepted: a host cannot roll the package back to an old, correctly signed version.
/// </summary>
internal sealed class HostSource(PackageSystem system, string package, LocalPackageFolder builtIn, PackageCache cache, IRemoteHosts remote)
    : PackageSource
{
    private readonly HostTrust _trust = new(system.Options, cache, package);
    private readonly Dictionary<string, ((long, DateTime) Stamp, List<(string Sha256, long Offset)> Chunks)> _chunkedFiles = new(StringComparer.Ordinal);

    private KeyRole Keys => _trust.ManifestRole;

    public PackageCache Cache => cache;
    public IRemoteHosts Remote => remote;

    /// <summary>Which host to ask first, for the life of the package: a launch asks for the version more than once.</summary>
    public HostOrder Hosts { get; } = new();

    public override PackageManifest? Open()
    {
        try
        {
            cache.Prepare();
            if (system.Options.TrustStamps)
                system.Verifier.LoadStamps(cache);
            _trust.Load();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the package cache {cache.Folder} cannot be used: {ex.Message}", ex);
        }
        var manifest = cache.ReadActive(package, Keys)?.Manifest;
        if (manifest is null && builtIn.HasPackage)
            manifest = Shipped(builtIn.ReadVersion())?.Manifest;
        return manifest;
    }

    public override Task<string> ReadVersionAsync(VersionQuery query)
    {
        string ticks = query.AppendTimeTicks ? $"?t={DateTime.UtcNow.Ticks}" : "";
        return system.Fetcher.FetchAsync(remote, Hosts, PublishLayout.VersionFileName(package), ticks,
            PackageNames.VersionFileSizeLimit, Limits(query.TimeoutSeconds), bytes => PackageVersionFile.Parse(bytes), system.Stopping);
    }

    public override async Task<string> ConfirmVersionAsync(string version, VersionQuery query)
    {
        await _trust.ConfirmAsync(system.Fetcher, remote, Hosts, version, Limits(query.TimeoutSeconds), system.Stopping).ConfigureAwait(false);
        return version;
    }

    /// <summary>
    /// The active manifest if it has that version; else the stored one; else the shipped one; else main, then fallback.
    /// Under a root of trust the active one is opened again from the cache (the root may have revoked its key since),
    /// and a stored or shipped one is only taken when it is the one the timestamp vouches for.
    /// </summary>
    public override async Task<PackageManifest> ReadManifestAsync(string version, PackageManifest? active, int timeoutSeconds)
    {
        if (active?.Version == version && !_trust.Enabled)
            return active;
        long highest = cache.HighestSequence(active);
        if (cache.ReadActive(package, Keys) is { } stored && stored.Manifest.Version == version && Vouched(stored.Manifest, stored.Envelope))
            return Accept(stored.Manifest, null, highest);
        if (builtIn.Exists && File.Exists(Path.Combine(builtIn.Folder, PublishLayout.ManifestFileName(package, version)))
            && Shipped(version) is { } shipped && Vouched(shipped.Manifest, shipped.Envelope))
            return Accept(shipped.Manifest, shipped.Envelope, highest);
        var fetched = await system.Fetcher.FetchAsync(remote, Hosts, PublishLayout.ManifestFileName(package, version), "",
            PackageNames.ManifestSizeLimit, Limits(timeoutSeconds), envelope => Check(envelope, version, highest), system.Stopping).ConfigureAwait(false);
        return Accept(fetched.Manifest, fetched.Envelope, highest);
    }

    /// <summary>
    /// Where each bundle lies verified: the cache first, then the shipped package. A cached file that
    /// no longer matches, or is not a regular file at all, is removed so it is fetched again.
    /// </summary>
    public override BundleLocations Locate(PackageManifest manifest)
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        var trusted = new List<string>();
        var verifier = system.Verifier;
        try
        {
            foreach (var bundle in manifest.Bundles)
            {
                string cached = cache.BundlePath(bundle.Name);
                PackageCache.RemoveUnlessRegular(cached);
                var verdict = verifier.Check(cached, bundle);
                if (verdict is BundleVerifier.Verdict.Hashed or BundleVerifier.Verdict.TrustedByStamp)
                {
                    paths[bundle.Name] = cached;
                    if (verdict == BundleVerifier.Verdict.TrustedByStamp)
                        trusted.Add(bundle.Name);
                    continue;
                }
                if (File.Exists(cached))
                {
                    verifier.Forget(cached);
                    AtomicFile.TryDelete(cached);
                }
                if (builtIn.Exists && verifier.IsIntact(builtIn.BundlePath(bundle.Name), bundle))
                    paths[bundle.Name] = builtIn.BundlePath(bundle.Name);
            }
        }
        finally
        {
            _ = verifier.SaveStamps(cache);
        }
        bool chunksMissing = manifest.Bundles.Any(b => b.Chunks is not null && !paths.ContainsKey(b.Name));
        return new BundleLocations(paths, trusted, chunksMissing ? HeldChunks(manifest, paths) : null);
    }

    /// <summary>
    /// The chunks this device holds: those of the bundles of <paramref name="manifest"/> already here,
    /// of the manifest it replaced (in the cache) and of the shipped package, as their manifests list
    /// them; then whatever the chunker finds in the other bundles of the cache and the shipped folder
    /// (those of a manifest without chunk lists). Files are not hashed whole here: each chunk taken
    /// from them is, when it is copied.
    /// </summary>
    private ChunkSources HeldChunks(PackageManifest manifest, Dictionary<string, string> located)
    {
        var held = new ChunkSources();
        var described = new HashSet<string>(StringComparer.Ordinal);
        void Describe(PackageManifest? by, Func<string, string?> pathOf)
        {
            foreach (var bundle in by?.Bundles ?? [])
            {
                if (bundle.Chunks is null || pathOf(bundle.Name) is not { } path || !Holds(path, bundle.Length))
                    continue;
                held.Add(bundle, path);
                described.Add(path);
            }
        }
        Describe(manifest, name => located.GetValueOrDefault(name));
        Describe(cache.ReadPrevious(package, Keys), cache.BundlePath);
        if (builtIn.HasPackage)
            Describe(TryShipped(), builtIn.BundlePath);
        // Made only when there is a file to run the chunker over: a fresh install has none, and the
        // set holds every chunk of the missing bundles.
        HashSet<string>? wanted = null;
        foreach (var path in LocalBundleFiles().Where(p => !described.Contains(p)))
        {
            wanted ??= manifest.Bundles.Where(b => b.Chunks is not null && !located.ContainsKey(b.Name))
                .SelectMany(b => b.Chunks!).Select(c => c.Sha256).Where(sha => !held.Contains(sha)).ToHashSet(StringComparer.Ordinal);
            if (wanted.Count == 0)
                break;
            try
            {
                var found = Chunked(path);
                held.Add(path, found);
                wanted.ExceptWith(found.Select(f => f.Sha256));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                system.Options.Log($"{path} could not be read to find chunks in it, so none are taken from it: {ex.Message}");
            }
        }
        return held;
    }

    /// <summary>The chunker's cut of a local file, once per launch while the file stays as it was.</summary>
    private List<(string Sha256, long Offset)> Chunked(string path)
    {
        var info = new FileInfo(path);
        var stamp = (info.Length, info.LastWriteTimeUtc);
        lock (_chunkedFiles)
        {
            if (_chunkedFiles.TryGetValue(path, out var known) && known.Stamp == stamp)
                return known.Chunks;
        }
        var chunks = ChunkSources.FindByChunking(path);
        lock (_chunkedFiles)
            _chunkedFiles[path] = (stamp, chunks);
        return chunks;
    }

    private IEnumerable<string> LocalBundleFiles()
    {
        foreach (var folder in new[] { cache.BundlesFolder, builtIn.Exists ? builtIn.Folder : null })
        {
            if (folder is null || !Directory.Exists(folder))
                continue;
            foreach (var path in Directory.EnumerateFiles(folder, "*" + PackageNames.BundleSuffix))
            {
                if (PackageNames.IsBundleName(Path.GetFileName(path)) && new FileInfo(path) is { LinkTarget: null, Length: > 0 })
                    yield return path;
            }
        }
    }

    private static bool Holds(string path, long length) =>
        new FileInfo(path) is { Exists: true, LinkTarget: null } file && file.Length == length;

    private PackageManifest? TryShipped()
    {
        try
        {
            return Shipped(builtIn.ReadVersion())?.Manifest;
        }
        catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private TransferLimits Limits(int timeoutSeconds) => TransferLimits.From(system.Options, timeoutSeconds);

    /// <summary>A fetched envelope, refused (so the other host is asked) unless signed, for this package and version, and not older.</summary>
    private (PackageManifest Manifest, byte[] Envelope) Check(byte[] envelope, string version, long highest)
    {
        var manifest = ManifestEnvelope.Open(envelope, Keys);
        ManifestChecks.RequireMatch(manifest, package, version);
        RequireNotOlder(manifest, highest);
        _trust.RequireVouchedOnline(manifest, envelope);
        return (manifest, envelope);
    }

    /// <summary>
    /// The shipped manifest of a version. Under a root of trust one that the root's manifest role did
    /// not sign (a root given for another publisher's host) is left unused, not fatal: the hosts have
    /// the publisher's own. With trusted keys alone it fails as before.
    /// </summary>
    private (PackageManifest Manifest, byte[] Envelope)? Shipped(string version)
    {
        try
        {
            return builtIn.ReadManifest(version, Keys);
        }
        catch (PackageFormatException ex) when (_trust.Enabled)
        {
            system.Options.Log($"the shipped {PublishLayout.ManifestFileName(package, version)} is not used: {ex.Message}");
            return null;
        }
    }

    private bool Vouched(PackageManifest manifest, byte[] envelope)
    {
        try
        {
            _trust.RequireVouched(manifest, envelope);
            return true;
        }
        catch (PackageFormatException ex)
        {
            system.Options.Log($"{PublishLayout.ManifestFileName(package, manifest.Version)} on this device is not taken: {ex.Message}");
            return false;
        }
    }

    /// <summary>Makes a checked manifest the cache's: stored (when it came from elsewhere) before its sequence is recorded.</summary>
    private PackageManifest Accept(PackageManifest manifest, byte[]? envelope, long highest)
    {
        RequireNotOlder(manifest, highest);
        if (envelope is not null)
            cache.WriteActive(envelope);
        cache.RecordSequence(manifest.Sequence);
        return manifest;
    }

    private void RequireNotOlder(PackageManifest manifest, long highest)
    {
        if (manifest.Sequence >= highest)
            return;
        string found = manifest.Sequence == 0 ? "has no publish sequence" : $"has publish sequence {manifest.Sequence}";
        throw new RollbackRefusedException(
            $"manifest {manifest.Version} of {package} {found}, lower than {highest}, which this device already accepted: " +
            "a host may not roll the package back. To go back on purpose, publish the old content again as a new version");
    }
}
