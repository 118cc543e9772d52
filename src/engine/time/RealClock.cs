using System.Diagnostics;

namespace Engine;

/// <summary>Wall-clock frame times; a long stall (debugger, suspended window) counts as at most <see cref="MaxDelta"/>.</summary>
public sealed class RealClock : IFrameClock
{
    private long _last = Stopwatch.GetTimestamp();
    private bool _first = true;

    public double MaxDelta { get; init; } = 1.0 / 3.0;

    public double NextFrameDelta()
    {
        long now = Stopwatch.GetTimestamp();
        double delta = _first ? 0 : Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _first = false;
        _last = now;
        return Math.Min(delta, MaxDelta);
    }
}
