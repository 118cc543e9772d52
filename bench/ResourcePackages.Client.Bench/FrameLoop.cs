using System.Diagnostics;
using Engine;
using Operations;
using ResourcePackages.Client;

namespace ResourcePackages.Client.Bench;

/// <summary>
/// The child's main thread as the launcher runs it: a real engine, without a window, on the wall
/// clock, running <see cref="EngineLoop.RunFrame"/> paced at 60 Hz. Each frame pumps
/// <see cref="MainThreadQueue.Shared"/> (where the package layer posts its notifications) and ticks a
/// loading readout that polls the running operation, as a loading screen would. It records how long
/// each frame took, so a download that blocks the main thread shows up as long frames.
/// </summary>
public sealed class FrameLoop : IDisposable
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);
    private readonly List<double> _workMs = new(16_384);
    private readonly List<double> _intervalMs = new(16_384);
    private readonly GameEngine _engine;
    private readonly LoadingReadout _readout;

    public FrameLoop(string dataDirectory)
    {
        _engine = new GameEngine(new EngineOptions
        {
            DataDirectory = dataDirectory,
            Clock = new RealClock(),
            Queue = MainThreadQueue.Shared,
            LogToConsole = false,
            LogToFile = false,
            Reachability = NetworkReach.ViaLocalArea,
        });
        _readout = new SceneObject("LoadingRoot").AddComponent<LoadingReadout>();
    }

    public int Frames => _workMs.Count;

    /// <summary>Runs frames until <paramref name="operation"/> is done or the deadline passes; <paramref name="eachFrame"/> runs after each frame.</summary>
    public void Run(PackageOperation operation, TimeSpan deadline, Action? eachFrame = null)
    {
        _readout.Watched = operation;
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;
        var last = clock.Elapsed;
        while (!operation.IsDone)
        {
            if (clock.Elapsed > deadline) throw new TimeoutException($"not done after {deadline.TotalSeconds:0} s");
            var begin = clock.Elapsed;
            _intervalMs.Add((begin - last).TotalMilliseconds);
            last = begin;
            _engine.Loop.RunFrame();
            _workMs.Add((clock.Elapsed - begin).TotalMilliseconds);
            eachFrame?.Invoke();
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

    public void Dispose() => _engine.Dispose();

    /// <summary>A per-frame component of the loading screen: reads the operation's progress every tick.</summary>
    private sealed class LoadingReadout : Component
    {
        public PackageOperation? Watched;
        public float Shown;

        protected override void Tick() => Shown = Watched?.Progress ?? 0;
    }
}
