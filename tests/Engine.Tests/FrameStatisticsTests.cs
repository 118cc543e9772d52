/*
 * Tests the engine's per-frame statistics at two levels. The theory feeds known numbers straight
 * into a FrameSeries and compares its figures with values worked out by hand. The other test steps
 * a headless host and reads what the frame loop recorded, using the Burst component to make a
 * single frame allocate or sleep on request. That second test is one running sequence, so its
 * later frame counts depend on the steps before them.
 */
namespace Engine.Tests;

public class FrameStatisticsTests
{
    [Theory]
    // values 1..n: nearest-rank p99, mean, max
    [InlineData(1, 1, 1, 1)]
    [InlineData(100, 99, 50.5, 100)]
    [InlineData(200, 198, 100.5, 200)]
    [InlineData(1000, 994, 700.5, 1000)] // only the last 600 frames (401..1000) count
    public void A_series_gives_last_mean_p99_and_max_of_its_window(int n, double p99, double mean, double max)
    {
        var series = new FrameSeries(600);
        // The values that end in the window are added shuffled, so it is not already sorted.
        var values = Enumerable.Range(1, n).Select(i => (double)i).ToArray();
        // For n = 1000 the window holds 401..1000, and rank ceil(0.99 * 600) = 594 gives 400 + 594
        // = 994.
        int window = Math.Min(n, 600);
        var last = values[^window..];
        new Random(1).Shuffle(last);
        foreach (var v in values[..^window].Concat(last)) series.Add(v);
        Assert.Equal(window, series.Count);
        Assert.Equal(last[^1], series.Last);
        Assert.Equal(p99, series.P99);
        Assert.Equal(mean, series.Mean, 6);
        Assert.Equal(max, series.Max);
        Assert.Throws<ArgumentOutOfRangeException>(() => series.Percentile(0));
    }

    [Fact]
    public void The_frame_loop_records_work_intervals_and_allocations_per_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var burst = new SceneObject("Burst").AddComponent<Burst>();
        host.Step(10);
        var stats = host.Engine.FrameStats;
        Assert.Equal(10, stats.Frames);
        Assert.Equal(9, stats.Interval.Count); // an interval needs a frame before it

        burst.Allocate = 1_000_000;
        host.Step();
        Assert.InRange(stats.Allocated.Last, 1_000_000, 1_100_000);
        burst.SleepMs = 30;
        host.Step();
        Assert.True(stats.Work.Last >= 29, $"a 30 ms frame measured {stats.Work.Last} ms");
        Assert.True(stats.Work.Max >= stats.Work.P99 && stats.Work.P99 >= 0);
        host.Step(5); // steady frames again
        Assert.True(stats.Allocated.Last < 1_000, $"a steady frame allocated {stats.Allocated.Last} bytes");
        // The count is 10 + 1 + 1 + 5 steps since the host was made.
        Assert.Contains("17 frames; engine work ms last", stats.Summary());

        stats.Reset();
        Assert.Equal((0L, 0, 0.0), (stats.Frames, stats.Work.Count, stats.Work.Max));
        Exception? seen = null;
        // The exception is caught inside the thread, since one left unhandled there would end the
        // test process.
        var worker = new Thread(() => { try { stats.Reset(); } catch (Exception ex) { seen = ex; } });
        worker.Start();
        worker.Join();
        Assert.IsType<WrongThreadException>(seen);
    }

    private sealed class Burst : Component
    {
        public int Allocate;
        public int SleepMs;
        public static byte[]? Kept;

        protected override void Tick()
        {
            // Each request is cleared once served, so it burdens one frame and the frames after it
            // are steady.
            if (Allocate > 0) { Kept = new byte[Allocate]; Allocate = 0; }
            if (SleepMs > 0) { Thread.Sleep(SleepMs); SleepMs = 0; }
        }
    }
}
