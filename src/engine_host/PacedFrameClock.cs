using System.Diagnostics;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// The window's frame clock: a frame's length as the window library's pacer measured it, from the
/// moment its wait for the frame rate ended to the next such moment. A stopwatch read where the
/// frame begins also counts the event polling after that wait, which varies by a tenth of a
/// millisecond, so at 60 frames a second six frames added up to just under 0.1 s about every other
/// time and a 0.1 s wait took a seventh frame. The pacer's lengths are each at least a frame's time
/// at the frame rate, and their sum is the real time between the first and the last of those moments.
/// </summary>
internal sealed class PacedFrameClock : IFrameClock
{
    /// <summary>The longest frame the game sees, as <see cref="RealClock.MaxDelta"/>.</summary>
    private const double MaxDelta = 1.0 / 3.0;

    private long _frameStart;
    private bool _started;
    private int _pacedFrames;

    /// <summary>
    /// The host calls this after each frame: whether it ended with the pacer's wait (presented), or
    /// was slept out while hidden, which the pacer does not see.
    /// </summary>
    public void FrameEnded(bool presented) => _pacedFrames = presented ? _pacedFrames + 1 : 0;

    public double NextFrameDelta()
    {
        long now = Stopwatch.GetTimestamp();
        double real = _started ? Stopwatch.GetElapsedTime(_frameStart, now).TotalSeconds : 0;
        _started = true;
        // The pacer's figure is the last frame's, from the end of the wait before it, so both frames
        // must have been paced; otherwise (the first frames, after hidden ones, after a stall) the
        // stopwatch counts, as a real clock's would.
        double paced = _pacedFrames >= 2 ? Raylib.GetFrameTime() : double.NaN;
        if (!(paced >= 0 && paced <= MaxDelta))
        {
            _frameStart = now;
            return Math.Min(real, MaxDelta);
        }
        // Kept on the pacer's line, so that a stopwatch frame after paced ones neither loses nor
        // counts twice the time between the two.
        _frameStart += (long)(paced * Stopwatch.Frequency);
        return paced;
    }
}
