/*
 * Returns one Markdown row per scenario, laid out to match TableHeader. RunAsync publishes a
 * package into a temp folder, hosts it in this process and alternates a curl fetch with a client
 * run in each round. RunChild starts the client as a separate process, so its memory and GC
 * figures leave out the harness and the server. The child reports back through one prefixed JSON
 * line on its standard output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ResourcePackages.Building;
using ResourcePackages.Format;
using ResourcePackages.Serving;

namespace ResourcePackages.Client.Bench;

/// <summary>
/// One scenario end to end: generate content in a temp folder, build and sign a package with a
/// fresh key, serve it from an in-process loopback server, then time curl and the client (each the
/// best of a few rounds for speed, the worst for memory and frame times) against it, and clean
/// everything up.
/// </summary>
public static class Harness
{
    /// <summary>
    /// The columns must stay in the order of the row built at the end of RunAsync.
    /// </summary>
    public const string TableHeader =
        "| Package | curl (18 parallel) | curl + fsync of its files | client (18 at once, verified) | client / curl | client / (curl + fsync) | client peak RSS | client peak GC heap | longest main-thread frame work | p99 frame work | longest frame gap |\n" +
        "|---|---|---|---|---|---|---|---|---|---|---|";

    public static async Task<string> RunAsync(BenchScenario scenario, int rounds)
    {
        var temp = Directory.CreateTempSubdirectory("qx-bench-").FullName;
        try
        {
            Log($"{scenario.Name}: generating content in {temp}");
            var content = Path.Combine(temp, "content");
            ContentGenerator.Write(content, scenario.FileSizes());
            using var key = SigningKey.Generate();
            var publish = Path.Combine(temp, "publish");
            Log("building the package");
            var build = PackageBuilder.Publish(new PackageBuildRequest(content, "DefaultPackage", "v1") { SigningKey = key }, publish);
            // Curl and the client read only the published copy, so the source data can go before
            // timing starts.
            Directory.Delete(content, recursive: true);
            var keyFile = Path.Combine(temp, "trusted.pem");
            // The child receives this path through --key and checks the package against the public
            // half alone.
            File.WriteAllText(keyFile, key.ExportPublicPem());

            // Port 0 lets the system pick a free port, so addresses are taken from the started
            // server.
            await using var server = await ResourceServerHost.StartAsync(new ResourceServerOptions
            {
                Root = publish, Port = 0, LogToConsole = false, KeepJournal = false,
            });
            // The build request sets none of these three values, so they must agree with the
            // folder Publish writes, or curl would ask for paths that do not exist.
            var folderUrl = $"{server.PackageBaseUrl}/{PublishLayout.RelativeFolder("android", "Release", "1.0.0")}";
            var urls = build.Manifest.Bundles.Select(b => $"{folderUrl}/{b.Name}").ToList();
            // Serves both as the size behind each rate and as the exact count a client run must
            // report.
            long bytes = build.Manifest.Bundles.Sum(b => b.Length);

            Log("warming the page cache with one curl run");
            // The times are dropped: this run only spares the first measured round the disk reads.
            CurlRun.Fetch(urls, Path.Combine(temp, "curl"));
            var curlBest = TimeSpan.MaxValue;
            var flushedBest = TimeSpan.MaxValue;
            ClientRunResult? clientBest = null;
            ClientRunResult? worst = null; // memory and frame figures: the worst of all rounds
            for (int round = 0; round < rounds; round++)
            {
                var (curl, flushed) = CurlRun.Fetch(urls, Path.Combine(temp, "curl"));
                Log($"curl round {round + 1}: {curl.TotalSeconds:0.000} s, {Rate(bytes, curl.TotalSeconds)}; with fsync {flushed.TotalSeconds:0.000} s, {Rate(bytes, flushed.TotalSeconds)}");
                // The two minima are kept apart, so they may come from different rounds.
                if (curl < curlBest) curlBest = curl;
                if (flushed < flushedBest) flushedBest = flushed;

                var cache = Path.Combine(temp, "cache");
                var client = RunChild(server.PackageBaseUrl, cache, keyFile);
                // Each round must start with an empty cache, or the next client would find its
                // bundles already there.
                Directory.Delete(cache, recursive: true);
                if (!client.Succeeded) throw new InvalidOperationException($"client run failed: {client.Error}");
                // A sync that fetched too little would look fast, so a wrong count ends the
                // benchmark.
                if (client.Bytes != bytes) throw new InvalidOperationException($"client fetched {client.Bytes} bytes, expected {bytes}");
                Log($"client round {round + 1}: {client.Seconds:0.000} s, {Rate(bytes, client.Seconds)}, peak RSS {Mib(client.PeakRssBytes)}, " +
                    $"peak GC heap {Mib(client.PeakGcHeapBytes)} ({client.GcCount} gen0 GCs, {Mib(client.AllocatedBytes)} allocated, {Mib(client.LiveHeapAfterBytes)} live after), frames {client.Frames}, longest frame work {client.MaxFrameWorkMs:0.00} ms, " +
                    $"background flush done {client.DurableAfterSeconds:0.00} s after success");
                if (clientBest is null || client.Seconds < clientBest.Seconds) clientBest = client;
                // Only these five figures are maxima; the rest stay from the first round. Peaks of
                // 80, 95 and 90 MiB give 95.
                worst = worst is null ? client : worst with
                {
                    PeakRssBytes = Math.Max(worst.PeakRssBytes, client.PeakRssBytes),
                    PeakGcHeapBytes = Math.Max(worst.PeakGcHeapBytes, client.PeakGcHeapBytes),
                    MaxFrameWorkMs = Math.Max(worst.MaxFrameWorkMs, client.MaxFrameWorkMs),
                    P99FrameWorkMs = Math.Max(worst.P99FrameWorkMs, client.P99FrameWorkMs),
                    MaxFrameIntervalMs = Math.Max(worst.MaxFrameIntervalMs, client.MaxFrameIntervalMs),
                };
            }

            // Both are set only if at least one round ran, so rounds must be 1 or more.
            var c = clientBest!;
            var w = worst!;
            // The percentages divide curl's time by the client's: 2.0 s against 2.5 s gives 80%,
            // and above 100% the client is faster.
            return string.Create(CultureInfo.InvariantCulture,
                $"| {scenario.Name} | {Rate(bytes, curlBest.TotalSeconds)} ({curlBest.TotalSeconds:0.00} s) | {Rate(bytes, flushedBest.TotalSeconds)} ({flushedBest.TotalSeconds:0.00} s) | " +
                $"{Rate(bytes, c.Seconds)} ({c.Seconds:0.00} s) | {curlBest.TotalSeconds / c.Seconds * 100:0}% | {flushedBest.TotalSeconds / c.Seconds * 100:0}% | {Mib(w.PeakRssBytes)} | {Mib(w.PeakGcHeapBytes)} | {w.MaxFrameWorkMs:0.00} ms | {w.P99FrameWorkMs:0.00} ms | {w.MaxFrameIntervalMs:0.0} ms |");
        }
        finally
        {
            // The server and key are declared inside the try, so they are disposed before their
            // folder is deleted.
            Directory.Delete(temp, recursive: true);
        }
    }

    private static ClientRunResult RunChild(string baseUrl, string cache, string keyFile)
    {
        var self = typeof(Harness).Assembly.Location;
        var host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true };
        // Under the dotnet host the process path is not this program, so the assembly must be the
        // first argument; a native launcher needs none.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(self);
        foreach (var a in new[] { "client", "--base", baseUrl, "--cache", cache, "--key", keyFile }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        string? result = null;
        string? line;
        // Reading until the stream closes, before waiting for exit, keeps the child from blocking
        // on a full pipe. If several result lines came, the last would win.
        while ((line = child.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith(ClientRun.ResultPrefix, StringComparison.Ordinal)) result = line[ClientRun.ResultPrefix.Length..];
            else Console.WriteLine("  client: " + line);
        }
        if (!child.WaitForExit(TimeSpan.FromMinutes(5))) child.Kill();
        // A child that dies without a result line becomes a failed result, which RunAsync turns
        // into an exception.
        return result is null
            ? new ClientRunResult(false, $"client exited with {child.ExitCode} and no result", 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)
            : JsonSerializer.Deserialize<ClientRunResult>(result)!;
    }

    /// <summary>
    /// 64 MiB in 0.5 s gives 128 MiB/s.
    /// </summary>
    private static string Rate(long bytes, double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{bytes / seconds / (1 << 20):0} MiB/s");

    /// <summary>
    /// The cast keeps the fraction that integer division would drop: 1,572,864 bytes print as 1.5
    /// MiB.
    /// </summary>
    private static string Mib(long bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1 << 20):0.0} MiB");

    private static void Log(string message) => Console.WriteLine($"[{DateTime.UtcNow:HH:mm:ss}] {message}");
}
