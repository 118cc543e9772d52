using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace ResourcePackages.Serving;

/// <summary>
/// A server running inside the calling process on a free loopback port, for tests and benchmarks.
/// Faults can be switched directly through <see cref="Faults"/> or over HTTP at <see cref="ControlUrl"/>.
/// </summary>
public sealed class ResourceServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ResourceServerApp _server;

    private ResourceServerHost(WebApplication app, ResourceServerApp server, Uri baseUri)
    {
        _app = app;
        _server = server;
        BaseUri = baseUri;
    }

    /// <summary>Scheme, loopback address and port, e.g. http://127.0.0.1:41234.</summary>
    public Uri BaseUri { get; }

    /// <summary>The host URL plus the package prefix: what the launcher calls a base.</summary>
    public string PackageBaseUrl => BaseUri.ToString().TrimEnd('/') + PublishRootFiles.PackagePrefix;

    public string ControlUrl => BaseUri.ToString().TrimEnd('/') + "/_faults";

    public FaultInjector Faults => _server.Faults;

    /// <summary>Requests answered so far (empty unless the options keep a journal).</summary>
    public IReadOnlyCollection<ServedRequest> Requests => _server.Journal;

    public void ClearRequests() => _server.ClearJournal();

    /// <summary>Requests still being answered; they reach <see cref="Requests"/> only when they end.</summary>
    public int RequestsInFlight => _server.InFlight;

    /// <summary>
    /// Waits until every request begun so far has ended and is in <see cref="Requests"/>, e.g. those of
    /// a client that was killed, which end only once the server notices the connection is gone.
    /// False when that took longer than <paramref name="timeout"/>.
    /// </summary>
    public async Task<bool> WaitUntilIdleAsync(TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_server.InFlight > 0)
        {
            if (clock.Elapsed > timeout) return false;
            await Task.Delay(10);
        }
        return true;
    }

    /// <summary>
    /// Starts a server on 127.0.0.1 and a free port (or <paramref name="port"/>, e.g. to bring back one
    /// that was killed); journal and fault control are on, console logging off unless asked.
    /// </summary>
    public static async Task<ResourceServerHost> StartAsync(string root, FaultSettings? faults = null, bool logToConsole = false, int port = 0)
    {
        var options = new ResourceServerOptions
        {
            Root = root,
            Port = port,
            InitialFaults = faults ?? FaultSettings.None,
            FaultControl = true,
            LogToConsole = logToConsole,
            KeepJournal = true,
        };
        return await StartAsync(options);
    }

    public static async Task<ResourceServerHost> StartAsync(ResourceServerOptions options)
    {
        var server = new ResourceServerApp(options);
        var app = server.Build();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ResourceServerHost(app, server, new Uri(address));
    }

    public async Task StopAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(timeout.Token);
    }

    /// <summary>Stops at once, as a host that dies does: open connections are cut, not finished.</summary>
    public async Task KillAsync()
    {
        using var now = new CancellationTokenSource();
        now.Cancel();
        await _app.StopAsync(now.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }
}
