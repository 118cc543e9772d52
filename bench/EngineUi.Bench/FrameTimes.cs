using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Ui;

namespace EngineUi.Bench;

/// <summary>
/// Frame by frame, what the 1,000-object scene costs while one label changes its text every frame
/// (a download line): the engine's work in each frame (the whole <c>RunFrame</c>: hooks, tasks,
/// layout, draw list, shaping the new text), and in a window also the whole frame (painting,
/// texture uploads, presenting at 60 Hz). The first frame, which shapes every text, is reported
/// on its own.
/// </summary>
internal static class FrameTimes
{
    /// <summary>The hosts' default window; the scene keeps its 1,080 × 2,400 layout, so part of it lies off screen.</summary>
    private const string WindowSize = "540x960";

    public static int Run(bool window, int frames)
    {
        var engineMs = new List<double>(frames);
        var totalMs = new List<double>(frames);
        var gcMs = new List<double>(frames);
        double firstMs, nextPageMs = 0;
        int objects;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated;
        if (window)
        {
            using var host = new DesktopHost(HostOptions.Parse(["--window", WindowSize]), new EngineOptions { LogToConsole = true, LogToFile = false }, "frame times");
            var timer = Prepare(host.Engine, out objects);
            var clock = Stopwatch.StartNew();
            timer.Begin(clock);
            host.RunFrame();
            firstMs = timer.EngineMs;
            (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                var begin = clock.Elapsed.TotalMilliseconds;
                var paused = GC.GetTotalPauseDuration();
                timer.Begin(clock);
                host.RunFrame();
                engineMs.Add(timer.EngineMs);
                gcMs.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
                totalMs.Add(clock.Elapsed.TotalMilliseconds - begin);
            }
        }
        else
        {
            using var host = new HeadlessHost(new EngineOptions { LogToConsole = true, LogToFile = false, ScreenWidth = 1080, ScreenHeight = 2400 });
            Prepare(host.Engine, out objects);
            var clock = Stopwatch.StartNew();
            host.Step();
            firstMs = clock.Elapsed.TotalMilliseconds;
            (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                var begin = clock.Elapsed.TotalMilliseconds;
                var paused = GC.GetTotalPauseDuration();
                host.Step();
                engineMs.Add(clock.Elapsed.TotalMilliseconds - begin);
                gcMs.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // A second page of as many new texts, in a process that has drawn before (code compiled, fonts open).
            foreach (var root in host.Engine.World.Roots.ToArray()) root.Destroy();
            host.Step();
            UiBenchScene.Build(host.Engine, variant: "b");
            var start = clock.Elapsed.TotalMilliseconds;
            host.Step();
            nextPageMs = clock.Elapsed.TotalMilliseconds - start;
        }
        if (window) allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"{(window ? $"window {WindowSize} at 60 Hz" : "headless, 1080x2400")}: {objects} objects, one label's text changes every frame, {frames} frames after the first");
        Console.WriteLine($"first frame (shapes all {UiBenchScene.Canvases * 60} texts): {firstMs:0.0} ms of engine work");
        if (!window) Console.WriteLine($"first frame of a second page of {UiBenchScene.Canvases * 60} new texts: {nextPageMs:0.0} ms of engine work");
        Report("engine work per frame", engineMs, 4);
        if (window) Report("whole frame (engine, painting, presenting)", totalMs, 20);
        var slowest = Enumerable.Range(0, frames).OrderByDescending(i => window ? totalMs[i] : engineMs[i]).Take(5)
            .Select(i => $"#{i + 1} {engineMs[i]:0.0} ms engine{(window ? $" / {totalMs[i]:0.0} ms whole" : "")} ({gcMs[i]:0.0} ms in GC pauses)");
        Console.WriteLine("slowest frames: " + string.Join("; ", slowest));
        Console.WriteLine($"collections during the frames: gen-0 {GC.CollectionCount(0) - gen0}, gen-1 {GC.CollectionCount(1) - gen1}, gen-2 {GC.CollectionCount(2) - gen2}; " +
                          $"allocated {allocated / frames:N0} bytes per frame");
        return 0;
    }

    private static EngineTimer Prepare(GameEngine engine, out int objects)
    {
        UiBenchScene.Build(engine);
        objects = UiBenchScene.CountObjects(engine);
        engine.World.Find("Canvas0/Label0")!.AddComponent<DownloadLine>();
        var timer = new EngineTimer();
        engine.Loop.AddDrawer(timer);   // after the UI's drawer: the draw list is complete when it runs
        return timer;
    }

    private static void Report(string what, List<double> ms, double limit)
    {
        var sorted = ms.Order().ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * q) - 1)];
        Console.WriteLine($"{what}: mean {ms.Average():0.00} ms, median {P(0.5):0.00}, p99 {P(0.99):0.00}, max {sorted[^1]:0.00}; " +
                          $"{ms.Count(m => m > limit)} of {ms.Count} over {limit} ms");
    }

    /// <summary>Marks when the engine's frame has built its draw list; what follows is the window's painting.</summary>
    private sealed class EngineTimer : IFrameDrawer
    {
        private double _begin, _drawn;
        private Stopwatch? _clock;

        public void Begin(Stopwatch clock) => (_clock, _begin) = (clock, clock.Elapsed.TotalMilliseconds);
        public void Draw(GameEngine engine) => _drawn = _clock?.Elapsed.TotalMilliseconds ?? 0;
        public double EngineMs => _drawn - _begin;
    }

    /// <summary>A download line: a new text every frame, as a progress readout has.</summary>
    private sealed class DownloadLine : Component
    {
        private TextLabel? _label;
        private int _frame;

        protected override void Created() => _label = GetComponent<TextLabel>();

        protected override void Tick()
        {
            _frame++;
            _label!.Text = $"Downloading {_frame * 0.37:0.00} MB of 512.00 MB ({_frame * 100 / 1400 % 100}%)";
        }
    }
}
