using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Notices a frame that does not end. A timer beside the main thread looks at the frame in progress
/// and, once it has run longer than <see cref="EngineOptions.FrameWatchdog"/>, logs which component's
/// hook is running and for how long, again each time that time doubles. It cannot stop the hook; a
/// host uses <see cref="CurrentFrameTime"/> to end a process whose main thread will not come back.
/// </summary>
public sealed class FrameWatchdog : IDisposable
{
    private readonly EngineLog _log;
    private readonly TimeSpan? _limit;
    private Timer? _timer;

    // Written by the main thread, read by the timer. Each is one word, so a reader sees a whole value;
    // while a frame is stuck none of them changes, which is when they are read for a report.
    private long _frame;
    private long _frameStarted;     // Stopwatch timestamp, 0 between frames
    private Component? _hookComponent;
    private string? _hookName;
    private long _hookStarted;

    // The timer's own: which frame was reported and when it is reported again.
    private long _reportedFrame = -1;
    private TimeSpan _nextReport;
    private volatile bool _reported;

    internal FrameWatchdog(EngineLog log, TimeSpan? limit)
    {
        _log = log;
        _limit = limit;
    }

    /// <summary>How long the frame in progress has run; zero between frames. Safe from any thread.</summary>
    public TimeSpan CurrentFrameTime
    {
        get
        {
            long started = Volatile.Read(ref _frameStarted);
            return started == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(started);
        }
    }

    /// <summary>What the frame in progress is running, e.g. "Spinner on \"Root/Spin\": Tick, running for 6.0 s". Safe from any thread.</summary>
    public string DescribeRunning()
    {
        var component = Volatile.Read(ref _hookComponent);
        var hook = Volatile.Read(ref _hookName);
        long started = Volatile.Read(ref _hookStarted);
        if (component is null || hook is null) return "the engine's own frame work (no component hook is running)";
        string who;
        // The scene tree belongs to the main thread; reading it from here may meet it half-changed.
        try { who = component.ToString(); }
        catch (Exception) { who = component.GetType().FullName ?? component.GetType().Name; }
        return $"{who}: {hook}, running for {Seconds(Stopwatch.GetElapsedTime(started))} s";
    }

    internal void FrameBegan()
    {
        _frame++;
        Volatile.Write(ref _frameStarted, Stopwatch.GetTimestamp());
        if (_timer is null && _limit is { } limit)
        {
            // The timer holds the watchdog only weakly, so an engine that is never disposed can still be collected.
            var self = new WeakReference<FrameWatchdog>(this);
            var period = TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 10, TimeSpan.TicksPerMillisecond * 10, TimeSpan.TicksPerMillisecond * 500));
            _timer = new Timer(state =>
            {
                if (self.TryGetTarget(out var watchdog)) watchdog.Check();
                else ((Timer)state!).Dispose();
            });
            _timer.Change(period, period);
        }
    }

    internal void FrameEnded()
    {
        var took = CurrentFrameTime;
        Volatile.Write(ref _frameStarted, 0);
        if (_reported)
        {
            _reported = false;
            _log.Warning($"frame {_frame} ended after {Seconds(took)} s");
        }
    }

    /// <summary>Marks a component's hook as running until the scope ends; hooks run inside hooks restore the outer one.</summary>
    internal HookScope Enter(Component component, string hook)
    {
        var scope = new HookScope(this, _hookComponent, _hookName, _hookStarted);
        Volatile.Write(ref _hookStarted, Stopwatch.GetTimestamp());
        Volatile.Write(ref _hookName, hook);
        Volatile.Write(ref _hookComponent, component);
        return scope;
    }

    internal readonly struct HookScope(FrameWatchdog watchdog, Component? component, string? hook, long started) : IDisposable
    {
        public void Dispose()
        {
            Volatile.Write(ref watchdog._hookComponent, component);
            Volatile.Write(ref watchdog._hookName, hook);
            Volatile.Write(ref watchdog._hookStarted, started);
        }
    }

    private void Check()
    {
        if (!Monitor.TryEnter(this)) return;
        try
        {
            var running = CurrentFrameTime;
            var limit = _limit!.Value;
            if (running < limit) return;
            long frame = Volatile.Read(ref _frame);
            if (frame != _reportedFrame) (_reportedFrame, _nextReport) = (frame, limit);
            if (running < _nextReport) return;
            _nextReport += _nextReport;
            _reported = true;
            _log.Warning($"frame {frame} has not ended after {Seconds(running)} s (the watchdog's limit is {Seconds(limit)} s): {DescribeRunning()}");
        }
        finally
        {
            Monitor.Exit(this);
        }
    }

    private static string Seconds(TimeSpan time) => time.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }
}
