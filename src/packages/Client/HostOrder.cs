using System.Net.Http;
using System.Net.Sockets;

namespace ResourcePackages.Client;

/// <summary>
/// Which host to ask first (version, manifest, bundles). A host that could not be connected to or
/// timed out is asked second for the rest of the launch, so a dead or silent main host costs its
/// time-out once, not again in every phase, every version request and for every file. It is still
/// asked when the other one fails too, and an answer from it puts it back in front.
/// </summary>
internal sealed class HostOrder
{
    private static readonly RemoteHost[] MainFirst = [RemoteHost.Main, RemoteHost.Fallback];
    private static readonly RemoteHost[] FallbackFirst = [RemoteHost.Fallback, RemoteHost.Main];

    private volatile bool _mainUnreachable;
    private volatile bool _fallbackUnreachable;

    /// <summary>The hosts in the order to try them now.</summary>
    public IReadOnlyList<RemoteHost> Current =>
        _mainUnreachable && !_fallbackUnreachable ? FallbackFirst : MainFirst;

    /// <summary>The host to try after <paramref name="previous"/> failed; null (no attempt yet) gives the preferred one.</summary>
    public RemoteHost Next(RemoteHost? previous) =>
        previous is { } host ? (host == RemoteHost.Main ? RemoteHost.Fallback : RemoteHost.Main) : Current[0];

    /// <summary>Notes how a request to <paramref name="host"/> ended: null for an answer, else the failure.</summary>
    public void Record(RemoteHost host, Exception? failure)
    {
        // Any answer, even a refusal, shows the host is there.
        bool unreachable = failure is not null && IsUnreachable(failure);
        if (host == RemoteHost.Main)
            _mainUnreachable = unreachable;
        else
            _fallbackUnreachable = unreachable;
    }

    private static bool IsUnreachable(Exception failure) => failure switch
    {
        TimeoutException => true,
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError } => true,
        HttpRequestException { InnerException: SocketException } => true,
        _ => false,
    };
}
