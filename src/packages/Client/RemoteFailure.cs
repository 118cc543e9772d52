using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>How one request to one host failed: which host (by name and port, not the full URL) and why.</summary>
internal sealed record HostFailure(RemoteHost Host, string Authority, string Reason)
{
    public string Where => $"{(Host == RemoteHost.Main ? "main" : "fallback")} host {Authority}";

    public override string ToString() => $"{Where}: {Reason}";
}

/// <summary>
/// The one place that words a failure to fetch a remote file. Errors stay one short line (file, host,
/// reason); the full URLs, with their cache-busting queries, go to the log.
/// </summary>
internal static class RemoteFailure
{
    public static HostFailure Of(RemoteHost host, string url, Exception error) =>
        new(host, Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Authority : "?", Reason(error));

    /// <summary>"{file} could not be fetched: main host a:1: …; fallback host b:2: …", the reason once when both hosts gave the same.</summary>
    public static string Fetch(string fileName, IReadOnlyList<HostFailure> failures)
    {
        if (failures is [var first, var second] && first.Reason == second.Reason)
            return $"{fileName} could not be fetched: {first.Where} and {second.Where}: {first.Reason}";
        return $"{fileName} could not be fetched: {string.Join("; ", failures)}";
    }

    public static string Download(string fileName, int attempts, HostFailure last) =>
        $"{fileName} failed after {attempts} attempt{(attempts == 1 ? "" : "s")}: {last}";

    /// <summary>True for whatever a host's answer (or its absence) can cause, as opposed to a fault of this device.</summary>
    public static bool IsRemote(Exception ex) =>
        ex is HttpRequestException or TimeoutException or InvalidDataException or PackageFormatException or RollbackRefusedException
            or (IOException and not CacheWriteException);

    private static string Reason(Exception error) => error switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError } http =>
            $"could not connect: {http.InnerException?.Message ?? http.Message}",
        _ => error.Message,
    };
}
