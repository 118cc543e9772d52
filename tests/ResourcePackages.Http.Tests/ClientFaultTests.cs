/*
 * Sets one fault at a time on a loopback server and judges the client by two traces: the server's
 * request log (ranges, statuses, byte counts) and the files left in the cache. InitializeAsync
 * publishes v1 and starts the server before a test body runs, and the expected bundle names and
 * lengths come mostly from that manifest. Faults must be applied before the download they should
 * hit. Where a second run is judged, the faults are lifted and the log is emptied first, or the
 * server is replaced, so that the requests counted belong to that run. Bundles over 1 MiB resume
 * while smaller ones start again, which is why many checks branch on IsResumable.
 */
using System.Diagnostics;
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Http.Tests.Support;
using ResourcePackages.Serving;
using TestSupport;

namespace ResourcePackages.Http.Tests;

/// <summary>
/// The client against the project's server in its fault modes, against a killed process and against
/// a full disk: it recovers where it can, fails cleanly where it cannot, and never caches a bad byte.
/// </summary>
public sealed class ClientFaultTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private readonly TestPublisher _publisher;
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits after the constructor and before the test.
    /// </summary>
    private PackageBuildResultHolder _v1 = null!;
    /// <summary>
    /// Not readonly, because one test kills the server and puts a new one here; DisposeAsync then
    /// disposes whichever is current.
    /// </summary>
    private ResourceServerHost _server = null!;

    public ClientFaultTests() => _publisher = new TestPublisher(_temp);

    private sealed record PackageBuildResultHolder(Building.PackageBuildResult Build)
    {
        public PackageManifest Manifest => Build.Manifest;
    }

    public async Task InitializeAsync()
    {
        _v1 = new PackageBuildResultHolder(_publisher.Publish("v1"));
        _server = await ResourceServerHost.StartAsync(_publisher.PublishRoot);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, since it serves files from the folder that is removed last.
        await _server.DisposeAsync();
        _publisher.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Both host addresses are the same server, so a fault cannot be escaped through the fallback.
    /// The address is read at launch, so a server restarted during a session must return on the
    /// same port.
    /// </summary>
    private ClientSession Launch(string cache = "cache", Func<PackageSystemOptions, PackageSystemOptions>? tune = null) =>
        new(Path.Combine(_temp.Path, cache), new TestHosts(_server.PackageBaseUrl, _server.PackageBaseUrl), [_publisher.Key.PublicKey], _temp.Sub("builtin"), tune);

    /// <summary>
    /// Looks in v1 only. Single throws when the path is missing or listed twice.
    /// </summary>
    private string BundleOf(string assetPath) => _v1.Manifest.Assets.Single(a => a.Path == assetPath).Bundle;

    private List<ServedRequest> Gets(string bundle) =>
        _server.Requests.Where(r => r.Method == "GET" && r.FileName == bundle).ToList();

    /// <summary>
    /// Takes the assets from v1's manifest, so it suits sessions synced to v1.
    /// </summary>
    private void AssertEveryAssetLoads(ClientSession session)
    {
        foreach (var asset in _v1.Manifest.Assets)
        {
            using var lease = session.Package.LoadAsset(asset.Locations[0], asset.Kind);
            Assert.Equal(File.ReadAllBytes(Path.Combine(_publisher.Content, asset.Path)), lease.Source.Bytes);
        }
    }

    [Theory]
    [InlineData("audio/theme.bytes", true)]
    [InlineData("art/hero.png", false)] // a bundle no larger than the resume limit starts again
    public void A_connection_cut_mid_file_resumes_with_a_range_request_when_the_bundle_is_large_enough(string asset, bool resumed)
    {
        var bundle = BundleOf(asset);
        // Only the first request is cut; the second gets a healthy answer, so two GETs tell the
        // whole story.
        _server.Faults.Apply(new FaultSettings { FilePattern = bundle, DropAfterBytes = 100_000, FirstRequests = 1 });

        var session = Launch();
        session.Sync();

        var gets = Gets(bundle);
        Assert.Equal(2, gets.Count);
        Assert.Null(gets[0].Range);
        // At least one byte must have arrived, or there would be nothing to resume.
        Assert.InRange(gets[0].Bytes, 1, 100_000);
        var length = _v1.Manifest.FindBundle(bundle)!.Length;
        // Checks the row's flag against the size actually published, so a change to the sample
        // content that moves a bundle across the limit shows up here.
        Assert.Equal(resumed, IsResumable(bundle));
        if (resumed)
        {
            // The resume point is worked out from the second answer: for a 2,000,000-byte bundle
            // whose second answer carried 1,900,000, the range must be "bytes=100000-". The two
            // answers then join without gap or overlap.
            Assert.Equal($"bytes={length - gets[1].Bytes}-", gets[1].Range);
            Assert.Equal(206, gets[1].Status);
            Assert.True(gets[1].Bytes < length);
        }
        else
        {
            Assert.Null(gets[1].Range);
            Assert.Equal((200, length), (gets[1].Status, gets[1].Bytes));
        }
        AssertEveryAssetLoads(session);
    }

    /// <summary>Whether a cut download of this bundle is resumed rather than started again: the client resumes bundles over 1 MiB.</summary>
    private bool IsResumable(string bundle) => _v1.Manifest.FindBundle(bundle)!.Length > 1 << 20;

    [Theory]
    [InlineData(null)]       // nothing at all, not even the status line
    [InlineData(50_000L)]    // the first bytes, then nothing
    public void A_stalled_server_times_out_and_leaves_nothing_unverified(long? stallAfter)
    {
        // The 30-second stall is longer than the 15 seconds allowed below, so a client that simply
        // waited it out would fail the test.
        _server.Faults.Apply(new FaultSettings { FilePattern = "*.bundle", StallSeconds = 30, StallAfterBytes = stallAfter });

        var session = Launch();
        // The pattern covers bundles alone, so the manifest still arrives; null means no error.
        Assert.Null(session.UpdateManifest());
        // Started after the manifest update, so the time measured is that of the download
        // attempts.
        var clock = Stopwatch.StartNew();
        var failed = session.Download(timeoutSeconds: 1, retries: 1);

        Assert.Equal(AsyncOperationStatus.Failed, failed.Status);
        // Two attempts, each given up after one idle second: neither hanging on nor giving up at once.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(1.9), TimeSpan.FromSeconds(15));
        Assert.NotEmpty(session.FileErrors);
        Assert.Empty(ClientSession.FinishedBundles(session.BundlesFolder));
        Assert.Throws<AssetLoadException>(() => session.Package.LoadAsset("theme.bytes", AssetKind.Text));
    }

    [Fact]
    public void Server_errors_on_the_first_attempts_are_retried_until_the_file_comes()
    {
        var bundle = BundleOf("code/assembly-csharp.dll.bytes");
        _server.Faults.Apply(new FaultSettings { FilePattern = bundle, ErrorStatus = 503, FirstRequests = 2 });

        var session = Launch();
        session.Sync();

        // The exact sequence is compared, so giving up early and asking again after the 200 both
        // fail.
        Assert.Equal([503, 503, 200], Gets(bundle).Select(r => r.Status));
        AssertEveryAssetLoads(session);
    }

    [Fact]
    public async Task A_host_gone_for_four_seconds_mid_download_is_waited_for_and_every_large_file_resumes_where_it_stopped()
    {
        // Paced, so the files are still arriving when the host goes; the client keeps its shipped pauses.
        var paced = new FaultSettings { FilePattern = "*.bundle", ThrottleBytesPerSecond = 150_000 };
        _server.Faults.Apply(paced);
        // The delays are copied from a default options object, so the test follows the defaults.
        // The host is gone for four seconds: pauses of 1, 2 and 4 s add up to 7 and outlast it,
        // while 0.25, 0.5 and 1 s add up to 1.75 and would not.
        var shipped = new PackageSystemOptions();
        var session = Launch(tune: o => o with { RetryDelay = shipped.RetryDelay, MaxRetryDelay = shipped.MaxRetryDelay });
        Assert.Null(session.UpdateManifest());
        // The downloader is driven by hand because the test has to act while it runs; Sync returns
        // only when the work is over. The failure handler is attached before Begin so that an
        // early failure is recorded too.
        var downloader = session.Package.CreateDownloader(18, 3, 12);
        downloader.FileFailed += (_, file, error) => session.FileErrors.Add($"{file}: {error}");
        downloader.Begin();
        Assert.True(session.PumpUntil(() => ResumablePartAtLeast(session.BundlesFolder, 60_000)), "no partial download appeared within 30 s");

        // Kept before the kill, because the session goes on using the old address and the new
        // server has to answer there.
        int port = _server.BaseUri.Port;
        await _server.KillAsync();
        await _server.DisposeAsync();
        // Listed while no server is running, so these are the files the outage interrupted.
        // "x.bundle.part" becomes "x.bundle", the name the server logs.
        var parts = Directory.GetFiles(session.BundlesFolder, "*.bundle.part").Select(p => Path.GetFileName(p)[..^".part".Length]).ToList();
        // Longer than the pauses the client had (0.25, 0.5 and 1 s), within the ones it has now (1, 2 and 4 s).
        Thread.Sleep(TimeSpan.FromSeconds(4));
        _server = await ResourceServerHost.StartAsync(_publisher.PublishRoot, port: port);
        session.Wait(downloader);

        Expect.Equal(AsyncOperationStatus.Succeed, downloader.Status, () => downloader.Error + " | " + string.Join(" | ", session.FileErrors));
        // Without a large bundle among the parts, the loop below would check restarts and no
        // resume.
        Assert.Contains(parts, IsResumable);
        foreach (var bundle in parts)
        {
            // Gets now reads the new server's log, so this counts requests made after the outage:
            // one for each interrupted bundle.
            var get = Assert.Single(Gets(bundle));
            // A missing range gives null, which the comparison with true turns into false, as
            // expected for a small bundle.
            Assert.Equal(IsResumable(bundle), get.Range?.StartsWith("bytes=", StringComparison.Ordinal) == true);
            Assert.Equal(IsResumable(bundle) ? 206 : 200, get.Status);
        }
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
        AssertEveryAssetLoads(session);
    }

    [Fact]
    public void Stopped_transfers_end_a_stalled_download_at_once_without_a_failed_file_and_the_next_launch_resumes_the_part()
    {
        // Each bundle sends its first bytes, then nothing for longer than the test waits.
        _server.Faults.Apply(new FaultSettings { FilePattern = "*.bundle", StallSeconds = 120, StallAfterBytes = 30_000 });
        // The stall of 120 s outlasts both waits below (30 and 20 s), so a download that ends in
        // time was ended by the stop and not by the server.
        var session = Launch();
        Assert.Null(session.UpdateManifest());
        var downloader = session.Package.CreateDownloader(18, 3, 60);
        downloader.FileFailed += (_, file, error) => session.FileErrors.Add($"{file}: {error}");
        downloader.Begin();
        Assert.True(session.PumpUntil(() => ResumablePartAtLeast(session.BundlesFolder, 30_000)), "no partial download appeared within 30 s");

        session.StopTransfers();
        session.Wait(downloader, seconds: 20);

        Assert.Equal(AsyncOperationStatus.Failed, downloader.Status);
        Assert.Equal("stopped: the application is quitting", downloader.Error);
        // The operation as a whole fails, yet no single file may be reported as failed.
        Assert.Empty(session.FileErrors);
        // Lengths are recorded now, because the next launch uses the parts up. They give the
        // offsets expected in its range requests.
        var parts = Directory.GetFiles(session.BundlesFolder, "*.bundle.part").ToDictionary(p => Path.GetFileName(p)[..^".part".Length], p => new FileInfo(p).Length);
        Assert.NotEmpty(parts);
        // The stop also holds for work begun later: a new request on the same session fails.
        Assert.Equal(AsyncOperationStatus.Failed, session.Wait(session.Package.RequestVersion()).Status);

        _server.Faults.Clear();
        _server.ClearRequests();
        var next = Launch();
        next.Sync();
        Assert.Contains(parts.Keys, IsResumable);
        // A large bundle with 30,000 bytes on disk must be asked for with "bytes=30000-", a small
        // one with no range. Empty parts are left out, as they have no offset to resume from.
        foreach (var (bundle, had) in parts.Where(p => p.Value > 0))
            Assert.Equal(IsResumable(bundle) ? $"bytes={had}-" : null, Assert.Single(Gets(bundle)).Range);
        AssertEveryAssetLoads(next);
    }

    [Fact]
    public async Task A_process_killed_mid_download_resumes_on_the_next_run_and_leaves_nothing_corrupt()
    {
        // Slow enough that the child is certainly mid-file when it dies.
        _server.Faults.Apply(new FaultSettings { FilePattern = "*.bundle", ThrottleBytesPerSecond = 150_000 });
        var keyFile = Path.Combine(_temp.Path, "trusted.pem");
        File.WriteAllText(keyFile, _publisher.Key.ExportPublicPem());
        var cacheRoot = Path.Combine(_temp.Path, "cache");
        var bundles = Path.Combine(cacheRoot, TestPublisher.Package, "bundles");

        // The child's output is ignored; the size of a part on disk decides when to kill it.
        PackageTool.KillSyncOnce(cacheRoot, keyFile, _server.PackageBaseUrl, _ => ResumablePartAtLeast(bundles, 60_000), "no partial download appeared");

        ClientSession.AssertCacheHoldsOnlyVerified(bundles);
        // Keeps only parts with an etag file beside them, "x.bundle.etag" for "x.bundle.part". The
        // loop below expects a range request for each of these, without asking for the bundle's
        // size.
        var parts = Directory.GetFiles(bundles, "*.bundle.part")
            .Where(p => File.Exists(p[..^".part".Length] + ".etag"))
            .ToDictionary(p => Path.GetFileName(p)[..^".part".Length], p => new FileInfo(p).Length);
        Assert.NotEmpty(parts);

        // The killed child's requests end only when the server notices its connections are gone, and
        // would land in the log after it was cleared, as if the next run had made them.
        _server.Faults.Clear();
        Assert.True(await _server.WaitUntilIdleAsync(TimeSpan.FromSeconds(30)), "the killed child's requests never ended on the server");
        _server.ClearRequests();
        var session = Launch();
        session.Sync();

        foreach (var (bundle, had) in parts)
        {
            var get = Assert.Single(Gets(bundle));
            Assert.Equal($"bytes={had}-", get.Range);
            // The range must bring exactly the rest: with 400,000 of 1,500,000 bytes on disk,
            // 1,100,000 are sent.
            Assert.Equal(_v1.Manifest.FindBundle(bundle)!.Length - had, get.Bytes);
        }
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
        // Covers parts without an etag too: those must also be gone once the sync is complete.
        Assert.Empty(Directory.GetFiles(session.BundlesFolder, "*.part"));
        AssertEveryAssetLoads(session);
    }

    // Only a part that resumes proves anything: a small bundle's part could pass the mark first and the
    // test would then act before the large bundle had any bytes to resume.
    private bool ResumablePartAtLeast(string folder, long bytes) =>
        Directory.Exists(folder) && Directory.GetFiles(folder, "*.bundle.part")
            .Any(p => IsResumable(Path.GetFileName(p)[..^".part".Length]) && new FileInfo(p).Length >= bytes);

    [SkippableFact]
    public async Task A_full_disk_fails_cleanly_as_a_disk_error_without_network_retries()
    {
        Skip.IfNot(Environment.IsPrivilegedProcess, "mounting a small tmpfs as the cache needs root; run the tests as root to cover a full disk");
        var mount = _temp.Sub("small-disk");
        // A 2 MiB disk cannot hold the 3,000,000-byte video published below, so the download is
        // bound to run out of room.
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", mount) == 0, "tmpfs could not be mounted here (no mount privilege)");
        try
        {
            _publisher.WriteFile("video/intro.bytes", 3_000_000, seed: 9);
            var v2 = _publisher.Publish("v2");
            // The mount itself is the cache root, so the client's writes land on the small disk.
            var session = new ClientSession(mount, new TestHosts(_server.PackageBaseUrl, _server.PackageBaseUrl), [_publisher.Key.PublicKey], _temp.Sub("builtin"));
            Assert.Null(session.UpdateManifest());
            // Drops the manifest requests, leaving the log to the download.
            _server.ClearRequests();

            var failed = session.Download();

            Assert.Equal(AsyncOperationStatus.Failed, failed.Status);
            // This is the system's own text for a full disk, so the cause must reach the caller
            // instead of a general download error.
            Assert.Contains("No space left on device", failed.Error);
            var perBundle = _server.Requests.Where(r => r.FileName.EndsWith(".bundle", StringComparison.Ordinal)).GroupBy(r => r.FileName);
            // The name is part of both tuples so that a failure shows which bundle was asked for
            // again. A bundle that was never requested forms no group.
            Assert.All(perBundle, g => Assert.Equal((g.Key, 1), (g.Key, g.Count())));
            ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
            var big = v2.Manifest.Assets.Single(a => a.Path == "video/intro.bytes").Bundle;
            Assert.DoesNotContain(big, ClientSession.FinishedBundles(session.BundlesFolder));
        }
        finally
        {
            // Must come before the temp folder is deleted. The -l option detaches the mount even
            // if a file on it is still open.
            Run("umount", "-l", mount);
        }
        await Task.CompletedTask;
    }

    /// <summary>
    /// Returns the exit code, with 0 as success. Error output is drained before the wait, because a
    /// child writing to a full pipe would block and never exit.
    /// </summary>
    private static int Run(string command, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(command, args) { UseShellExecute = false, RedirectStandardError = true })!;
        process.StandardError.ReadToEnd();
        process.WaitForExit(10_000);
        return process.ExitCode;
    }
}
