using ResourcePackages.Serving;

namespace ResourcePackages.Http.Tests.Support;

/// <summary>
/// A publish root served over loopback by one of the two servers, with the requests it answered,
/// so a test runs unchanged against either.
/// </summary>
public sealed class ServedRoot : IAsyncDisposable
{
    private readonly ResourceServerHost? _own;
    private readonly NginxServer? _nginx;

    private ServedRoot(ServerKind kind, ResourceServerHost? own, NginxServer? nginx)
    {
        Kind = kind;
        _own = own;
        _nginx = nginx;
    }

    public ServerKind Kind { get; }

    public Uri BaseUri => _own?.BaseUri ?? _nginx!.BaseUri;

    /// <summary>Host plus "/game/app/update/uploads/package", no trailing slash.</summary>
    public string PackageBaseUrl => _own?.PackageBaseUrl ?? _nginx!.PackageBaseUrl;

    /// <summary>The project's server, for fault switching; null under nginx.</summary>
    public ResourceServerHost? Own => _own;

    public static async Task<ServedRoot> StartAsync(ServerKind kind, string publishRoot, FaultSettings? faults = null)
    {
        if (kind == ServerKind.Own)
            return new ServedRoot(kind, await ResourceServerHost.StartAsync(publishRoot, faults), null);
        Assert.True(NginxServer.IsInstalled, "nginx is missing: scripts/setup installs it (scripts/setup.d/40-nginx.sh)");
        return new ServedRoot(kind, null, NginxServer.Start(publishRoot));
    }

    /// <summary>Requests answered so far, oldest first.</summary>
    public IReadOnlyList<ServedRequest> Requests()
    {
        if (_own is not null) return [.. _own.Requests];
        // nginx writes its log line when the request ends; the client may be a hair ahead of it.
        Thread.Sleep(50);
        var list = new List<ServedRequest>();
        foreach (var line in _nginx!.AccessLog)
        {
            var parts = line.Split(' ');
            if (parts.Length < 5) continue;
            var range = string.Join(' ', parts[2..^2]).Trim('"');
            list.Add(new ServedRequest(parts[0], parts[1], range is "-" or "" ? null : range,
                int.Parse(parts[^2]), long.Parse(parts[^1]), TimeSpan.Zero));
        }
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        if (_own is not null) await _own.DisposeAsync();
        _nginx?.Dispose();
    }
}
