namespace ResourcePackages.Client;

/// <summary>
/// A time-out that means "no bytes for this long", not "the whole request took this long": every
/// sign of life pushes the deadline back, so a slow but moving download of a large file never
/// times out, and a stalled one does. A host that keeps a connection alive with a trickle of bytes
/// is caught by the rate rule instead: fewer than the minimum over one window of the body counts
/// as a time-out too.
/// </summary>
internal sealed class IdleTimer : IDisposable
{
    private readonly CancellationToken _outer;
    private readonly CancellationTokenSource _source;
    private readonly TransferLimits _limits;
    private Timer? _rateCheck;
    private long _received;
    private long _receivedAtCheck;
    private volatile bool _tooSlow;

    public IdleTimer(TransferLimits limits, CancellationToken outer)
    {
        _limits = limits;
        _outer = outer;
        _source = CancellationTokenSource.CreateLinkedTokenSource(outer);
        Push();
    }

    public CancellationToken Token => _source.Token;

    /// <summary>A sign of life without bytes (the headers came); the rate is measured from the first one on.</summary>
    public void Touch()
    {
        Push();
        if (_rateCheck is null && _limits.MinimumRate > 0)
            _rateCheck = new Timer(_ => CheckRate(), null, _limits.RateWindow, _limits.RateWindow);
    }

    /// <summary>Body bytes arrived.</summary>
    public void Received(int bytes)
    {
        Interlocked.Add(ref _received, bytes);
        Touch();
    }

    /// <summary>True when the deadline passed or the host was too slow, as opposed to the caller cancelling.</summary>
    public bool Expired => _source.IsCancellationRequested && !_outer.IsCancellationRequested;

    /// <summary>The one text of a time-out, for whichever rule ended the request.</summary>
    public TimeoutException Failure() => new(_tooSlow
        ? $"slower than {_limits.MinimumRate} B/s for {_limits.RateWindow.TotalSeconds:0.#} s"
        : $"no data for {_limits.Idle.TotalSeconds:0.#} s");

    public static TimeSpan FromSeconds(int seconds) =>
        seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;

    public void Dispose()
    {
        _rateCheck?.Dispose();
        _source.Dispose();
    }

    private void Push()
    {
        if (_limits.Idle > TimeSpan.Zero)
            _source.CancelAfter(_limits.Idle);
    }

    private void CheckRate()
    {
        long now = Interlocked.Read(ref _received);
        long inWindow = now - Interlocked.Exchange(ref _receivedAtCheck, now);
        if (inWindow >= _limits.MinimumRate * _limits.RateWindow.TotalSeconds)
            return;
        _tooSlow = true;
        try
        {
            _source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The request ended while the check ran.
        }
    }
}
