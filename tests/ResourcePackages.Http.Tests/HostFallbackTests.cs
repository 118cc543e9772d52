using System.Text;
using System.Text.Json.Nodes;
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Http.Tests.Support;
using ResourcePackages.Serving;
using ResourcePackages.Building;
using TestSupport;

namespace ResourcePackages.Http.Tests;

/// <summary>
/// A main and a fallback host, each the project's server over the same publish root, with faults on
/// main only: whatever main does wrong, the fallback is asked before the update fails; a host that
/// is dead or too slow is left behind for the rest of the update; errors stay short and name the
/// host, the log has the URLs; and no host can roll the package back.
/// </summary>
public sealed class HostFallbackTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private readonly TestPublisher _publisher;
    private Building.PackageBuildResult _v1 = null!;
    private Building.PackageBuildResult _v2 = null!;
    private ResourceServerHost _main = null!;
    private ResourceServerHost _fallback = null!;

    public HostFallbackTests() => _publisher = new TestPublisher(_temp);

    public async Task InitializeAsync()
    {
        _v1 = _publisher.Publish("v1");
        _publisher.WriteFile("art/hero.png", 300_000, seed: 41);
        _v2 = _publisher.Publish("v2");
        _main = await ResourceServerHost.StartAsync(_publisher.PublishRoot);
        _fallback = await ResourceServerHost.StartAsync(_publisher.PublishRoot);
    }

    public async Task DisposeAsync()
    {
        await _main.DisposeAsync();
        await _fallback.DisposeAsync();
        _publisher.Dispose();
        _temp.Dispose();
    }

    private ClientSession Launch(Func<PackageSystemOptions, PackageSystemOptions>? tune = null, string? mainBase = null) =>
        new(Path.Combine(_temp.Path, "cache"), new TestHosts(mainBase ?? _main.PackageBaseUrl, _fallback.PackageBaseUrl),
            [_publisher.Key.PublicKey], _temp.Sub("builtin"), tune);

    private static int Gets(ResourceServerHost server, string fileName) =>
        server.Requests.Count(r => r.Method == "GET" && r.FileName == fileName);

    private static string Manifest(string version) => PublishLayout.ManifestFileName(TestPublisher.Package, version);

    private const string VersionFile = "DefaultPackage.version";

    /// <summary>What main answers in place of one file, by case.</summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "malformed version file", VersionFile },
        { "version file over the size limit, streamed", VersionFile },
        { "manifest with a broken signature", Manifest("v2") },
        { "unsigned manifest", Manifest("v2") },
        { "manifest of another version", Manifest("v2") },
        { "manifest over the size limit, streamed", Manifest("v2") },
    };

    private byte[] Body(string fault) => fault switch
    {
        "malformed version file" => "v2 v3\n"u8.ToArray(),
        "version file over the size limit, streamed" => new byte[PackageNames.VersionFileSizeLimit + 1],
        "manifest with a broken signature" => Resealed(File.ReadAllBytes(_v2.ManifestFilePath), p => p.Replace("\"v2\"", "\"v2\" ")),
        "unsigned manifest" => ManifestSealing.Seal(_v2.Manifest, null),
        "manifest of another version" => File.ReadAllBytes(_v1.ManifestFilePath),
        "manifest over the size limit, streamed" => new byte[PackageNames.ManifestSizeLimit + 1],
        _ => throw new ArgumentException(fault),
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Every_refused_answer_of_main_is_asked_of_the_fallback_before_the_update_fails(string fault, string file)
    {
        _main.Faults.Apply(new FaultSettings { FilePattern = file, ReplacementBody = Body(fault), OmitContentLength = true });

        var session = Launch();
        session.Sync();

        Assert.Equal("v2", session.Package.ActiveVersion);
        Assert.Equal(1, Gets(_main, file));
        Assert.Equal(1, Gets(_fallback, file));

        // With the fallback answering the same, the update fails and says why, for both hosts.
        _fallback.Faults.Apply(new FaultSettings { FilePattern = file, ReplacementBody = Body(fault), OmitContentLength = true });
        var next = new ClientSession(Path.Combine(_temp.Path, "other-cache"), new TestHosts(_main.PackageBaseUrl, _fallback.PackageBaseUrl),
            [_publisher.Key.PublicKey], _temp.Sub("builtin"));
        string error = next.UpdateManifest() ?? "";
        Assert.Contains($"main host {_main.BaseUri.Authority}", error);
        Assert.Contains($"fallback host {_fallback.BaseUri.Authority}", error);
        Assert.Equal("", next.Package.ActiveVersion);
    }

    [Fact]
    public async Task A_main_host_that_times_out_costs_its_time_out_once_per_launch_not_once_per_request_or_file()
    {
        _main.Faults.Apply(new FaultSettings { StallSeconds = 60 });

        // A short time-out for the version requests only, so a healthy fallback under load is never cut short.
        var session = Launch();
        var version = session.Wait(session.Package.RequestVersion(appendTimeTicks: true, timeoutSeconds: 1));
        Expect.Equal(AsyncOperationStatus.Succeed, version.Status, version.Error);
        var update = session.Wait(session.Package.UpdateManifestTo(version.Version, timeoutSeconds: 5));
        Expect.Equal(AsyncOperationStatus.Succeed, update.Status, update.Error);
        // The launcher asks for the version a second time, in its check: main is not waited for again.
        var again = session.Wait(session.Package.RequestVersion(appendTimeTicks: true, timeoutSeconds: 1));
        Expect.Equal(AsyncOperationStatus.Succeed, again.Status, again.Error);
        var downloader = session.Download(timeoutSeconds: 5);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.True(await _main.WaitUntilIdleAsync(TimeSpan.FromSeconds(30)));
        // Only the first version request met the stall; the second, the manifest and every bundle went to the fallback first.
        Assert.Equal([VersionFile], _main.Requests.Select(r => r.FileName));
        Assert.Equal(2 + 1 + _v2.Manifest.Bundles.Count, _fallback.Requests.Count);

        // The next launch asks main first again.
        _main.Faults.Clear();
        _main.ClearRequests();
        Assert.Null(Launch().UpdateManifest(timeoutSeconds: 5));
        Assert.Equal([VersionFile], _main.Requests.Select(r => r.FileName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_main_host_that_dies_during_the_download_is_tried_once_and_then_asked_after_the_fallback(bool inChunks)
    {
        var built = inChunks ? _publisher.Publish("v3", inChunks: true) : _v2;
        var session = Launch();
        Assert.Null(session.UpdateManifest());
        await _main.KillAsync();

        // One transfer at a time, so every file or range starts after the one before it was recorded.
        var downloader = session.Download(transfers: 1);

        Expect.Equal(AsyncOperationStatus.Succeed, downloader.Status, downloader.Error);
        Assert.True(built.Manifest.Bundles.Count >= 3, "the package needs several files for the order to show");
        Assert.Single(session.Log, line => line.Contains($" from {_main.PackageBaseUrl}/") && line.Contains(" failed: "));
        string[] files = inChunks ? [.. built.Manifest.Bundles.Select(ChunkLayout.PackName)] : [.. built.Manifest.Bundles.Select(b => b.Name)];
        Assert.Equal(files.Order(), _fallback.Requests.Where(r => r.Method == "GET" && files.Contains(r.FileName)).Select(r => r.FileName).Order());
        Assert.Equal(built.Manifest.Bundles.Select(b => b.Name).Order(), ClientSession.FinishedBundles(session.BundlesFolder));
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
    }

    [Fact]
    public void A_host_that_trickles_is_abandoned_for_the_other_by_the_minimum_rate()
    {
        // 16 bytes every 0.2 s never trips the idle time-out, but is far below 1 KiB/s over a 1 s window.
        _main.Faults.Apply(new FaultSettings { FilePattern = "*.bundle", TrickleIntervalSeconds = 0.2, TrickleBytes = 16 });

        var session = Launch(o => o with { MinimumTransferRate = 1024, TransferRateWindow = TimeSpan.FromSeconds(1) });
        Assert.Null(session.UpdateManifest());
        var downloader = session.Download(timeoutSeconds: 5, retries: 3);

        Expect.Equal(AsyncOperationStatus.Succeed, downloader.Status, downloader.Error);
        Assert.Contains(session.Log, line => line.Contains("slower than 1024 B/s for 1 s"));
        Assert.All(_v2.Manifest.Bundles, b => Assert.True(Gets(_fallback, b.Name) >= 1, $"{b.Name} never came from the fallback"));
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
    }

    [Fact]
    public void A_trickled_version_file_is_abandoned_within_seconds_under_the_default_window()
    {
        // Six bytes, one a second: never silent long enough for the idle time-out, and done before a
        // 30 s window would end, though a host at the minimum rate would have sent them at once.
        byte[] version = [0xEF, 0xBB, 0xBF, .. "v2\n"u8];
        _main.Faults.Apply(new FaultSettings { FilePattern = VersionFile, ReplacementBody = version, TrickleIntervalSeconds = 1 });

        var session = Launch();
        Assert.Null(session.UpdateManifest(timeoutSeconds: 5));

        Assert.Equal(1, Gets(_fallback, VersionFile));
        Assert.Contains(session.Log, line => line.Contains("slower than 1024 B/s for 2 s"));
    }

    [Fact]
    public void Errors_name_the_file_the_host_and_the_reason_and_the_log_has_the_full_urls()
    {
        string deadMain = $"http://127.0.0.1:{NginxServer.FreeLoopbackPort()}/game/app/update/uploads/package";
        _fallback.Faults.Apply(new FaultSettings { ErrorStatus = 503 });

        var session = Launch(mainBase: deadMain);
        string error = session.UpdateManifest() ?? "";

        Assert.StartsWith($"{VersionFile} could not be fetched: main host 127.0.0.1:", error);
        Assert.Contains("could not connect", error);
        Assert.EndsWith($"fallback host {_fallback.BaseUri.Authority}: answered 503 Service Unavailable", error);
        Assert.DoesNotContain("http://", error);
        Assert.DoesNotContain('\n', error);
        Assert.Contains(session.Log, line => line.Contains($"{_fallback.PackageBaseUrl}/{TestPublisher.RelativeFolder}/{VersionFile}?t="));
    }

    [Fact]
    public void A_host_announcing_an_older_signed_version_is_refused_and_the_newer_one_stays_active()
    {
        var session = Launch();
        session.Sync();
        Assert.Equal("v2", session.Package.ActiveVersion);

        // Both hosts now announce v1, whose manifest is still published and correctly signed.
        foreach (var host in new[] { _main, _fallback })
            host.Faults.Apply(new FaultSettings { FilePattern = VersionFile, ReplacementBody = "v1\n"u8.ToArray() });
        var next = Launch();
        string error = next.UpdateManifest() ?? "";

        // Both hosts gave the same reason: it is said once, after both of them.
        Assert.Contains($"main host {_main.BaseUri.Authority} and fallback host {_fallback.BaseUri.Authority}: manifest v1", error);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(error, "publish sequence 1, lower than 2"));
        Assert.Contains("publish the old content again as a new version", error);
        Assert.Equal("v2", next.Package.ActiveVersion);
        Assert.Equal("v2", ManifestEnvelope.Open(File.ReadAllBytes(Path.Combine(next.CacheRoot, TestPublisher.Package, "active.manifest")), [_publisher.Key.PublicKey]).Version);
    }

    /// <summary>The envelope with its payload edited and the old signature kept.</summary>
    private static byte[] Resealed(byte[] envelope, Func<string, string> edit)
    {
        var json = JsonNode.Parse(envelope)!.AsObject();
        string payload = Encoding.UTF8.GetString(Convert.FromBase64String(json["payload"]!.GetValue<string>()));
        json["payload"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(edit(payload)));
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }
}
