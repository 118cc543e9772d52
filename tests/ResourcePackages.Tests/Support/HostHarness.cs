using Operations;
using ResourcePackages.Client;
using ResourcePackages.Format;
using TestSupport;

namespace ResourcePackages.Tests.Support;

/// <summary>
/// One "run of the application" in host mode: its own queue and package system over a cache folder
/// that outlives it, so a second harness over the same folder is the next launch.
/// </summary>
public sealed class HostHarness
{
    /// <param name="tune">Changes to the options, e.g. not trusting stamps.</param>
    public HostHarness(FakeHosts hosts, string cacheRoot, IReadOnlyList<TrustedKey> keys, string? builtInRoot = null,
        Func<PackageSystemOptions, PackageSystemOptions>? tune = null)
    {
        Hosts = hosts;
        var options = new PackageSystemOptions
        {
            TrustedKeys = keys,
            Queue = Queue,
            HttpHandler = hosts,
            RetryDelay = TimeSpan.FromMilliseconds(5),
            MaxRetryDelay = TimeSpan.FromMilliseconds(20),
            Log = this.Log.Enqueue,
        };
        System.Setup(tune?.Invoke(options) ?? options);
        Package = System.AddPackage("DefaultPackage");
        System.MakeDefault(Package);
        Settings = PackageModeSettings.Host(new BuiltInFolderSettings(builtInRoot ?? Path.Combine(cacheRoot, "no-builtin")), new CacheFolderSettings(hosts, cacheRoot));
    }

    public FakeHosts Hosts { get; }

    /// <summary>What the client wrote to its log.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Log { get; } = new();
    public MainThreadQueue Queue { get; } = new();
    public PackageSystem System { get; } = new();
    public ResourcePackage Package { get; }
    public PackageModeSettings Settings { get; }

    public T Wait<T>(T op, int seconds = 20) where T : PackageOperation
    {
        Pump.Until(Queue, op, seconds);
        return op;
    }

    /// <summary>Initialise (unless done), request the version, update the manifest, as the launch task does; asserts each step.</summary>
    public string Launch()
    {
        if (Package.InitStatus != AsyncOperationStatus.Succeed)
        {
            var init = Wait(Package.Initialise(Settings));
            Expect.Equal(AsyncOperationStatus.Succeed, init.Status, init.Error);
        }
        var version = Wait(Package.RequestVersion(true, 5));
        Expect.Equal(AsyncOperationStatus.Succeed, version.Status, version.Error);
        var update = Wait(Package.UpdateManifestTo(version.Version, 5));
        Expect.Equal(AsyncOperationStatus.Succeed, update.Status, update.Error);
        return version.Version;
    }

    public PackageDownloader Download(int retries = 3, int timeoutSeconds = 5, int concurrency = 18)
    {
        var downloader = Package.CreateDownloader(concurrency, retries, timeoutSeconds);
        downloader.Begin();
        return Wait(downloader, 30);
    }

    /// <summary>Waits until the stamps of what this run verified are on disk, as a run that lives long enough would.</summary>
    public void WaitForStamps() => Assert.True(System.Verifier.WhenSaved().Wait(TimeSpan.FromSeconds(20)), "the stamps were not saved in 20 s");
}
