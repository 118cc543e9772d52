/*
 * Drives one complete package sync on the calling thread and reports its cost. Each operation is
 * started and then handed to the frame loop, which runs frames until it is done; the first one
 * that fails ends the run with a failure result. Initialisation stays outside the clock, which
 * covers version, manifest and download together. The memory figures are read afterwards, in an
 * order that keeps the measuring itself out of them.
 */
using System.Diagnostics;
using System.Text.Json;
using Operations;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace ResourcePackages.Client.Bench;

/// <summary>
/// The measured child process: the launcher's sequence (version, manifest, download with 18 files at
/// once, 3 retries, 12 s time-out) while the main thread runs a headless engine at 60 Hz, whose
/// frames pump <see cref="MainThreadQueue.Shared"/>. It prints one result line.
/// </summary>
public static class ClientRun
{
    /// <summary>
    /// Marks the result line in the child's output, so the code that reads it must use the same
    /// prefix.
    /// </summary>
    public const string ResultPrefix = "RESULT ";

    /// <summary>
    /// Main and fallback addresses are identical, so a fallback request reaches the same server.
    /// </summary>
    private sealed class FolderHosts(string folderUrl) : IRemoteHosts
    {
        public string GetRemoteMainURL(string fileName) => $"{folderUrl}/{fileName}";
        public string GetRemoteFallbackURL(string fileName) => $"{folderUrl}/{fileName}";
    }

    public static Task<int> RunAsChildAsync(string[] args)
    {
        // Takes the argument right after the name, so each option must be present and followed by
        // its value.
        string Arg(string name) => args[Array.IndexOf(args, name) + 1];
        var folderUrl = $"{Arg("--base")}/{PublishLayout.RelativeFolder("android", "Release", "1.0.0")}";
        var cache = Arg("--cache");
        var key = TrustedKey.Load(Arg("--key"));

        var system = new PackageSystem();
        // This must be the queue that the frame loop's engine pumps, or the package's
        // notifications would not be delivered during frames.
        system.Setup(new PackageSystemOptions { TrustedKeys = [key], Queue = MainThreadQueue.Shared });
        var package = system.AddPackage("DefaultPackage");
        using var loop = new FrameLoop(Path.Combine(cache, ".engine"));
        long peakHeap = 0;
        // Runs after each frame without forcing a collection, so the peak includes garbage not yet
        // collected.
        void Sample() => peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));

        var init = package.Initialise(PackageModeSettings.Host(new BuiltInFolderSettings(Path.Combine(cache, ".none")), new CacheFolderSettings(new FolderHosts(folderUrl), cache)));
        loop.Run(init, TimeSpan.FromSeconds(30), Sample);
        if (init.Status != AsyncOperationStatus.Succeed) return Report(Failed(init.Error));

        // Taken after initialisation, so the allocation figure leaves that out; it does include
        // the wait for durability.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        var version = package.RequestVersion(appendTimeTicks: true, 12);
        loop.Run(version, TimeSpan.FromSeconds(30), Sample);
        if (version.Status != AsyncOperationStatus.Succeed) return Report(Failed(version.Error));
        var manifest = package.UpdateManifestTo(version.Version, 12);
        loop.Run(manifest, TimeSpan.FromSeconds(30), Sample);
        if (manifest.Status != AsyncOperationStatus.Succeed) return Report(Failed(manifest.Error));

        var downloader = package.CreateDownloader(18, 3, 12);
        downloader.Begin();
        loop.Run(downloader, TimeSpan.FromMinutes(4), Sample);
        clock.Stop();
        if (downloader.Status != AsyncOperationStatus.Succeed) return Report(Failed(downloader.Error));

        // Not part of the timed sync: the background flush that lets the next launch skip hashing.
        var durable = Stopwatch.StartNew();
        // Blocks this thread without running frames, so the wait does not show up in the frame
        // statistics.
        system.WhenCacheDurable().Wait(TimeSpan.FromMinutes(2));
        durable.Stop();
        var (maxWork, p99Work, maxInterval) = loop.Summary();
        long peakRss = ProcessMemory.PeakResidentBytes();
        // This is the heap size recorded at the last collection, which can exceed what the
        // per-frame samples saw.
        peakHeap = Math.Max(peakHeap, GC.GetGCMemoryInfo().HeapSizeBytes);
        // Counts collections of every generation since the process started. It is read before
        // GC.Collect so that the forced one is not included.
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        GC.Collect();
        long live = GC.GetTotalMemory(true);
        return Report(new ClientRunResult(true, "", downloader.BytesFetched, downloader.FilesFetched, clock.Elapsed.TotalSeconds,
            peakRss, peakHeap, live, collections, allocated, loop.Frames, maxWork, p99Work, maxInterval, durable.Elapsed.TotalSeconds));
    }

    private static ClientRunResult Failed(string error) => new(false, error, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>
    /// Success becomes exit code 0 and failure 1. The work has already finished synchronously, so a
    /// completed task is enough.
    /// </summary>
    private static Task<int> Report(ClientRunResult result)
    {
        Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
        return Task.FromResult(result.Succeeded ? 0 : 1);
    }
}
