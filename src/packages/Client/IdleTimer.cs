namespace ResourcePackages.Client;

/// <summary>
/// A time-out that means "no bytes for this long", not "the whole request took this long": every
/// sign of life pushes the deadline back, so a slow but moving download of a large file never
/// times out, and a stalled one does.
/// </summary>
internal sealed class IdleTimer : IDisposable
{
    private readonly CancellationToken _outer;
    private readonly CancellationTokenSource _source;
    private readonly TimeSpan _idle;

    public IdleTimer(TimeSpan idle, CancellationToken outer)
    {
        _idle = idle;
        _outer = outer;
        _source = CancellationTokenSource.CreateLinkedTokenSource(outer);
        Touch();
    }

    public CancellationToken Token => _source.Token;

    public void Touch()
    {
        if (_idle > TimeSpan.Zero)
            _source.CancelAfter(_idle);
    }

    /// <summary>True when the deadline passed, as opposed to the caller cancelling.</summary>
    public bool Expired => _source.IsCancellationRequested && !_outer.IsCancellationRequested;

    public TimeSpan Idle => _idle;

    public static TimeSpan FromSeconds(int seconds) =>
        seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;

    public void Dispose() => _source.Dispose();
}
