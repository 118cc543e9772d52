/*
 * Checks chunked delivery by comparing three records of the same download: the chunk list in the
 * published manifest, the size the downloader announces, and the requests the server logged. A
 * test publishes the media, serves the publish folder, launches a session on the "cache" folder
 * and syncs it. Launching again on that folder acts as the next start of the application, with
 * whatever the earlier run left behind. The closing checks load the assets of the active manifest
 * and compare them with the publisher's content folder, so content changed during a test must be
 * published and synced before they run.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Http.Tests.Support;
using ResourcePackages.Serving;

namespace ResourcePackages.Http.Tests;

/// <summary>
/// A package published in chunks over real HTTP on loopback, served by nginx and by the project's
/// server with no code of theirs: byte ranges of the packs, only the chunks a device lacks, a
/// damaged chunk taken from the other host, and a killed download resumed chunk by chunk.
/// </summary>
public sealed class ChunkedHostTests : IDisposable
{
    private const string Media = "media/intro.bytes";
    private const int MediaLength = 3 * 1024 * 1024;

    private readonly TempFolder _temp = new();
    private readonly TestPublisher _publisher;

    public ChunkedHostTests()
    {
        _publisher = new TestPublisher(_temp);
        _publisher.WriteFile(Media, MediaLength, seed: 21);
    }

    public void Dispose()
    {
        // The publisher works inside the temp folder, so the folder goes last.
        _publisher.Dispose();
        _temp.Dispose();
    }

    public static TheoryData<ServerKind> Servers => [ServerKind.Own, ServerKind.Nginx];

    private PackageManifest PublishChunked(string version) => _publisher.Publish(version, inChunks: true).Manifest;

    /// <summary>
    /// The cache path is the same on each call, so a second session starts from what the first one
    /// stored. Without a fallback address the main one fills both places.
    /// </summary>
    private ClientSession Launch(string mainBase, string? fallbackBase = null) =>
        new(Path.Combine(_temp.Path, "cache"), new TestHosts(mainBase, fallbackBase ?? mainBase), [_publisher.Key.PublicKey], _temp.Sub("builtin"));

    private static List<ServedRequest> Gets(IEnumerable<ServedRequest> requests) => requests.Where(r => r.Method == "GET").ToList();

    private static bool IsPack(ServedRequest r) => r.FileName.EndsWith(ChunkLayout.PackSuffix, StringComparison.Ordinal);

    /// <summary>
    /// Needs a finished sync, because it walks the active manifest. The expected bytes are read
    /// from the content folder at the moment of the check, not from a copy kept at publish time.
    /// </summary>
    private void AssertEveryAssetLoads(ClientSession session)
    {
        foreach (var asset in session.Package.ActiveManifest!.Assets)
        {
            using var lease = session.Package.LoadAsset(asset.Locations[0], asset.Kind);
            Assert.Equal(File.ReadAllBytes(Path.Combine(_publisher.Content, asset.Path)), lease.Source.Bytes);
        }
    }

    /// <summary>
    /// Overwrites 1024 bytes in place from offset 1,572,864. The file keeps its length, so the
    /// bytes on both sides stay where they were and their chunks can be reused.
    /// </summary>
    private void ChangeMediaMiddle()
    {
        string path = Path.Combine(_publisher.Content, Media);
        byte[] bytes = File.ReadAllBytes(path);
        RandomNumberGenerator.Fill(bytes.AsSpan(MediaLength / 2, 1024));
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_fresh_install_and_a_kilobyte_patch_move_only_byte_ranges_of_the_packs_the_size_announced(ServerKind kind)
    {
        var v1 = PublishChunked("v1");
        await using var server = await ServedRoot.StartAsync(kind, _publisher.PublishRoot);
        var fresh = Launch(server.PackageBaseUrl).Sync();
        var gets = Gets(server.Requests());
        // Apart from manifest and version files, a GET must be for a pack and answered 206; a 200
        // would mean a whole pack was sent.
        Assert.All(gets.Where(r => !r.FileName.EndsWith(".manifest", StringComparison.Ordinal) && !r.FileName.EndsWith(".version", StringComparison.Ordinal)),
            r => Assert.True(IsPack(r) && r.Status == 206, $"{r.Method} {r.Path} {r.Status}"));
        // The cache starts empty, so the announced size has to equal the full length of the packs.
        Assert.Equal(v1.Bundles.Sum(ChunkLayout.PackLength), fresh.BytesToFetch);
        Assert.Equal(fresh.BytesToFetch, gets.Where(IsPack).Sum(r => r.Bytes));

        ChangeMediaMiddle();
        PublishChunked("v2");
        // The log keeps growing across both syncs, so the count taken here lets the patch's
        // requests be told from those of the fresh install.
        int before = server.Requests().Count;
        var session = Launch(server.PackageBaseUrl);
        var patch = session.Sync();
        var patchGets = Gets(server.Requests().Skip(before)).Where(IsPack).ToList();
        Assert.NotEmpty(patchGets);
        Assert.Equal(patch.BytesToFetch, patchGets.Sum(r => r.Bytes));
        // The 1024 new random bytes have to travel, and 512 KiB is a sixth of the 3 MiB media, so
        // fetching the whole media again would fail here.
        Assert.InRange(patch.BytesToFetch, 1024, 512 * 1024);
        AssertEveryAssetLoads(session);
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task Chunks_two_missing_bundles_share_are_sent_once_and_the_size_says_so(ServerKind kind)
    {
        // The same media in a second folder, so in a second bundle.
        string copy = Path.Combine(_publisher.Content, "extra", "intro-copy.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(Path.Combine(_publisher.Content, Media), copy);
        var v1 = PublishChunked("v1");
        await using var server = await ServedRoot.StartAsync(kind, _publisher.PublishRoot);
        var session = Launch(server.PackageBaseUrl);
        var downloader = session.Sync();

        // Chunks with the same hash count once, whichever bundle lists them, and are measured by
        // stored length, which is what travels.
        long distinct = v1.Bundles.SelectMany(b => b.Chunks!).DistinctBy(c => c.Sha256).Sum(c => (long)c.StoredLength);
        // Guards the test itself: if the bundles shared nothing, the distinct sum would equal the
        // full sum and the equalities below would prove nothing about sharing. The saving must
        // exceed 1,572,864 bytes.
        Assert.True(distinct < v1.Bundles.Sum(ChunkLayout.PackLength) - MediaLength / 2, "the two bundles share most of the media's chunks");
        Assert.Equal(distinct, downloader.BytesToFetch);
        Assert.Equal(distinct, Gets(server.Requests()).Where(IsPack).Sum(r => r.Bytes));
        AssertEveryAssetLoads(session);
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
    }

    [Fact]
    public async Task A_chunk_damaged_on_the_main_host_comes_from_the_fallback_and_the_bundle_is_right()
    {
        var v1 = PublishChunked("v1");
        // The media is by far the largest content, so the longest bundle is taken as its bundle.
        var media = v1.Bundles.MaxBy(b => b.Length)!;
        var pack = ChunkLayout.Locate(media);
        // A byte in the middle of the stored chunk in the middle of the media's pack is flipped on main.
        var damaged = pack[pack.Length / 2];
        // The offset counts from the start of the pack: a chunk at 1000 with 400 stored bytes is
        // hit at 1200. The publish folder itself stays intact, which lets the second host serve
        // good bytes from it.
        await using var main = await ServedRoot.StartAsync(ServerKind.Own, _publisher.PublishRoot,
            new FaultSettings { FilePattern = "*" + ChunkLayout.PackSuffix, CorruptOffset = damaged.Offset + damaged.StoredLength / 2 });
        await using var fallback = await ServedRoot.StartAsync(ServerKind.Nginx, _publisher.PublishRoot);
        var session = Launch(main.PackageBaseUrl, fallback.PackageBaseUrl);
        session.Sync();

        // The space after the index matters: without it "chunk 1" would also match "chunk 12".
        Assert.Contains(session.Log, line => line.Contains($"chunk {pack.Length / 2} ", StringComparison.Ordinal) && line.Contains("not the manifest's", StringComparison.Ordinal));
        // The fallback was asked from the damaged chunk on: everything before it stayed.
        var fromFallback = Gets(fallback.Requests()).Where(r => IsPack(r) && r.FileName == damaged.RemoteName).ToList();
        // The end of an HTTP byte range is inclusive, hence the minus one: a last chunk at 900
        // with 100 stored bytes ends at 999. Single also proves that one request fetched the whole
        // remainder.
        Assert.Equal($"bytes={damaged.Offset}-{pack[^1].Offset + pack[^1].StoredLength - 1}", Assert.Single(fromFallback).Range);
        AssertEveryAssetLoads(session);
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
    }

    [Fact]
    public async Task A_process_killed_mid_download_resumes_from_the_chunks_its_part_holds()
    {
        var v1 = PublishChunked("v1");
        var media = v1.Bundles.MaxBy(b => b.Length)!;
        // At 250,000 bytes a second, 3 MiB takes about twelve seconds, which leaves time to kill
        // the child partway.
        await using var server = await ResourceServerHost.StartAsync(_publisher.PublishRoot,
            new FaultSettings { FilePattern = "*" + ChunkLayout.PackSuffix, ThrottleBytesPerSecond = 250_000 });
        // The child is a separate process, so it gets the public key through a file.
        var keyFile = Path.Combine(_temp.Path, "trusted.pem");
        File.WriteAllText(keyFile, _publisher.Key.ExportPublicPem());
        // Must be the folder Launch uses, or the later session would not find the child's part.
        var cacheRoot = Path.Combine(_temp.Path, "cache");
        string part = Path.Combine(cacheRoot, TestPublisher.Package, "bundles", media.Name + ".part");

        // The part is locked while the sync writes it; its progress lines say when chunks have landed.
        PackageTool.KillSyncOnce(cacheRoot, keyFile, server.PackageBaseUrl, said => said.Any(line => line.StartsWith("downloading: ", StringComparison.Ordinal)
            && int.TryParse(line["downloading: ".Length..].TrimEnd('%'), out int percent) && percent >= 30), "no chunks landed");

        ClientSession.AssertCacheHoldsOnlyVerified(Path.Combine(cacheRoot, TestPublisher.Package, "bundles"));
        // Taken before the next sync, which completes the part and removes it.
        var landed = LandedChunks(part, media);
        Assert.NotEmpty(landed);
        // The order matters: lift the throttle, wait for the child's requests to end, then clear
        // the log, so that it holds the next run's requests alone.
        server.Faults.Clear();
        Assert.True(await server.WaitUntilIdleAsync(TimeSpan.FromSeconds(30)), "the killed child's requests never ended on the server");
        server.ClearRequests();
        var session = Launch(server.PackageBaseUrl);
        session.Sync();

        // The next run asks for exactly the chunks the part did not hold.
        var locations = ChunkLayout.Locate(media);
        var asked = server.Requests.Where(r => r.Method == "GET" && r.FileName == locations[0].RemoteName).Sum(r => r.Bytes);
        // A chunk that was cut short is not in the landed set, so its full stored length is
        // expected again.
        Assert.Equal(locations.Where((_, i) => !landed.Contains(i)).Sum(l => (long)l.StoredLength), asked);
        AssertEveryAssetLoads(session);
        ClientSession.AssertCacheHoldsOnlyVerified(session.BundlesFolder);
        Assert.Empty(Directory.GetFiles(session.BundlesFolder, "*.part"));
    }

    /// <summary>The chunks of <paramref name="bundle"/> whose place in the part holds exactly their bytes.</summary>
    private static HashSet<int> LandedChunks(string part, BundleEntry bundle)
    {
        // A missing or unreadable part gives an empty set, which the caller's NotEmpty check then
        // reports.
        var landed = new HashSet<int>();
        if (!File.Exists(part))
            return landed;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(part);
        }
        catch (IOException)
        {
            return landed;
        }
        // Places in the part follow the chunks' plain lengths, not their stored ones: lengths 100,
        // 80 and 120 start at 0, 100 and 180.
        long offset = 0;
        for (int i = 0; i < bundle.Chunks!.Count; i++)
        {
            var chunk = bundle.Chunks[i];
            // The bounds test comes first, so a chunk reaching past the end of the file is skipped
            // instead of making AsSpan throw.
            if (offset + chunk.Length <= bytes.Length && Convert.ToHexStringLower(SHA256.HashData(bytes.AsSpan((int)offset, chunk.Length))) == chunk.Sha256)
                landed.Add(i);
            // Advances whether or not the chunk matched, so a gap does not hide chunks that landed
            // after it.
            offset += chunk.Length;
        }
        return landed;
    }
}
