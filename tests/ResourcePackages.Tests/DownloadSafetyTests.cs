/*
 * Checks what the package client leaves in its cache when a reply is cut, altered, stalled or
 * refused, or when the cache folder itself gets in the way. The constructor publishes one package,
 * serves it through FakeHosts and picks two bundles, one on each side of the resume limit. Tests
 * script faults through _hosts.Faults, launch a HostHarness over the cache folder and download,
 * then compare the hosts' request log and the cached files with the published ones. A second
 * harness over the same folder plays the next start of the program, which finds what the first
 * left on disk.
 */
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;
using ResourcePackages.Building;
using TestSupport;

namespace ResourcePackages.Tests;

/// <summary>Faults on the wire and on the disk: the cache holds only verified files, and work already done is kept.</summary>
public sealed class DownloadSafetyTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly SigningKey _key = SigningKey.Generate();
    private readonly FakeHosts _hosts = new();
    private readonly Building.PackageBuildResult _published;
    private readonly string _cache;
    private readonly BundleEntry _big;
    private readonly BundleEntry _small;

    public DownloadSafetyTests()
    {
        // One bundle large enough to be resumed; the launcher's own files are all smaller.
        var files = ContentFolder.LauncherLike();
        // The length is derived from the limit, so the file stays above it if the constant
        // changes. It must also remain the longest bundle, because _big is picked by length alone.
        files["video/intro.bytes"] = ContentFolder.Bytes((int)BundleDownload.ResumableAbove + 200_000, seed: 7);
        string content = ContentFolder.Write(_temp.Sub("content"), files);
        _published = ContentFolder.Publish(content, _temp.Sub("server"), "v1", _key);
        _hosts.ServeFolder(_published.OutputFolder);
        _cache = _temp.Sub("cache");
        _big = _published.Manifest.Bundles.MaxBy(b => b.Length)!;
        // The longest bundle at or below the limit, so that there is enough of it to cut at 30,000
        // bytes, to stall after 8192 and to trickle for more than a second.
        _small = _published.Manifest.Bundles.Where(b => b.Length <= BundleDownload.ResumableAbove).MaxBy(b => b.Length)!;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own cache, key
    /// and request log, and this runs after each of them.
    /// </summary>
    public void Dispose()
    {
        _key.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The suffix picks the state on disk: none for the finished bundle, ".part" for bytes received
    /// so far, ".etag" for the tag the host sent with them.
    /// </summary>
    private string Cached(string suffix = "") => Path.Combine(_cache, "DefaultPackage", "bundles", _big.Name + suffix);

    private byte[] Original => File.ReadAllBytes(Path.Combine(_published.OutputFolder, _big.Name));

    /// <summary>
    /// Trusts only the public half of the key that signed the package. Each call is a separate
    /// program start over the same cache and the same hosts, so the request log runs on across
    /// calls.
    /// </summary>
    private HostHarness Launched()
    {
        var run = new HostHarness(_hosts, _cache, [_key.PublicKey]);
        run.Launch();
        return run;
    }

    [Fact]
    public void A_cut_connection_keeps_the_verified_part_and_the_next_launch_resumes_it_with_a_guarded_range()
    {
        // The hosts count the attempts, not the harness: the request of the second launch is no
        // longer attempt 0 and is answered without a fault.
        _hosts.Faults = (seen, attempt) => seen.File == _big.Name && attempt == 0 ? new FakeHosts.Fault { CutAfter = 30_000 } : null;
        var first = Launched();
        var errors = new List<string>();
        // Created directly rather than through the harness's Download, because the FileFailed
        // handler has to be attached before Begin.
        var downloader = first.Package.CreateDownloader(18, 0, 5);
        downloader.FileFailed += (_, file, error) => errors.Add(file);
        downloader.Begin();
        first.Wait(downloader);

        Assert.Equal(AsyncOperationStatus.Failed, downloader.Status);
        Assert.Equal([_big.Name], errors);
        // The finished name must stay free while the bundle is incomplete, since a file under that
        // name counts as a whole bundle.
        Assert.False(File.Exists(Cached()));
        Assert.Equal(30_000, new FileInfo(Cached(".part")).Length);

        var next = Launched();
        var resumed = next.Download(retries: 0);

        Assert.Equal(AsyncOperationStatus.Succeed, resumed.Status);
        var last = _hosts.Requests.Last(r => r.File == _big.Name);
        // The range starts at the length of the kept part. If-Range carries the tag saved with it,
        // so a host whose file has changed answers with the whole file instead of a tail that does
        // not fit.
        Assert.Equal(30_000, last.RangeFrom);
        Assert.Equal(FakeHosts.ETagOf(Original), last.IfRange);
        // Equality over the whole file also covers the join at byte 30,000.
        Assert.Equal(Original, File.ReadAllBytes(Cached()));
        Assert.False(File.Exists(Cached(".part")));
        Assert.False(File.Exists(Cached(".etag")));
    }

    [Fact]
    public void A_cut_bundle_no_larger_than_the_resume_limit_keeps_no_tag_and_is_fetched_again_whole()
    {
        string cached = Path.Combine(_cache, "DefaultPackage", "bundles", _small.Name);
        _hosts.Faults = (seen, attempt) => seen.File == _small.Name && attempt == 0 ? new FakeHosts.Fault { CutAfter = 30_000 } : null;
        var first = Launched();
        Assert.Equal(AsyncOperationStatus.Failed, first.Download(retries: 0).Status);
        Assert.Equal(30_000, new FileInfo(cached + ".part").Length);
        // The part stays on disk, but without a tag there is nothing to guard a range with, so the
        // next launch has to ask for the whole file.
        Assert.False(File.Exists(cached + ".etag"));

        var next = Launched();
        Assert.Equal(AsyncOperationStatus.Succeed, next.Download(retries: 0).Status);

        Assert.Null(_hosts.Requests.Last(r => r.File == _small.Name).RangeFrom);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_published.OutputFolder, _small.Name)), File.ReadAllBytes(cached));
        Assert.False(File.Exists(cached + ".part"));
    }

    [Fact]
    public void Partial_bytes_of_a_file_that_changed_on_the_server_are_thrown_away_not_spliced()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Cached())!);
        // A thousand zero bytes that do not belong to the bundle: if they were kept as its
        // beginning, the final comparison would fail.
        File.WriteAllBytes(Cached(".part"), new byte[1000]);
        // The tag is stored with its quotes, exactly as it goes into the If-Range header.
        File.WriteAllText(Cached(".etag"), "\"an-older-file\"");

        var run = Launched();
        var downloader = run.Download(retries: 0);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        // Single also proves that one request was enough: the client offers the outdated tag, gets
        // the whole file back and starts over from the first byte, without using up a retry.
        Assert.Equal("\"an-older-file\"", _hosts.Requests.Single(r => r.File == _big.Name).IfRange);
        Assert.Equal(Original, File.ReadAllBytes(Cached()));
    }

    [Fact]
    public void A_part_that_came_with_a_weak_etag_is_not_resumed_but_fetched_again_whole()
    {
        // A weak validator does not promise the same bytes, so the cut part cannot be continued.
        _hosts.Faults = (seen, attempt) => seen.File == _big.Name && attempt == 0 ? new FakeHosts.Fault { CutAfter = 30_000, WeakETag = true } : null;
        var run = Launched();

        var downloader = run.Download(retries: 1);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        // Two requests and neither with a range, although the first had delivered 30,000 bytes of
        // a bundle large enough to be resumed.
        Assert.Equal([null, null], _hosts.Requests.Where(r => r.File == _big.Name).Select(r => r.RangeFrom));
        Assert.Equal(Original, File.ReadAllBytes(Cached()));
    }

    [Theory]
    [InlineData(".part")] // a resume would append to the link's target
    [InlineData("")]      // a load would read through it, and the check would vouch for a file outside the cache
    public void A_symbolic_link_planted_in_the_cache_is_removed_and_its_target_left_untouched(string suffix)
    {
        // Behind the finished name lie the genuine bytes, so a hash check through the link would
        // pass and only noticing the link itself can make the client download. Behind the part
        // name lie 1000 foreign bytes, which a resume would continue from offset 1000.
        byte[] outsideBytes = suffix == "" ? Original : new byte[1000];
        string outside = Path.Combine(_temp.Sub("elsewhere"), "victim");
        File.WriteAllBytes(outside, outsideBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Cached())!);
        File.CreateSymbolicLink(Cached(suffix), outside);
        // The matching tag removes any other reason not to resume, so a missing range in the
        // request can only come from the link having been noticed.
        File.WriteAllText(Cached(".etag"), FakeHosts.ETagOf(Original));

        var run = Launched();
        var downloader = run.Download(retries: 0);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(outsideBytes, File.ReadAllBytes(outside));
        // LinkTarget is null for an ordinary file but also for a missing one; the byte comparison
        // at the end rules out the second.
        Assert.Null(new FileInfo(Cached()).LinkTarget);
        Assert.False(File.Exists(Cached(".part")));
        // Exactly one request, from the start of the file: the planted entry was neither accepted
        // as the bundle nor continued.
        Assert.Null(Assert.Single(_hosts.Requests, r => r.File == _big.Name).RangeFrom);
        Assert.Equal(Original, File.ReadAllBytes(Cached()));
    }

    [Fact]
    public void A_reply_longer_than_the_manifest_says_is_cut_off_and_refused_on_every_host()
    {
        _hosts.Faults = (seen, _) => seen.File == _big.Name ? new FakeHosts.Fault { Append = new byte[5000] } : null;
        var run = Launched();

        var downloader = run.Download(retries: 1);

        Assert.Equal(AsyncOperationStatus.Failed, downloader.Status);
        Assert.Contains("more than", downloader.Error);
        // The retry goes to the other host, which sends the same surplus, so both replies are
        // refused.
        Assert.Equal([FakeHosts.Main, FakeHosts.Fallback], _hosts.Requests.Where(r => r.File == _big.Name).Select(r => r.Host));
        Assert.False(File.Exists(Cached()));
        // Unlike a cut connection, an overlong reply leaves nothing to resume from.
        Assert.False(File.Exists(Cached(".part")));
    }

    [Fact]
    public void Damaged_bytes_are_discarded_and_the_file_is_fetched_from_the_fallback_host()
    {
        // The length stays right, so only the check of the content can tell that the reply is
        // damaged.
        _hosts.Faults = (seen, attempt) => seen.File == _big.Name && attempt == 0 ? new FakeHosts.Fault { FlipFirstByte = true } : null;
        var run = Launched();

        var downloader = run.Download(retries: 3);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal([FakeHosts.Main, FakeHosts.Fallback], _hosts.Requests.Where(r => r.File == _big.Name).Select(r => r.Host));
        // The second request starts from zero, because continuing after damaged bytes would carry
        // the damage into the finished file.
        Assert.Null(_hosts.Requests.Last(r => r.File == _big.Name).RangeFrom);
        Assert.Equal(Original, File.ReadAllBytes(Cached()));
    }

    [Fact]
    public void Server_errors_alternate_hosts_up_to_the_attempts_given_then_fail_with_the_last_reason()
    {
        _hosts.Faults = (seen, _) => seen.File == _big.Name ? new FakeHosts.Fault { Status = 503 } : null;
        var run = Launched();

        var downloader = run.Download(retries: 3);

        Assert.Equal(AsyncOperationStatus.Failed, downloader.Status);
        // Retries come on top of the first try: 3 retries make 4 attempts, two for each host.
        Assert.Contains("after 4 attempts", downloader.Error);
        Assert.Contains("503", downloader.Error);
        Assert.Equal([FakeHosts.Main, FakeHosts.Fallback, FakeHosts.Main, FakeHosts.Fallback],
            _hosts.Requests.Where(r => r.File == _big.Name).Select(r => r.Host));
    }

    [Fact]
    public void A_cache_disk_fault_fails_the_download_at_once_without_retrying_the_network()
    {
        var run = Launched();
        // The file system refuses to put the finished file in place, as a full or read-only disk would.
        Directory.CreateDirectory(Cached());

        var downloader = run.Download(retries: 3);

        Assert.Equal(AsyncOperationStatus.Failed, downloader.Status);
        Assert.Contains("the cache could not", downloader.Error);
        // One request in spite of three retries, because asking another host cannot cure a fault
        // of the local disk.
        Assert.Equal(1, _hosts.CountFor(_big.Name));
        // File.Exists is false for a directory, so this holds although the planted directory has
        // the bundle's name.
        Assert.False(File.Exists(Cached()));
    }

    [Fact]
    public void The_time_out_counts_silence_not_total_time()
    {
        // A stalled reply times out and the fallback host is asked; a slow but steady one, taking
        // longer in total than the time-out, completes.
        _hosts.Faults = (seen, attempt) => seen.File != _small.Name ? null
            : attempt == 0 ? new FakeHosts.Fault { StallAfter = 8192 }
            : new FakeHosts.Fault { TrickleEvery = TimeSpan.FromMilliseconds(80) };
        // Launched before the clock starts, so that the time taken by the launch does not count
        // towards the two seconds.
        var run = Launched();

        var started = DateTime.UtcNow;
        var downloader = run.Download(retries: 1, timeoutSeconds: 1);

        Expect.Equal(AsyncOperationStatus.Succeed, downloader.Status, downloader.Error);
        // The stall uses up about one second before the time-out ends it, so a total above two
        // leaves more than one second for the trickle. Its gaps of 80 ms stay far below the
        // time-out, and it takes at least 13 of them to pass one second.
        Assert.True(DateTime.UtcNow - started > TimeSpan.FromSeconds(2), "the trickle alone takes longer than the time-out");
        Assert.Equal([FakeHosts.Main, FakeHosts.Fallback], _hosts.Requests.Where(r => r.File == _small.Name).Select(r => r.Host));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_published.OutputFolder, _small.Name)), File.ReadAllBytes(Path.Combine(_cache, "DefaultPackage", "bundles", _small.Name)));
    }

    [Fact]
    public void Leftovers_of_an_interrupted_manifest_write_are_removed_and_the_stored_manifest_is_intact()
    {
        var run = Launched();
        string folder = Path.Combine(_cache, "DefaultPackage");
        byte[] stored = File.ReadAllBytes(Path.Combine(folder, "active.manifest"));
        // The first ten bytes of the manifest under a temporary name, as a write that stopped
        // halfway would leave them.
        File.WriteAllBytes(Path.Combine(folder, "active.manifest.0123.tmp"), stored[..10]);

        // Only Initialise is run here, not Launch, so the package has to become valid without the
        // test asking for a version or an update.
        var next = new HostHarness(_hosts, _cache, [_key.PublicKey]);
        next.Wait(next.Package.Initialise(next.Settings));

        Assert.True(next.Package.IsValid);
        next.WaitForStamps(); // its own stamp write in the background has a temporary file of its own for a moment
        Assert.DoesNotContain(Directory.EnumerateFiles(folder), f => f.EndsWith(".tmp"));
        ManifestEnvelope.Open(stored, [_key.PublicKey]);
    }
}
