namespace ResourcePackages.Client;

/// <summary>
/// When one request counts as timed out: no bytes for <see cref="Idle"/>, or fewer than
/// <see cref="MinimumRate"/> bytes per second over a whole <see cref="RateWindow"/>.
/// </summary>
internal sealed record TransferLimits(TimeSpan Idle, long MinimumRate, TimeSpan RateWindow)
{
    public static TransferLimits From(PackageSystemOptions options, int timeoutSeconds) =>
        new(IdleTimer.FromSeconds(timeoutSeconds), options.MinimumTransferRate, options.TransferRateWindow);
}
