namespace Engine;

/// <summary>
/// The frame clock as the game sees it. Frame 1 is the first frame run; before it the count is 0.
/// Scaled time drives waits and tweens; unscaled time follows the host's clock.
/// </summary>
public sealed class FrameTime
{
    private readonly IFrameClock _clock;
    private readonly GameEngine _engine;
    private float _timeScale = 1f;

    internal FrameTime(IFrameClock clock, GameEngine engine)
    {
        _clock = clock;
        _engine = engine;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float Delta { get; private set; }

    /// <summary>Seconds of the current frame, ignoring the time scale.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public float TimeSinceStart => (float)TimeSinceStartExact;

    /// <summary>The same in double precision, which waits use so that long sessions keep their resolution.</summary>
    public double TimeSinceStartExact { get; private set; }

    public double UnscaledTimeSinceStart { get; private set; }

    /// <summary>Number of frames begun so far.</summary>
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite, non-negative number.");
            _engine.CheckThread("FrameTime.TimeScale");
            _timeScale = value;
        }
    }

    public IFrameClock Clock => _clock;

    internal void BeginFrame()
    {
        double raw = _clock.NextFrameDelta();
        if (!(raw >= 0) || double.IsInfinity(raw)) raw = 0;
        double scaled = raw * _timeScale;
        FrameCount++;
        UnscaledDelta = (float)raw;
        Delta = (float)scaled;
        UnscaledTimeSinceStart += raw;
        TimeSinceStartExact += scaled;
    }
}
