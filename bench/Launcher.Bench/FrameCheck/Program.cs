/*
 * Measures what the launcher costs the main thread by publishing random bundles to a temporary
 * folder, serving them on loopback and stepping the scene until it has settled. Two event handlers
 * set the flags downloading and complete, and the frame loop reads them after each step to choose
 * the list a sample joins. The handlers and launcher options are in place before the scene loads,
 * so that its first events are not missed. Report then summarises each list.
 */
using System.Diagnostics;
using Engine;
using Engine.Ui;
using HotUpdate;
using Launcher;
using ResourcePackages.Building;
using ResourcePackages.Format;
using ResourcePackages.Serving;

// The launcher's "LanchScene" on a headless engine paced at 60 Hz (the download runs at its real
// speed relative to frame time) against a throttled loopback server. Per frame, on the main thread:
// the whole frame's work (RunFrame) and the bytes it allocated, during the download and in the
// steady frames after the all-complete event.
int bundles = args.Length > 0 ? int.Parse(args[0]) : 200;
// Arguments are positional: bundle count, KiB per bundle, bytes per second. The defaults give 200
// * 512 KiB = 100 MiB of content.
int kib = args.Length > 1 ? int.Parse(args[1]) : 512;
long throttle = args.Length > 2 ? long.Parse(args[2]) : 1_000_000;

string work = Path.Combine(Path.GetTempPath(), "launcher-frames-" + Guid.NewGuid().ToString("N"));
try
{
    var random = new Random(1);
    for (int i = 0; i < bundles; i++)
    {
        string dir = Path.Combine(work, "content", $"b{i:D4}");
        Directory.CreateDirectory(dir);
        var bytes = new byte[kib * 1024];
        // Random bytes do not compress, so the download stays close to the nominal size.
        random.NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(dir, $"f{i}.bytes"), bytes);
    }
    // The launcher is given this key's public half below, so the package must be signed with the
    // same key.
    using var key = SigningKey.Generate();
    PackageBuilder.Publish(new PackageBuildRequest(Path.Combine(work, "content"), "DefaultPackage", "bench-1", "android", "Release", "1.0.0") { SigningKey = key },
        Path.Combine(work, "publish"));
    // Only names matching the pattern are slowed; the other published files go out at full speed.
    await using var server = await ResourceServerHost.StartAsync(Path.Combine(work, "publish"),
        new FaultSettings { ThrottleBytesPerSecond = throttle, FilePattern = "*.bundle" });

    using var host = new HeadlessHost(new EngineOptions
    {
        LogToConsole = false, LogToFile = false, DataDirectory = Path.Combine(work, "data"), Version = "1.0.0",
        Reachability = NetworkReach.ViaLocalArea,
    });
    var engine = host.Engine;
    engine.Types.Add(typeof(MainLanch).Assembly);
    engine.Content.AddSource(new LauncherContentSource());
    UiSystem.For(engine);
    LauncherSetup.Use(new LauncherOptions { MainHost = server.BaseUri.ToString().TrimEnd('/'), FallbackHost = server.BaseUri.ToString().TrimEnd('/'), TrustedKeys = [key.PublicKey] });
    bool downloading = false, complete = false;
    MainEnum.HotUpdateAssetsStateChange += state =>
    {
        if (state == LoadingState.DownUpdateAssets) downloading = true;
        if (state == LoadingState.DownUpdateAssetsFinish) downloading = false;
    };
    LoadingItemBase.AllItemsLoadingCompleteEvent += () => complete = true;
    engine.Scenes.LoadScene("LanchScene");

    var during = new List<(double Ms, long Bytes)>();
    var after = new List<(double Ms, long Bytes)>();
    var pace = Stopwatch.StartNew();
    long frame = 0;
    var limit = TimeSpan.FromMinutes(5);
    int steadyFrames = 0;
    // Frames are counted here once loading is complete. The first 120 are dropped, so a full run
    // records frames 121 to 600, which is 480 samples.
    while (steadyFrames < 600 && pace.Elapsed < limit)
    {
        // This counter covers the current thread only, which leaves out work on other threads. The
        // loop contains no await, so both readings come from the same thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (downloading) during.Add((ms, bytes));
        // Two seconds after the event, so the temporary folder's removal and the last posts are over.
        else if (complete && ++steadyFrames > 120) after.Add((ms, bytes));
        frame++;
        // Frame k is due k / 60 s after the start, not after the previous frame. If 60 frames are
        // done at 0.9 s, the loop sleeps 0.1 s; after a slow frame it skips sleeping until it has
        // caught up.
        double ahead = frame / 60.0 - pace.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
    if (!complete) throw new TimeoutException("the launcher did not complete within 5 minutes");
    Report($"during the download ({bundles} bundles of {kib} KiB, {throttle / 1000} kB/s per body)", during);
    Report("steady frames after the all-complete event", after);
}
finally
{
    // The host and server are disposed on leaving the try block, before this runs. A failed delete
    // is ignored so that it cannot replace the real result or exception.
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

// Needs at least one frame, since it indexes the sorted lists. Times and bytes are sorted
// separately, so the two medians need not belong to the same frame. With 480 samples, p99 is index
// 475.
static void Report(string what, List<(double Ms, long Bytes)> frames)
{
    var ms = frames.Select(f => f.Ms).OrderBy(x => x).ToList();
    var bytes = frames.Select(f => f.Bytes).OrderBy(x => x).ToList();
    Console.WriteLine($"{what}: {frames.Count} frames; frame work median {ms[ms.Count / 2]:0.000} ms, p99 {ms[(int)(ms.Count * 0.99)]:0.000} ms, max {ms[^1]:0.000} ms; " +
        $"allocated per frame median {bytes[bytes.Count / 2]} B, max {bytes[^1]} B, frames allocating nothing {bytes.Count(b => b == 0)}");
}
