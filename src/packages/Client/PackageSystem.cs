using System.Net;
using Operations;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// The package client's entry: set up once, then holds the packages by name and the default package
/// that location-only loads use. <see cref="Shared"/> is the application's instance; tests make their own.
/// </summary>
public sealed class PackageSystem
{
    private readonly Dictionary<string, ResourcePackage> _packages = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private ResourcePackage? _default;

    public static PackageSystem Shared { get; } = new();

    /// <summary>True from <see cref="Setup"/> on.</summary>
    public bool IsReady { get; private set; }

    public PackageSystemOptions Options { get; private set; } = new();

    /// <summary>Decoders for template, scene and texture assets, registered by the engine glue.</summary>
    public AssetDecoders Decoders { get; } = new();

    internal HttpClient Http { get; private set; } = null!;
    internal RemoteFetcher Fetcher { get; private set; } = null!;
    internal BundleVerifier Verifier { get; } = new();
    internal MainThreadQueue Queue => Options.Queue;

    public void Setup(PackageSystemOptions? options = null)
    {
        if (IsReady)
            throw new InvalidOperationException("the package system is already set up");
        var chosen = options ?? new PackageSystemOptions();
        chosen.Validate();
        Options = chosen;
        Verifier.Log = chosen.Log;
        var handler = Options.HttpHandler ?? new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = 32,
            SslOptions = { EnabledSslProtocols = Options.SslProtocols },
        };
        Http = new HttpClient(handler, disposeHandler: Options.HttpHandler is null) { Timeout = Timeout.InfiniteTimeSpan };
        Fetcher = new RemoteFetcher(Http, Options.Log);
        IsReady = true;
    }

    public ResourcePackage AddPackage(string name)
    {
        RequireReady();
        PackageNames.RequireSimpleName(name, "package name");
        if (_packages.ContainsKey(name))
            throw new InvalidOperationException($"package \"{name}\" already exists");
        var package = new ResourcePackage(this, name);
        _packages.Add(name, package);
        return package;
    }

    /// <summary>The package made by <see cref="AddPackage"/> under this name.</summary>
    public ResourcePackage PackageNamed(string name)
    {
        RequireReady();
        return _packages.TryGetValue(name, out var package) ? package
            : throw new KeyNotFoundException($"package \"{name}\" does not exist; add it first");
    }

    public bool TryFindPackage(string name, out ResourcePackage? package) => _packages.TryGetValue(name, out package);

    public void MakeDefault(ResourcePackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (package.System != this)
            throw new ArgumentException("the package belongs to another package system", nameof(package));
        _default = package;
    }

    public ResourcePackage DefaultPackage =>
        _default ?? throw new InvalidOperationException("no default package is set");

    /// <summary>Loads from the default package.</summary>
    public AssetLease LoadAsset(string location, AssetKind kind) => DefaultPackage.LoadAsset(location, kind);

    /// <summary>
    /// Stops every transfer at once, for an application that is quitting: downloads end where they
    /// are (their parts stay on disk, so the next launch resumes them), pauses before further attempts
    /// end, and version and manifest requests fail. Nothing is reported as a failed file, and what is
    /// verified stays verified. Operations asked for afterwards fail at once. Callable from any thread.
    /// </summary>
    public void StopTransfers() => _stopping.Cancel();

    /// <summary>True once <see cref="StopTransfers"/> was called.</summary>
    public bool TransfersStopped => _stopping.IsCancellationRequested;

    internal CancellationToken Stopping => _stopping.Token;

    /// <summary>The one text of an operation that ended because transfers were stopped.</summary>
    internal const string StoppedError = "stopped: the application is quitting";

    /// <summary>
    /// Ends when what the cache verified so far is flushed to the device and stamped, so the next
    /// launch need not hash it again. Nothing depends on it for safety; an application that quits
    /// right after a large download may wait on it for a moment.
    /// </summary>
    public Task WhenCacheDurable() => Verifier.WhenSaved();

    private void RequireReady()
    {
        if (!IsReady)
            throw new InvalidOperationException("the package system is not set up");
    }
}
