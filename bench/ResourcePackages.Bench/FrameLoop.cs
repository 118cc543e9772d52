using System.Diagnostics;
using Operations;

namespace ResourcePackages.Bench;

/// <summary>
/// Stands in for the engine host's main thread: every 1/60 s it pumps the shared main-thread queue
/// (where the package layer posts its notifications) and records how long the frame took, so a
/// download that blocks the main thread shows up as long frames.
/// </summary>
public sealed class FrameLoop
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);
    private readonly List<double> _workMs = new(16_384);
    private readonly List<double> _intervalMs = new(16_384);

    public int Frames => _workMs.Count;

    /// <summary>Pumps until <paramref name="finished"/> is true or the deadline passes; <paramref name="eachFrame"/> runs after each pump.</summary>
    public void Run(Func<bool> finished, TimeSpan deadline, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;
        var last = clock.Elapsed;
        while (!finished())
        {
            if (clock.Elapsed > deadline) throw new TimeoutException($"not done after {deadline.TotalSeconds:0} s");
            var begin = clock.Elapsed;
            _intervalMs.Add((begin - last).TotalMilliseconds);
            last = begin;
            MainThreadQueue.Shared.Pump();
            eachFrame?.Invoke();
            _workMs.Add((clock.Elapsed - begin).TotalMilliseconds);
            next += Frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed; // a late frame does not make the next ones rush
        }
    }

    /// <summary>Longest and 99th-percentile time the main thread spent in a frame, and the longest gap between frames.</summary>
    public (double MaxWorkMs, double P99WorkMs, double MaxIntervalMs) Summary()
    {
        if (_workMs.Count == 0) return (0, 0, 0);
        var sorted = _workMs.Order().ToArray();
        return (sorted[^1], sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)],
            _intervalMs.Skip(1).DefaultIfEmpty(0).Max());
    }
}
