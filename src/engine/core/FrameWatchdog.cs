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
    // while a frame is stuck none of them changes, which is when they are read for a report. A hook
    // gets a number instead of a time stamp: reading the clock at every hook would cost more than
    // most hooks do, so how long a hook runs is counted from when the timer first sees its number.
    private long _frame;
    private long _frameStarted;     // Stopwatch timestamp, 0 between frames
    private Component? _hookComponent;
    private string? _hookName;
    private long _hookNumber, _hooksEntered;

    // The timer's and the describers' (under the lock): which hook number was seen first when.
    private long _seenNumber = -1, _seenSince;
    private readonly object _seenLock = new();

    // The timer's own: which frame was reported and when it is reported again.
    private long _reportedFrame = -1;
    private TimeSpan _nextReport;
    private volatile bool _reported;
    private readonly object _checking = new();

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

    /// <summary>What the frame in progress is running, e.g. "Spinner on \"Root/Spin\": Tick, running for at least 6.0 s". Safe from any thread.</summary>
    public string DescribeRunning()
    {
        var component = Volatile.Read(ref _hookComponent);
        var hook = Volatile.Read(ref _hookName);
        long number = Volatile.Read(ref _hookNumber);
        if (component is null || hook is null) return "the engine's own frame work (no component hook is running)";
        long since = SeenSince(number);
        string who;
        // The scene tree belongs to the main thread; reading it from here may meet it half-changed.
        try { who = component.ToString(); }
        catch (Exception) { who = component.GetType().FullName ?? component.GetType().Name; }
        return $"{who}: {hook}, running for at least {Seconds(Stopwatch.GetElapsedTime(since))} s";
    }

    /// <summary>When the hook with this number was first seen running (by the timer's last look or now).</summary>
    private long SeenSince(long number)
    {
        lock (_seenLock)
        {
            if (number != _seenNumber) (_seenNumber, _seenSince) = (number, Stopwatch.GetTimestamp());
            return _seenSince;
        }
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
        var scope = new HookScope(this, _hookComponent, _hookName, _hookNumber);
        _hookName = hook;
        _hookComponent = component;
        _hookNumber = ++_hooksEntered;
        return scope;
    }

    internal readonly struct HookScope(FrameWatchdog watchdog, Component? component, string? hook, long number) : IDisposable
    {
        public void Dispose()
        {
            watchdog._hookComponent = component;
            watchdog._hookName = hook;
            watchdog._hookNumber = number;
        }
    }

    private void Check()
    {
        if (!Monitor.TryEnter(_checking)) return;
        try
        {
            var running = CurrentFrameTime;
            if (running == TimeSpan.Zero) return;
            SeenSince(Volatile.Read(ref _hookNumber));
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
            Monitor.Exit(_checking);
        }
    }

    private static string Seconds(TimeSpan time) => time.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }
}
