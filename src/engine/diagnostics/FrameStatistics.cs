using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// What the frames cost, over the last <see cref="Window"/> frames, recorded by the frame loop:
/// <see cref="Work"/> is the engine's own work per frame (milliseconds inside
/// <see cref="EngineLoop.RunFrame"/>), <see cref="Interval"/> the time from one frame's start to the
/// next (the whole frame as the player sees it: painting and waiting for the display included), and
/// <see cref="Allocated"/> the bytes the main thread allocated during the engine's work. Hosts print
/// <see cref="Summary"/> when they end; benchmarks read the series.
/// </summary>
public sealed class FrameStatistics
{
    public const int Window = 600;

    private readonly GameEngine _engine;
    private long _frameStart, _previousStart, _bytesAtStart;

    internal FrameStatistics(GameEngine engine) => _engine = engine;

    public FrameSeries Work { get; } = new(Window);
    public FrameSeries Interval { get; } = new(Window);
    public FrameSeries Allocated { get; } = new(Window);

    /// <summary>Frames recorded since the start or the last <see cref="Reset"/> (not limited to the window).</summary>
    public long Frames { get; private set; }

    /// <summary>Forgets what was recorded (a benchmark calls it after its warm-up frames).</summary>
    public void Reset()
    {
        _engine.CheckThread("FrameStatistics.Reset");
        Work.Clear();
        Interval.Clear();
        Allocated.Clear();
        Frames = 0;
        _previousStart = 0;
    }

    /// <summary>One line for a log or a console: last, mean, p99 and max of each series.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames; engine work ms last {Work.Last:0.###} mean {Work.Mean:0.###} p99 {Work.P99:0.###} max {Work.Max:0.###}; " +
        $"frame interval ms mean {Interval.Mean:0.##} p99 {Interval.P99:0.##} max {Interval.Max:0.##}; " +
        $"allocated bytes per frame last {Allocated.Last:0} mean {Allocated.Mean:0} max {Allocated.Max:0} (last {Work.Count} frames)");

    internal void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        if (_previousStart != 0) Interval.Add(Stopwatch.GetElapsedTime(_previousStart, _frameStart).TotalMilliseconds);
        _previousStart = _frameStart;
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void EndFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        Work.Add(Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds);
        Allocated.Add(bytes);
        Frames++;
    }
}
