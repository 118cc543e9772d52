using System.Diagnostics;
using System.Security.Cryptography;
using Operations;
using ResourcePackages.Client;
using ResourcePackages.Format;
using TestSupport;

namespace ResourcePackages.Http.Tests.Support;

/// <summary>The two hosts the launcher gives the client: base URL, the publish folder and the file name.</summary>
public sealed class TestHosts(string mainBase, string fallbackBase) : IRemoteHosts
{
    public string GetRemoteMainURL(string fileName) => $"{mainBase}/{TestPublisher.RelativeFolder}/{fileName}";
    public string GetRemoteFallbackURL(string fileName) => $"{fallbackBase}/{TestPublisher.RelativeFolder}/{fileName}";
}

/// <summary>
/// One launch of the client in host mode against a cache folder, driven the way the launcher does
/// (initialise, request version, update manifest, download), with the test thread pumping the
/// client's own main-thread queue. Every wait is bounded.
/// </summary>
public sealed class ClientSession
{
    private readonly MainThreadQueue _queue = new();
    private readonly PackageSystem _system = new();

    /// <param name="tune">Changes to the launcher-like options, e.g. a short transfer-rate window.</param>
    public ClientSession(string cacheRoot, IRemoteHosts hosts, IEnumerable<TrustedKey> trusted, string builtInRoot,
        Func<PackageSystemOptions, PackageSystemOptions>? tune = null)
    {
        CacheRoot = cacheRoot;
        var options = new PackageSystemOptions
        {
            TrustedKeys = [.. trusted],
            Queue = _queue,
            RetryDelay = TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(50),
            Log = this.Log.Enqueue,
        };
        _system.Setup(tune?.Invoke(options) ?? options);
        Package = _system.AddPackage(TestPublisher.Package);
        var init = Wait(Package.Initialise(PackageModeSettings.Host(new BuiltInFolderSettings(builtInRoot), new CacheFolderSettings(hosts, cacheRoot))));
        Expect.Equal(AsyncOperationStatus.Succeed, init.Status, init.Error);
    }

    public string CacheRoot { get; }

    public ResourcePackage Package { get; }

    public string BundlesFolder => Path.Combine(CacheRoot, TestPublisher.Package, "bundles");

    /// <summary>What the client wrote to its log.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Log { get; } = new();

    /// <summary>Waits (bounded) until what this session verified is stamped, as a launch that lives long enough would.</summary>
    public void WaitForStamps() => Assert.True(_system.WhenCacheDurable().Wait(TimeSpan.FromSeconds(20)), "the stamps were not saved in 20 s");

    /// <summary>Errors reported per file by the last download.</summary>
    public List<string> FileErrors { get; } = [];

    /// <summary>Version request and manifest update; returns the failing operation's error, or null.</summary>
    public string? UpdateManifest(int timeoutSeconds = 5)
    {
        var version = Wait(Package.RequestVersion(appendTimeTicks: true, timeoutSeconds));
        if (version.Status != AsyncOperationStatus.Succeed) return version.Error;
        var update = Wait(Package.UpdateManifestTo(version.Version, timeoutSeconds));
        return update.Status == AsyncOperationStatus.Succeed ? null : update.Error;
    }

    /// <param name="timeoutSeconds">The idle time-out of each transfer.</param>
    /// <param name="retries">Further attempts after a transfer's first.</param>
    /// <param name="transfers">Transfers at once; the launcher's is 18.</param>
    public PackageDownloader Download(int timeoutSeconds = 5, int retries = 3, int transfers = 18)
    {
        var downloader = Package.CreateDownloader(transfers, retries, timeoutSeconds);
        downloader.FileFailed += (_, file, error) => FileErrors.Add($"{file}: {error}");
        downloader.Begin();
        return Wait(downloader);
    }

    /// <summary>Manifest update and download; asserts both succeed and returns the downloader.</summary>
    public PackageDownloader Sync()
    {
        var error = UpdateManifest();
        Assert.True(error is null, error);
        var downloader = Download();
        Expect.Equal(AsyncOperationStatus.Succeed, downloader.Status, downloader.Error);
        return downloader;
    }

    /// <summary>What the launcher does when the application quits.</summary>
    public void StopTransfers() => _system.StopTransfers();

    /// <summary>Pumps the queue until <paramref name="condition"/> holds; false when <paramref name="seconds"/> passed first.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            if (_queue.Pump() == 0) Thread.Sleep(2);
        }
        return true;
    }

    public T Wait<T>(T operation, double seconds = 30) where T : PackageOperation
    {
        var clock = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"operation not done within {seconds} s");
            if (_queue.Pump() == 0) Thread.Sleep(2);
        }
        _queue.Pump();
        return operation;
    }

    /// <summary>Bundle files in the cache that are finished (not partial, not a validator).</summary>
    public static IReadOnlyList<string> FinishedBundles(string bundlesFolder) =>
        Directory.Exists(bundlesFolder)
            ? Directory.GetFiles(bundlesFolder, "*.bundle").Select(Path.GetFileName).OfType<string>().Order().ToList()
            : [];

    /// <summary>
    /// Every finished bundle in the cache holds exactly the bytes its name promises (a bundle is
    /// named by its SHA-256), whichever manifest it came from; partial files may lie beside them.
    /// </summary>
    public static void AssertCacheHoldsOnlyVerified(string bundlesFolder)
    {
        foreach (var name in FinishedBundles(bundlesFolder))
        {
            var sha = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(bundlesFolder, name))));
            Assert.Equal(name, sha + ".bundle");
        }
    }
}
