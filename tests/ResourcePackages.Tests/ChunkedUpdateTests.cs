/*
 * Runs the cycle of publishing a version, launching a client and downloading, with a real build
 * and a signed manifest at each step. `Publish` builds the current `_files` into a folder of its
 * own and serves it; `Launched` starts a new harness over the one shared cache, so a second launch
 * finds what the first stored. A test must therefore edit `_files` before it publishes. The
 * downloader's totals are compared with the manifest's chunk lists and with the ranges the hosts
 * recorded.
 */
using ResourcePackages.Building;
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

/// <summary>
/// Updates of a package published in chunks, through signed manifests: a device fetches only the
/// chunks it does not hold, whether an older manifest lists them or the chunker finds them in an
/// older bundle fetched whole, and says so in the downloader's size.
/// </summary>
public sealed class ChunkedUpdateTests : IDisposable
{
    private const string Media = "media/intro.bytes";

    private readonly TempFolder _temp = new();
    /// <summary>
    /// Signs each version in `Publish`, and its public half is what `Launched` gives the client to
    /// check manifests with.
    /// </summary>
    private readonly SigningKey _key = SigningKey.Generate();
    private readonly FakeHosts _hosts = new();
    private readonly string _cache;
    private readonly Dictionary<string, byte[]> _files = ContentFolder.LauncherLike();

    public ChunkedUpdateTests()
    {
        _cache = _temp.Sub("cache");
        // The random media stays at its full size when stored while the repetitive text below
        // shrinks, so the content covers both raw and compressed chunks.
        _files[Media] = ContentFolder.Bytes(2 * 1024 * 1024, seed: 11);
        _files["ui/texts.json"] = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => $"{{\"id\":{i},\"text\":\"Hero {i % 17}\"}},")));
    }

    public void Dispose()
    {
        _key.Dispose();
        _temp.Dispose();
    }

    /// <summary>Publishes the content as <paramref name="version"/>, in chunks or whole, and serves it as the current version.</summary>
    private PackageManifest Publish(string version, bool chunked)
    {
        string content = ContentFolder.Write(_temp.Sub("content-" + version), _files);
        string server = _temp.Sub("server-" + version);
        var built = PackageBuilder.BuildInto(new PackageBuildRequest(content, "DefaultPackage", version) { SigningKey = _key, InChunks = chunked }, server);
        _hosts.ServeFolder(server);
        return built.Manifest;
    }

    private HostHarness Launched()
    {
        var run = new HostHarness(_hosts, _cache, [_key.PublicKey]);
        run.Launch();
        return run;
    }

    /// <summary>
    /// Goes through the package's own loading path rather than reading cache files, so it also
    /// shows that the assembled bundles can be opened and their assets found.
    /// </summary>
    private static void AssertLoads(HostHarness run, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var asset in run.Package.ActiveManifest!.Assets)
        {
            using var lease = run.Package.LoadAsset(asset.Locations[0], asset.Kind);
            Assert.Equal(files[asset.Path], lease.Source.Bytes);
        }
    }

    [Fact]
    public void A_fresh_install_fetches_the_stored_chunks_of_every_bundle_and_counts_only_those()
    {
        var v1 = Publish("v1", chunked: true);
        var run = Launched();
        var downloader = run.Download();

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        // Summing whole packs is right here only because no two bundles of this content share a
        // chunk; the next test covers the case where they do.
        Assert.Equal(v1.Bundles.Sum(ChunkLayout.PackLength), downloader.BytesToFetch);
        Assert.Equal(downloader.BytesToFetch, downloader.BytesReceived);
        Assert.True(downloader.BytesToFetch < v1.Bundles.Sum(b => b.Length), "the texts compress");
        Assert.DoesNotContain(_hosts.Requests, r => r.File.EndsWith(PackageNames.BundleSuffix, StringComparison.Ordinal));
        AssertLoads(run, _files);
    }

    [Fact]
    public void Chunks_that_several_missing_bundles_share_travel_and_count_once()
    {
        // The same media in a second folder, so in a second bundle.
        _files["extra/intro-copy.bytes"] = _files[Media];
        var v1 = Publish("v1", chunked: true);
        var run = Launched();
        var downloader = run.Download();

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        // Counts each hash once across the bundles, at its stored length, since that is what
        // crosses the network.
        long distinct = v1.Bundles.SelectMany(b => b.Chunks!).DistinctBy(c => c.Sha256).Sum(c => (long)c.StoredLength);
        // Guards the setup: at least 1 MiB must be saved by sharing, or the equalities below would
        // prove little.
        Assert.True(distinct < v1.Bundles.Sum(ChunkLayout.PackLength) - 1024 * 1024, "the two bundles share most of the media's chunks");
        Assert.Equal(distinct, downloader.BytesToFetch);
        Assert.Equal(distinct, downloader.BytesReceived);
        Assert.Equal(distinct, _hosts.Requests.Where(r => r.RangeFrom is not null).Sum(r => r.RangeTo!.Value - r.RangeFrom!.Value + 1));
        AssertLoads(run, _files);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kilobyte_changed_in_a_large_bundle_fetches_only_the_chunks_around_it(bool olderInChunks)
    {
        // An older version whole (format 1) leaves the chunker to find the chunks; one in chunks lists them.
        Publish("v1", chunked: olderInChunks);
        // The first version has to be in the cache before the content changes, or the update would
        // have nothing to reuse.
        Assert.Equal(AsyncOperationStatus.Succeed, Launched().Download().Status);

        // Overwrites 1,024 bytes in the middle of the media without changing its length, so the
        // chunks away from the edit keep their hashes.
        ContentFolder.Bytes(1024, seed: 12).CopyTo(_files[Media], 1024 * 1024);
        var v2 = Publish("v2", chunked: true);
        // Drops the first install's requests, so the sums below count the update alone.
        _hosts.Requests.Clear();
        var run = Launched();
        // Created by hand instead of through `Download`, so the size can be checked before
        // anything is fetched.
        var downloader = run.Package.CreateDownloader(18, 3, 5);
        // The media file alone is exactly 2 MiB, so the strict comparison finds its bundle because
        // a bundle is longer than the file in it.
        var changed = v2.Bundles.Single(b => b.Length > 2 * 1024 * 1024);

        // At least the edited kilobyte, at most two chunks of maximum length, the second in case
        // the edit straddles or moves a cut.
        Assert.InRange(downloader.BytesToFetch, 1024, 2L * Chunker.MaxLength);
        downloader.Begin();
        run.Wait(downloader);
        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        var packRequests = _hosts.Requests.Where(r => r.File == ChunkLayout.Locate(changed)[0].RemoteName).ToList();
        Assert.NotEmpty(packRequests);
        Assert.Equal(downloader.BytesToFetch, packRequests.Sum(r => r.RangeTo!.Value - r.RangeFrom!.Value + 1));
        Assert.Equal(downloader.BytesToFetch, downloader.BytesReceived);
        AssertLoads(run, _files);
    }
}
