using Operations;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>Settings of a package system, given once at <see cref="PackageSystem.Setup"/>.</summary>
public sealed record PackageSystemOptions
{
    /// <summary>
    /// The public keys a manifest may be signed with. They ship with the application as a setting;
    /// a list, so a new key can be trusted before the old one is retired. Empty refuses every
    /// downloaded or shipped manifest.
    /// </summary>
    public IReadOnlyList<TrustedKey> TrustedKeys { get; init; } = [];

    /// <summary>Where statuses and notifications are delivered; the engine host pumps it between frames.</summary>
    public MainThreadQueue Queue { get; init; } = MainThreadQueue.Shared;

    /// <summary>The device's persistent data directory; the cache's default root lives below it.</summary>
    public string? PersistentDataDirectory { get; init; }

    /// <summary>
    /// The TLS versions the plain HTTP stack may speak with secure hosts. None leaves the choice to the
    /// operating system. Ignored when <see cref="HttpHandler"/> is given.
    /// </summary>
    public System.Security.Authentication.SslProtocols SslProtocols { get; init; } = System.Security.Authentication.SslProtocols.None;

    /// <summary>The HTTP stack to use; null makes a plain one. Tests pass their own.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>Read buffer of a download; what a download holds in memory at most.</summary>
    public int DownloadBufferSize { get; init; } = 128 * 1024;

    /// <summary>First pause before a retry; it doubles with each further attempt, up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(2);
}
