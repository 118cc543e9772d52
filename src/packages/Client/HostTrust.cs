using System.Net;
using DurableIo;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// The root of trust and the timestamp in host mode. The device keeps every root it walked to
/// (<c>roots/root.{n}.json</c> in the cache) and the newest timestamp (<c>timestamp.json</c>).
/// Online, it walks the chain of roots the hosts publish one version at a time, then requires an unexpired timestamp, signed by the root's timestamp role, for the version
/// the version file announces; the manifest of that version must then have the hash it names.
/// Offline, nothing here is asked for: the cache starts as before.
/// </summary>
internal sealed class HostTrust(PackageSystemOptions options, PackageCache cache, string package)
{
    public const string StoredRootsFolder = "roots";
    public const string StoredTimestampName = "timestamp.json";

    /// <summary>Roots walked in one update at most; a host cannot keep a client walking for ever.</summary>
    public const int MaxRootSteps = 64;

    /// <summary>Stored roots walked at a start at most, so a cache folder stuffed with files cannot stall it.</summary>
    private const int MaxStoredRoots = 1024;

    private readonly object _gate = new();
    private RootMetadata? _root = options.RootOfTrust;
    private TimestampMetadata? _current;

    /// <summary>True when a root of trust is in force; false keeps the trusted-keys rules of before.</summary>
    public bool Enabled => options.RootOfTrust is not null;

    public RootMetadata? Root { get { lock (_gate) return _root; } }

    /// <summary>The timestamp verified by this update's version request, null before one.</summary>
    public TimestampMetadata? Current { get { lock (_gate) return _current; } }

    /// <summary>Who may sign manifests now: the root's manifest role, or any one trusted key without a root.</summary>
    public KeyRole ManifestRole => Root?.Manifest ?? KeyRole.AnyOf(options.TrustedKeys);

    private string RootsFolder => Path.Combine(cache.Folder, StoredRootsFolder);
    private string RootPath(long version) => Path.Combine(RootsFolder, RootMetadata.FileName(version));
    private string TimestampPath => Path.Combine(cache.Folder, StoredTimestampName);
    private string TimestampName => TimestampMetadata.FileName(package);

    /// <summary>
    /// The newest root this device verified, walked to again from the shipped one through the roots
    /// stored in the cache. Each must follow the one before as it did online, so a root planted in the
    /// cache folder counts for nothing: trust still starts at the application's own file.
    /// </summary>
    public void Load()
    {
        if (!Enabled)
            return;
        var root = options.RootOfTrust!;
        for (int step = 0; step < MaxStoredRoots && File.Exists(RootPath(root.Version + 1)); step++)
        {
            string path = RootPath(root.Version + 1);
            try
            {
                root = RootMetadata.OpenSuccessor(root, LocalPackageFolder.ReadBounded(path, RootMetadata.SizeLimit), path);
            }
            catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException)
            {
                options.Log($"{path} is ignored: {ex.Message}; the chain is walked again from root version {root.Version}");
                AtomicFile.TryDelete(path);
                break;
            }
        }
        lock (_gate)
            _root = root;
    }

    /// <summary>Walks the roots the hosts publish, then requires a good timestamp for <paramref name="version"/>.</summary>
    public async Task ConfirmAsync(RemoteFetcher fetcher, IRemoteHosts hosts, HostOrder order, string version, TransferLimits limits, CancellationToken cancellation)
    {
        if (!Enabled)
            return;
        lock (_gate)
            _current = null;
        await WalkRootsAsync(fetcher, hosts, order, limits, cancellation).ConfigureAwait(false);
        Root!.RequireUnexpired(options.Clock.GetUtcNow(), options.ClockSkew);
        var (stamp, file) = await fetcher.FetchAsync(hosts, order, TimestampName, "", TimestampMetadata.SizeLimit, limits,
            bytes => (CheckTimestamp(bytes, version), bytes), cancellation).ConfigureAwait(false);
        Store(TimestampPath, file, "timestamp");
        lock (_gate)
            _current = stamp;
    }

    /// <summary>
    /// The manifest file a timestamp vouches for: when this update verified a timestamp for its
    /// version, the file must hash to what the timestamp names and carry its publish sequence.
    /// </summary>
    public void RequireVouched(PackageManifest manifest, ReadOnlySpan<byte> envelope)
    {
        var stamp = Current;
        if (stamp is null || stamp.Version != manifest.Version)
            return;
        string hash = TimestampMetadata.HashOf(envelope);
        if (hash != stamp.ManifestSha256)
            throw new PackageFormatException(
                $"manifest {manifest.Version} of {package} has SHA-256 {hash[..16]}…, but the timestamp names {stamp.ManifestSha256[..16]}…: it is not the manifest that was published");
        if (manifest.Sequence != stamp.Sequence)
            throw new PackageFormatException(
                $"manifest {manifest.Version} of {package} has publish sequence {manifest.Sequence}, but the timestamp names {stamp.Sequence}");
    }

    /// <summary>
    /// A manifest from a host: under a root of trust only one that this update's timestamp vouches
    /// for, so a manifest fetched without a verified timestamp (a version request that failed, or was
    /// never made) is refused rather than taken on its signature alone.
    /// </summary>
    public void RequireVouchedOnline(PackageManifest manifest, ReadOnlySpan<byte> envelope)
    {
        if (Enabled && Current?.Version != manifest.Version)
            throw new PackageFormatException(
                $"no verified timestamp names version {manifest.Version} of {package}: request the version first, so that the hosts' timestamp vouches for its manifest");
        RequireVouched(manifest, envelope);
    }

    private async Task WalkRootsAsync(RemoteFetcher fetcher, IRemoteHosts hosts, HostOrder order, TransferLimits limits, CancellationToken cancellation)
    {
        for (int step = 0; step < MaxRootSteps; step++)
        {
            var trusted = Root!;
            string name = RootMetadata.FileName(trusted.Version + 1);
            var next = await FetchRootAsync(fetcher, hosts, order, name, trusted, limits, cancellation).ConfigureAwait(false);
            if (next is null)
                return;
            // Stored at each step, so what was verified is not walked again after a failure further on.
            Directory.CreateDirectory(RootsFolder);
            Store(RootPath(next.Version), next.File, "root");
            lock (_gate)
                _root = next;
            options.Log($"root of trust moved to version {next.Version}");
        }
        options.Log($"stopped walking roots after {MaxRootSteps} versions in one update; the next update goes on");
    }

    /// <summary>
    /// The next root from the first host that has a good one; null (the chain ends here) when no host
    /// has a file of that name and at least one said so. A host that serves one that fails the checks
    /// fails the update with its reason, as does a chain no host could be asked about.
    /// </summary>
    private async Task<RootMetadata?> FetchRootAsync(RemoteFetcher fetcher, IRemoteHosts hosts, HostOrder order, string name, RootMetadata trusted, TransferLimits limits, CancellationToken cancellation)
    {
        var failures = new List<HostFailure>(2);
        bool absent = false, refused = false;
        foreach (var host in order.Current)
        {
            string url = host == RemoteHost.Main ? hosts.GetRemoteMainURL(name) : hosts.GetRemoteFallbackURL(name);
            try
            {
                byte[] bytes = await fetcher.GetAsync(url, RootMetadata.SizeLimit, limits, cancellation).ConfigureAwait(false);
                order.Record(host, null);
                return RootMetadata.OpenSuccessor(trusted, bytes, name);
            }
            catch (HttpRequestException ex) when (ex.StatusCode == HttpStatusCode.NotFound)
            {
                order.Record(host, null);
                absent = true;
            }
            catch (Exception ex) when (RemoteFailure.IsRemote(ex))
            {
                order.Record(host, ex);
                refused |= ex is PackageFormatException;
                var failure = RemoteFailure.Of(host, url, ex);
                options.Log($"{name} from {url} refused: {failure.Reason}");
                failures.Add(failure);
            }
        }
        if (absent && !refused)
            return null;
        throw new PackageFormatException(RemoteFailure.Fetch(name, failures));
    }

    private TimestampMetadata CheckTimestamp(byte[] file, string version)
    {
        var root = Root!;
        var stamp = TimestampMetadata.Open(file, root.Timestamp, TimestampName);
        var now = options.Clock.GetUtcNow();
        var skew = options.ClockSkew;
        string clock = $"this device's clock says {Show(now)}, allowing {Skew.Describe(skew)} of skew";
        if (stamp.Package != package)
            throw new PackageFormatException($"{TimestampName} is for package \"{stamp.Package}\", not \"{package}\"");
        if (now - skew > stamp.Expires)
            throw new PackageFormatException(
                $"{TimestampName} expired at {Show(stamp.Expires)} ({clock}): the hosts serve stale files, or the publisher's timestamp was not signed again in time");
        if (stamp.Issued - skew > now)
            throw new PackageFormatException($"{TimestampName} was issued at {Show(stamp.Issued)}, in the future ({clock}): check this device's clock");
        if (NewestSeen() is { } seen && (stamp.Issued < seen.Issued || stamp.Sequence < seen.Sequence))
            throw new PackageFormatException(
                $"{TimestampName} issued at {Show(stamp.Issued)} for sequence {stamp.Sequence} is older than the one this device already verified " +
                $"(issued at {Show(seen.Issued)} for sequence {seen.Sequence}): a host may not replay an old timestamp");
        if (stamp.Version != version)
            throw new PackageFormatException($"{TimestampName} names version {stamp.Version}, but the version file names {version}: the host's files do not belong together");
        return stamp;
    }

    /// <summary>The newest timestamp this device verified: our own record, read only to set the bar higher.</summary>
    private TimestampMetadata? NewestSeen()
    {
        try
        {
            if (!File.Exists(TimestampPath))
                return null;
            var signed = SignedMetadata.Read(LocalPackageFolder.ReadBounded(TimestampPath, TimestampMetadata.SizeLimit), TimestampMetadata.SizeLimit, TimestampPath);
            return TimestampMetadata.Parse(signed.Payload, TimestampPath);
        }
        catch (Exception ex) when (ex is PackageFormatException or IOException or UnauthorizedAccessException)
        {
            options.Log($"{TimestampPath} is ignored: {ex.Message}");
            return null;
        }
    }

    private void Store(string path, byte[] file, string what)
    {
        try
        {
            // Most launches see the timestamp they saw last time: nothing to write (and flush) then.
            if (File.Exists(path) && new FileInfo(path).Length == file.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(file))
                return;
            AtomicFile.Write(path, file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"the verified {what} could not be stored in the cache ({cache.Folder}): {ex.Message}", ex);
        }
    }

    private static string Show(DateTimeOffset time) => MetadataJson.Show(time);
}
