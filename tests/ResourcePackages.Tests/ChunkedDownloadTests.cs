/*
 * Drives `PackageDownloader` against fake hosts that record each request and can be told to fail.
 * The constructor serves one bundle's pack; a test then prepares faults, held copies or a leftover
 * part, plans the bundle with `ChunkPlan`, and runs the download to its end. Results are checked
 * from three sides: the file in the cache, the byte ranges the hosts saw, and the downloader's
 * counters. Faults and files on disk must be in place before the download begins, and the harness
 * must be initialised before a downloader is made.
 */
using System.Security.Cryptography;
using ResourcePackages.Client;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;
using TestSupport;

namespace ResourcePackages.Tests;

/// <summary>
/// A bundle published in chunks, put together from chunks held here and byte ranges of the host's
/// pack: only what is missing travels, and only chunks that hash right ever reach the bundle.
/// </summary>
public sealed class ChunkedDownloadTests : IDisposable
{
    /// <summary>
    /// The test bundles are cut at this fixed length, so chunk n starts at n * 65,536 and the
    /// expected ranges can be written as multiples of it.
    /// </summary>
    private const int ChunkLength = 64 * 1024;

    private readonly TempFolder _temp = new();
    private readonly FakeHosts _hosts = new();
    private readonly string _cache;
    /// <summary>
    /// Twenty full chunks and a last one of 5,000 bytes: 21 chunks, 1,315,720 bytes. Random bytes
    /// are stored raw and none repeat, so an offset in the pack equals the offset in the bundle,
    /// which the range assertions and `DamagedPack` rely on.
    /// </summary>
    private readonly byte[] _bytes = ChunkedBundles.Random(20 * ChunkLength + 5_000, seed: 7);
    private readonly BundleEntry _bundle;
    private readonly string _pack;

    public ChunkedDownloadTests()
    {
        _cache = _temp.Sub("cache");
        var (bundle, files) = ChunkedBundles.Make(_bytes, ChunkLength);
        _bundle = bundle;
        foreach (var (name, content) in files)
            _hosts.Serve(name, content);
        // One bundle gives one file to host, its pack; `Single` fails the setup if that stops
        // being so.
        _pack = files.Keys.Single();
    }

    public void Dispose() => _temp.Dispose();

    private string Bundles => Path.Combine(_cache, "DefaultPackage", "bundles");

    /// <summary>
    /// Without a suffix this is the finished bundle, with ".part" the file that collects chunks
    /// until the bundle is complete.
    /// </summary>
    private string Cached(string suffix = "") => Path.Combine(Bundles, _bundle.Name + suffix);

    /// <summary>
    /// Evaluated anew on each use, so it shows the requests recorded up to that moment.
    /// </summary>
    private IEnumerable<FakeHosts.Seen> PackRequests => _hosts.Requests.Where(r => r.File == _pack);

    /// <summary>One launch's downloader for the bundle, planned over the given held copies.</summary>
    private (HostHarness Run, PackageDownloader Downloader) Downloader(ChunkSources? held = null, int retries = 3)
    {
        // No public keys are passed: these tests hand the bundle entry straight to the downloader
        // instead of reading a signed manifest.
        var run = new HostHarness(_hosts, _cache, []);
        var init = run.Wait(run.Package.Initialise(run.Settings));
        Expect.Equal(AsyncOperationStatus.Succeed, init.Status, init.Error);
        // Plans are looked up by bundle name. With no held copies the plan has to fetch each
        // distinct chunk.
        var plans = new Dictionary<string, ChunkPlan> { [_bundle.Name] = ChunkPlan.For(_bundle, held ?? new ChunkSources()) };
        // `retries` counts the attempts after the first, so 2 allows three attempts in all.
        return (run, new PackageDownloader(run.Package, [_bundle], plans, 18, retries, 5, new HostOrder()));
    }

    private static PackageDownloader Run(HostHarness run, PackageDownloader downloader, List<string>? errors = null)
    {
        // Subscribed before `Begin`, so that no early failure is missed. Without a list the errors
        // are dropped and only the status tells of them.
        downloader.FileFailed += (_, _, error) => errors?.Add(error);
        downloader.Begin();
        return run.Wait(downloader, 30);
    }

    /// <summary>
    /// Adjacent missing chunks must be joined into one request; 21 separate ranges would give the
    /// same file but fail here.
    /// </summary>
    [Fact]
    public void A_fresh_bundle_arrives_as_one_range_of_its_pack_and_is_verified_whole()
    {
        var (run, downloader) = Downloader();
        Run(run, downloader);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(_bytes, File.ReadAllBytes(Cached()));
        Assert.False(File.Exists(Cached(".part")));
        var request = Assert.Single(PackRequests);
        // Both ends of a range are inclusive, so the last byte asked for is the length minus one.
        Assert.Equal((0L, (long)_bytes.Length - 1), (request.RangeFrom, request.RangeTo));
        Assert.Equal(_bytes.Length, downloader.BytesToFetch);
        Assert.Equal(downloader.BytesToFetch, downloader.BytesFetched);
    }

    /// <summary>
    /// Chunk 1 is copied over chunks 6 and 15, so the pack holds 19 chunks and is 131,072 bytes
    /// shorter than the bundle: 1,184,648 bytes travel for a file of 1,315,720.
    /// </summary>
    [Fact]
    public void A_chunk_the_bundle_repeats_travels_once_and_lands_in_every_place()
    {
        byte[] bytes = (byte[])_bytes.Clone();
        bytes.AsSpan(ChunkLength, ChunkLength).CopyTo(bytes.AsSpan(6 * ChunkLength));
        bytes.AsSpan(ChunkLength, ChunkLength).CopyTo(bytes.AsSpan(15 * ChunkLength));
        var (bundle, files) = ChunkedBundles.Make(bytes, ChunkLength);
        foreach (var (name, content) in files)
            _hosts.Serve(name, content);
        var run = new HostHarness(_hosts, _cache, []);
        run.Wait(run.Package.Initialise(run.Settings));
        var plans = new Dictionary<string, ChunkPlan> { [bundle.Name] = ChunkPlan.For(bundle, new ChunkSources()) };
        var downloader = Run(run, new PackageDownloader(run.Package, [bundle], plans, 18, 3, 5, new HostOrder()));

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Bundles, bundle.Name)));
        Assert.Equal(ChunkLayout.PackLength(bundle), downloader.BytesToFetch);
        Assert.Equal(bytes.Length - 2L * ChunkLength, downloader.BytesReceived);
    }

    /// <summary>
    /// Planning both bundles in one call is what lets a chunk missing from both be fetched for one
    /// and written to the other; separate plans would each ask for it.
    /// </summary>
    [Fact]
    public void A_chunk_two_missing_bundles_share_travels_once_and_lands_in_both()
    {
        // The second bundle's chunks 2-3 are the first one's 3-4.
        byte[] other = ChunkedBundles.Random(9 * ChunkLength, seed: 8);
        _bytes.AsSpan(3 * ChunkLength, 2 * ChunkLength).CopyTo(other.AsSpan(2 * ChunkLength));
        var (second, files) = ChunkedBundles.Make(other, ChunkLength);
        foreach (var (name, content) in files)
            _hosts.Serve(name, content);
        string secondPack = files.Keys.Single();
        var run = new HostHarness(_hosts, _cache, []);
        run.Wait(run.Package.Initialise(run.Settings));
        var plans = ChunkPlan.ForAll([_bundle, second], new ChunkSources());
        var downloader = new PackageDownloader(run.Package, [_bundle, second], plans, 18, 3, 5, new HostOrder());
        // The total is right before anything starts: 1,315,720 + 589,824 - 131,072 = 1,774,472
        // bytes.
        Assert.Equal(_bytes.Length + other.Length - 2L * ChunkLength, downloader.BytesToFetch);
        Run(run, downloader);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(_bytes, File.ReadAllBytes(Cached()));
        Assert.Equal(other, File.ReadAllBytes(Path.Combine(Bundles, second.Name)));
        // The bundle listed first fetches the shared chunks, so its pack is asked for in one
        // unbroken range.
        Assert.Equal((0L, (long)_bytes.Length - 1), PackRequests.Select(r => (r.RangeFrom!.Value, r.RangeTo!.Value)).Single());
        // The second pack is asked for around the two shared chunks: bytes 0 to 131,071 and
        // 262,144 to 589,823. Sorting makes the order in which the ranges were requested
        // irrelevant.
        Assert.Equal([(0L, 2L * ChunkLength - 1), (4L * ChunkLength, (long)other.Length - 1)],
            _hosts.Requests.Where(r => r.File == secondPack).Select(r => (r.RangeFrom!.Value, r.RangeTo!.Value)).Order());
        Assert.Equal(downloader.BytesToFetch, downloader.BytesReceived);
        Assert.Equal(downloader.BytesToFetch, downloader.BytesFetched);
    }

    [Fact]
    public void Only_the_changed_chunk_travels_when_the_rest_is_held_in_an_older_bundle()
    {
        // The older bundle differs in chunk 9 only; it lies in the cache under its own name.
        byte[] older = (byte[])_bytes.Clone();
        // The 1,024 cleared bytes start 100 bytes into chunk 9 and end inside it, so the other 20
        // chunks keep their hashes.
        older.AsSpan(9 * ChunkLength + 100, 1024).Clear();
        var (olderBundle, _) = ChunkedBundles.Make(older, ChunkLength);
        Directory.CreateDirectory(Bundles);
        string olderPath = Path.Combine(Bundles, olderBundle.Name);
        File.WriteAllBytes(olderPath, older);
        var held = new ChunkSources();
        // A source pairs a bundle's chunk list with the file that holds its bytes, which lets the
        // plan match chunks by hash and copy them from that path.
        held.Add(olderBundle, olderPath);

        var (run, downloader) = Downloader(held);
        Assert.Equal(ChunkLength, downloader.BytesToFetch);
        Run(run, downloader);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(_bytes, File.ReadAllBytes(Cached()));
        var request = Assert.Single(PackRequests);
        // Chunk 9 covers bytes 589,824 to 655,359 of the pack.
        Assert.Equal((9L * ChunkLength, 10L * ChunkLength - 1), (request.RangeFrom, request.RangeTo));
        Assert.Equal(ChunkLength, downloader.BytesReceived);
    }

    /// <summary>
    /// The source lists the bundle's own chunks, but one bit of chunk 3 in the file is flipped. The
    /// plan goes by the list, so the mismatch comes to light only when the chunk is read during the
    /// download.
    /// </summary>
    [Fact]
    public void A_held_copy_that_no_longer_matches_is_fetched_instead_and_the_total_grows_by_it()
    {
        Directory.CreateDirectory(Bundles);
        string heldPath = Path.Combine(Bundles, "held-copy");
        byte[] damaged = (byte[])_bytes.Clone();
        damaged[3 * ChunkLength + 10] ^= 1;
        File.WriteAllBytes(heldPath, damaged);
        var held = new ChunkSources();
        held.Add(_bundle, heldPath);

        var (run, downloader) = Downloader(held);
        // Nothing to fetch yet, as the list claims that the held file has each chunk.
        Assert.Equal(0, downloader.BytesToFetch);
        Run(run, downloader);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(_bytes, File.ReadAllBytes(Cached()));
        var request = Assert.Single(PackRequests);
        Assert.Equal(3L * ChunkLength, request.RangeFrom);
        // The failed chunk was added to the total while running, so progress can still end at the
        // full amount.
        Assert.Equal(ChunkLength, downloader.BytesToFetch);
    }

    [Fact]
    public void A_damaged_chunk_from_main_is_refused_and_fetched_again_from_the_fallback()
    {
        // The fault hits each request to the main host for this pack, so only the fallback can
        // deliver chunk 0.
        _hosts.Faults = (seen, _) => seen.Host == FakeHosts.Main && seen.File == _pack ? new FakeHosts.Fault { FlipFirstByte = true } : null;
        var (run, downloader) = Downloader();
        Run(run, downloader);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(_bytes, File.ReadAllBytes(Cached()));
        // One refusal is enough to change host: the main host is asked once, not until its retries
        // run out.
        Assert.Equal([FakeHosts.Main, FakeHosts.Fallback], PackRequests.Select(r => r.Host));
        Assert.Contains(run.Log, line => line.Contains("chunk 0 ") && line.Contains("not the manifest's"));
    }

    [Fact]
    public void A_chunk_damaged_on_both_hosts_fails_the_bundle_and_never_reaches_its_part()
    {
        // Chunk 4 is damaged wherever it comes from; the chunks before it are good.
        _hosts.Serve(_pack, DamagedPack(4));
        var errors = new List<string>();
        var (run, downloader) = Downloader(retries: 2);
        Run(run, downloader, errors);

        Assert.Equal(AsyncOperationStatus.Failed, downloader.Status);
        // Two retries make three attempts. The bundle reports one error for them together, naming
        // the chunk that stopped it.
        Assert.Contains("(chunk 4) failed after 3 attempts", Assert.Single(errors));
        Assert.False(File.Exists(Cached()));
        // The part holds chunks 0-3, and nothing at all where chunk 4 goes.
        byte[] part = File.ReadAllBytes(Cached(".part"));
        Assert.Equal(_bytes.AsSpan(0, 4 * ChunkLength).ToArray(), part.AsSpan(0, 4 * ChunkLength).ToArray());
        // Zeros show that the bad bytes were not written even for a moment before the check, since
        // nothing would have cleared them.
        Assert.All(part.AsSpan(4 * ChunkLength, ChunkLength).ToArray(), b => Assert.Equal(0, b));
        // Every attempt after the first asks from chunk 4 on: what landed stays.
        Assert.Equal([0L, 4L * ChunkLength, 4L * ChunkLength], PackRequests.Select(r => r.RangeFrom!.Value));
    }

    /// <summary>
    /// Here decoding succeeds and gives the right length, so only the hash of the decoded bytes can
    /// expose the wrong content.
    /// </summary>
    [Fact]
    public void A_compressed_chunk_whose_frame_decodes_to_other_bytes_is_refused_on_each_host()
    {
        // Chunk 0 is listed as a zstd frame; main serves a valid frame of other bytes of the same length.
        byte[] text = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("chunk of text ", 6000)));
        byte[] other = (byte[])text.Clone();
        // Index 100 falls on a "u" of the 14-byte phrase, so the texts differ in one byte and both
        // stay 84,000 bytes long.
        other[100] = (byte)'X';
        using var encoder = new ChunkEncoder();
        var entry = encoder.Encode(text, out var stored);
        byte[] right = stored.ToArray();
        encoder.Encode(other, out var wrongStored);
        byte[] wrong = wrongStored.ToArray();
        // Guards the setup: had the chunk been stored raw, the test would no longer go through
        // decoding.
        Assert.Equal(ChunkCompression.Zstd, entry.Compression);
        string sha = Convert.ToHexStringLower(SHA256.HashData(text));
        // The bundle is a single chunk, so the hash of the text serves for the bundle as a whole,
        // and its name is built from that hash.
        var bundle = new BundleEntry(sha + PackageNames.BundleSuffix, text.Length, sha, [entry with { StoredLength = right.Length }]);
        string pack = ChunkLayout.Locate(bundle)[0].RemoteName;
        // The wrong frame, cut or padded to the listed stored length, is what main holds.
        byte[] onMain = new byte[right.Length];
        wrong.AsSpan(0, Math.Min(wrong.Length, onMain.Length)).CopyTo(onMain);
        _hosts.Serve(pack, right);
        var run = new HostHarness(_hosts, _cache, []);
        run.Wait(run.Package.Initialise(run.Settings));
        var plans = new Dictionary<string, ChunkPlan> { [bundle.Name] = ChunkPlan.For(bundle, new ChunkSources()) };
        // Must follow `Serve`, which put the right pack on both hosts; this replaces only the main
        // host's copy.
        _hosts.ServeOn(FakeHosts.Main, pack, onMain);
        var downloader = Run(run, new PackageDownloader(run.Package, [bundle], plans, 18, 3, 5, new HostOrder()));

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(text, File.ReadAllBytes(Path.Combine(Bundles, bundle.Name)));
        Assert.Equal([FakeHosts.Main, FakeHosts.Fallback], _hosts.Requests.Where(r => r.File == pack).Select(r => r.Host));
        Assert.Contains(run.Log, line => line.Contains("chunk 0 ") && line.Contains("not the manifest's"));
    }

    /// <summary>
    /// Flips one bit in the chunk's second byte and leaves the length alone, so a length check
    /// cannot notice it. A clone of the bundle can stand as the pack because its chunks are raw and
    /// distinct.
    /// </summary>
    private byte[] DamagedPack(int chunk)
    {
        byte[] pack = (byte[])_bytes.Clone();
        pack[chunk * ChunkLength + 1] ^= 0x40;
        return pack;
    }

    [Fact]
    public void The_next_launch_keeps_the_chunks_a_killed_one_left_in_the_part_and_fetches_from_the_first_missing()
    {
        // As a kill leaves it: chunks 0-6 and 12 written, the rest never (a hole of zeros), chunk 7 torn.
        Directory.CreateDirectory(Bundles);
        byte[] part = new byte[_bytes.Length];
        // Seven whole chunks and the first 300 bytes of chunk 7, which therefore fails its hash
        // and has to be fetched in full.
        _bytes.AsSpan(0, 7 * ChunkLength + 300).CopyTo(part);
        _bytes.AsSpan(12 * ChunkLength, ChunkLength).CopyTo(part.AsSpan(12 * ChunkLength));
        File.WriteAllBytes(Cached(".part"), part);

        var (run, downloader) = Downloader();
        Run(run, downloader);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(_bytes, File.ReadAllBytes(Cached()));
        // Chunk 12 splits the missing chunks into two ranges: 7 to 11, bytes 458,752 to 786,431,
        // and 13 to 20, bytes 851,968 to 1,315,719.
        Assert.Equal([(7L * ChunkLength, 12L * ChunkLength - 1), (13L * ChunkLength, (long)_bytes.Length - 1)],
            PackRequests.Select(r => (r.RangeFrom!.Value, r.RangeTo!.Value)).Order());
        // `BytesFetched` includes the eight chunks kept from the part, so progress reaches the
        // whole bundle; `BytesReceived` counts only what travelled, 791,432 bytes.
        Assert.Equal(_bytes.Length, downloader.BytesFetched);
        Assert.Equal(_bytes.Length - 8L * ChunkLength, downloader.BytesReceived);
    }

    /// <summary>
    /// Status 200 means the host ignored the range and answers with the whole file, 416 that it
    /// refuses the range. Neither gives the bytes asked for, so the fallback is tried after one
    /// request.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(416)]
    public void A_host_that_does_not_answer_the_range_is_left_for_the_other(int status)
    {
        _hosts.Faults = (seen, _) => seen.Host == FakeHosts.Main ? new FakeHosts.Fault { Status = status } : null;
        var (run, downloader) = Downloader();
        Run(run, downloader);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal([FakeHosts.Main, FakeHosts.Fallback], PackRequests.Select(r => r.Host));
    }

    [Fact]
    public void A_cut_range_resumes_at_the_first_chunk_that_did_not_land()
    {
        // Only the first attempt is cut, 777 bytes into chunk 5, and the single retry has to
        // finish the job.
        _hosts.Faults = (seen, attempt) => seen.File == _pack && attempt == 0 ? new FakeHosts.Fault { CutAfter = 5 * ChunkLength + 777 } : null;
        var (run, downloader) = Downloader(retries: 1);
        Run(run, downloader);

        Assert.Equal(AsyncOperationStatus.Succeed, downloader.Status);
        Assert.Equal(_bytes, File.ReadAllBytes(Cached()));
        Assert.Equal([0L, 5L * ChunkLength], PackRequests.Select(r => r.RangeFrom!.Value));
        // The 777 bytes of the unfinished chunk are dropped and travel again, so more arrives than
        // the bundle is long. Progress inside a chunk is not kept, since only a whole chunk can be
        // checked.
        Assert.Equal(_bytes.Length + 777L, downloader.BytesReceived);
    }

    [Fact]
    public void Chunks_that_add_up_to_another_length_are_refused_before_anything_moves()
    {
        // Without the last chunk the list adds up to 1,310,720 bytes against a bundle length of
        // 1,315,720. The plan throws on that, so no downloader is ever made.
        var chunks = _bundle.Chunks!.Take(_bundle.Chunks!.Count - 1).ToList();
        var ex = Assert.Throws<PackageFormatException>(() => ChunkPlan.For(_bundle with { Chunks = chunks }, new ChunkSources()));
        Assert.Contains("add up to", ex.Message);
    }

    [Fact]
    public void Verified_chunks_that_do_not_make_the_manifest_bundle_leave_nothing_in_the_cache()
    {
        // A publisher's fault: the chunk list is right, the bundle's own hash is another file's.
        string otherSha = Convert.ToHexStringLower(SHA256.HashData([1, 2, 3]));
        // Name and hash change together, as the name is built from the hash. The pack is then
        // served under the name worked out for this altered entry.
        var wrong = _bundle with { Name = otherSha + PackageNames.BundleSuffix, Sha256 = otherSha };
        _hosts.Serve(ChunkLayout.Locate(wrong)[0].RemoteName, ChunkedBundles.Make(_bytes, ChunkLength).HostFiles[_pack]);
        var run = new HostHarness(_hosts, _cache, []);
        run.Wait(run.Package.Initialise(run.Settings));
        var plans = new Dictionary<string, ChunkPlan> { [wrong.Name] = ChunkPlan.For(wrong, new ChunkSources()) };
        var errors = new List<string>();
        var downloader = Run(run, new PackageDownloader(run.Package, [wrong], plans, 18, 3, 5, new HostOrder()), errors);

        Assert.Equal(AsyncOperationStatus.Failed, downloader.Status);
        Assert.Contains("published wrongly", Assert.Single(errors), StringComparison.Ordinal);
        // The part must be gone too, unlike after a damaged chunk, where the good chunks stay for
        // a later attempt. Here each chunk was right and fetching them again would give the same
        // wrong bundle.
        Assert.Empty(Directory.EnumerateFiles(Bundles));
    }
}
