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

    /// <summary>
    /// The root of trust the application ships. When given, it (or a newer root walked to from it)
    /// alone decides which keys sign manifests and timestamps, <see cref="TrustedKeys"/> is not
    /// consulted, and host mode requires a fresh timestamp whenever it reaches a host.
    /// </summary>
    public RootMetadata? RootOfTrust { get; init; }

    /// <summary>The clock that roots and timestamps are checked against; tests set their own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How far this device's clock may be off when a root or timestamp expiry or issue time is checked.</summary>
    public TimeSpan ClockSkew { get; init; } = Skew.Default;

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

    /// <summary>
    /// Read buffer of a download; what a download holds in memory at most (a bundle smaller than
    /// this takes a buffer of its own size). 512 KiB: a bundle of that size then goes into the page
    /// cache in two writes instead of five, with fewer receives and wake-ups, and a sync of 2,000 such
    /// bundles took a fifth less CPU than with 128 KiB, for a few MiB more at the peak.
    /// </summary>
    public int DownloadBufferSize { get; init; } = 512 * 1024;

    /// <summary>
    /// First pause before a retry; it doubles with each further attempt, up to <see cref="MaxRetryDelay"/>.
    /// With 3 further attempts the pauses are 1, 2 and 4 s, so a host that drops out for up to about
    /// 7 s (a restart, a network blip) is back before the last attempt, and each attempt resumes
    /// from the bytes already on disk. Shorter pauses spent every attempt within the first two seconds.
    /// </summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>
    /// A transfer that brings fewer than this many bytes per second over a whole
    /// <see cref="TransferRateWindow"/> counts as timed out, even though bytes keep arriving: a host
    /// that trickles is abandoned for the other one. A body that would come whole sooner at this rate
    /// is measured over that shorter time (2 s at least). 0 turns the rule off; the idle time-out of
    /// each request holds either way.
    /// </summary>
    public long MinimumTransferRate { get; init; } = 1024;

    public TimeSpan TransferRateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// True trusts a cached bundle whose length and time stamp are what an earlier run verified
    /// without hashing it again. False hashes every cached file at each manifest activation.
    /// </summary>
    public bool TrustStamps { get; init; } = true;

    /// <summary>
    /// Where the client writes, one line at a time, what its one-line errors leave out (full URLs)
    /// and what it recovers from on its own (a stamp file it could not read or write). The launcher
    /// sends these to its log; called from any thread.
    /// </summary>
    public Action<string> Log { get; init; } = _ => { };

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting that makes no sense.</summary>
    public void Validate()
    {
        if (DownloadBufferSize is < 4096 or > 4 * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(DownloadBufferSize), DownloadBufferSize, "download buffer must be 4 KiB to 4 MiB");
        if (RetryDelay < TimeSpan.Zero || MaxRetryDelay < RetryDelay)
            throw new ArgumentException("retry delays must be positive, the maximum at least the first", nameof(MaxRetryDelay));
        if (MinimumTransferRate < 0)
            throw new ArgumentOutOfRangeException(nameof(MinimumTransferRate), MinimumTransferRate, "minimum transfer rate must be 0 (off) or more");
        if (MinimumTransferRate > 0 && TransferRateWindow <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(TransferRateWindow), TransferRateWindow, "the transfer rate window must be longer than zero");
        if (ClockSkew < TimeSpan.Zero || ClockSkew > TimeSpan.FromHours(1))
            throw new ArgumentOutOfRangeException(nameof(ClockSkew), ClockSkew, "clock skew must be 0 to 1 hour");
        ArgumentNullException.ThrowIfNull(TrustedKeys);
        ArgumentNullException.ThrowIfNull(Clock);
        ArgumentNullException.ThrowIfNull(Queue);
        ArgumentNullException.ThrowIfNull(Log);
    }
}
