using System.Diagnostics;

namespace ResourcePackages.Client.Bench;

/// <summary>
/// The reference: curl fetching the same files from the same server, 18 at once, writing each to
/// disk as the client does (but checking nothing). curl leaves its files in the page cache; the
/// client flushes each bundle to the device before it counts as cached, so the harness also times
/// curl followed by an fsync of every file it wrote, the same durability at the same place.
/// </summary>
public static class CurlRun
{
    public static (TimeSpan Fetch, TimeSpan FetchAndFlush) Fetch(IReadOnlyList<string> urls, string outputFolder)
    {
        Directory.CreateDirectory(outputFolder);
        var config = Path.Combine(outputFolder, "urls.curl");
        using (var writer = new StreamWriter(config))
        {
            for (int i = 0; i < urls.Count; i++)
            {
                writer.WriteLine($"url = \"{urls[i]}\"");
                writer.WriteLine($"output = \"{Path.Combine(outputFolder, $"f{i:D4}")}\"");
            }
        }
        var start = new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "18", "--silent", "--show-error", "--fail", "--config", config])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        string errors = curl.StandardError.ReadToEnd();
        if (!curl.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            curl.Kill();
            throw new TimeoutException("curl took over 5 minutes");
        }
        var fetched = clock.Elapsed;
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {errors}");
        var outputs = Directory.GetFiles(outputFolder, "f*");
        Parallel.ForEach(outputs, new ParallelOptions { MaxDegreeOfParallelism = 18 }, path =>
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            file.Flush(flushToDisk: true);
        });
        var flushed = clock.Elapsed;
        foreach (var file in Directory.EnumerateFiles(outputFolder)) File.Delete(file);
        return (fetched, flushed);
    }
}
