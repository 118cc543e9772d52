namespace ResourcePackages.Client;

/// <summary>
/// A time-out that means "no bytes for this long", not "the whole request took this long": every
/// sign of life pushes the deadline back, so a slow but moving download of a large file never
/// times out, and a stalled one does. A host that keeps a connection alive with a trickle of bytes
/// is caught by the rate rule instead: fewer than the minimum over one window of the body counts
/// as a time-out too. A body small enough to come whole in less than a window at the minimum rate
/// is measured over the time it would take (2 s at least), so a trickled version file of a few
/// bytes is not waited for a whole window.
/// </summary>
internal sealed class IdleTimer : IDisposable
{
    private readonly CancellationToken _outer;
    private readonly CancellationTokenSource _source;
    private readonly TransferLimits _limits;
    private static readonly TimeSpan ShortestWindow = TimeSpan.FromSeconds(2);

    private Timer? _rateCheck;
    private TimeSpan _window;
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

    /// <summary>A sign of life without bytes, e.g. the headers came.</summary>
    public void Touch() => Push();

    /// <summary>
    /// Starts the rate rule for a body of at most <paramref name="expectedBytes"/>: from now on, each
    /// window must bring the minimum rate's worth of bytes.
    /// </summary>
    public void MeasureRate(long expectedBytes)
    {
        if (_rateCheck is not null || _limits.MinimumRate <= 0)
            return;
        var whole = TimeSpan.FromSeconds((double)Math.Max(0, expectedBytes) / _limits.MinimumRate);
        var shortest = _limits.RateWindow < ShortestWindow ? _limits.RateWindow : ShortestWindow;
        _window = whole < shortest ? shortest : whole > _limits.RateWindow ? _limits.RateWindow : whole;
        _rateCheck = new Timer(_ => CheckRate(), null, _window, _window);
    }

    /// <summary>Body bytes arrived.</summary>
    public void Received(int bytes)
    {
        Interlocked.Add(ref _received, bytes);
        Push();
    }

    /// <summary>True when the deadline passed or the host was too slow, as opposed to the caller cancelling.</summary>
    public bool Expired => _source.IsCancellationRequested && !_outer.IsCancellationRequested;

    /// <summary>The one text of a time-out, for whichever rule ended the request.</summary>
    public TimeoutException Failure() => new(_tooSlow
        ? $"slower than {_limits.MinimumRate} B/s for {_window.TotalSeconds:0.#} s"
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
        if (inWindow >= _limits.MinimumRate * _window.TotalSeconds)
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
