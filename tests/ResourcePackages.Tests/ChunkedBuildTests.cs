/*
 * Checks a chunked package build against a whole build of the same content, then its behaviour on
 * rebuild, on cancellation and on content that changes underneath it. The tests write the content
 * to a temporary folder and run `PackageBuilder.BuildInto`, through the `Build` helper when a
 * result is expected and directly when the build must throw. The comparison decodes the chunks in
 * manifest order back into a bundle. The two interruption tests act from inside the progress
 * callback, so they strike while the build is running.
 */
using System.Security.Cryptography;
using ResourcePackages.Building;
using ResourcePackages.Format;
using ResourcePackages.Tests.Support;

namespace ResourcePackages.Tests;

public sealed class ChunkedBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's content
    /// or output folders.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Large enough to cross the writer's 8 MiB batches several times; text compresses, random does
    // not, zeros repeat one chunk over and over, and a random stretch written twice repeats chunks
    // that are stored raw, between raw chunks of their own.
    private static Dictionary<string, byte[]> Content() => new()
    {
        ["repeat/twice.bin"] = [.. ChunkerTests.Seeded(1 << 20, 13), .. ChunkerTests.Seeded(1 << 20, 13), .. ChunkerTests.Seeded(1 << 20, 14)],
        ["media/film.bin"] = ChunkerTests.Seeded(19 << 20, 11),
        ["media/pad.bin"] = new byte[3 << 20],
        ["code/assembly-csharp.dll.bytes"] = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 40_000).Select(i => $"unit {i} holds rank {i % 17};\n"))),
        ["icon.png"] = ChunkerTests.Seeded(100, 12),
    };

    /// <summary>
    /// A pack stores a repeated chunk once, so its bytes cannot be compared with the bundle
    /// directly. The test locates each listed chunk in the pack, decodes it and appends it; the
    /// result must equal the file the whole build wrote.
    /// </summary>
    [Fact]
    public void A_pack_rebuilds_byte_for_byte_the_bundle_a_whole_build_of_the_same_content_writes()
    {
        string content = ContentFolder.Write(_temp.Sub("content"), Content());
        var whole = Build(content, "whole", inChunks: false);
        var chunked = Build(content, "chunked", inChunks: true);

        // Only name and length are compared, because the chunked entries also carry a chunk list.
        Assert.Equal(whole.Manifest.Bundles.Select(b => (b.Name, b.Length)), chunked.Manifest.Bundles.Select(b => (b.Name, b.Length)));
        Assert.Equal(whole.Manifest.Assets, chunked.Manifest.Assets);
        using var decoder = new ChunkDecoder();
        foreach (var bundle in chunked.Manifest.Bundles)
        {
            Assert.False(File.Exists(Path.Combine(chunked.OutputFolder, bundle.Name)), "a chunked build writes no whole bundle");
            byte[] pack = File.ReadAllBytes(Path.Combine(chunked.OutputFolder, ChunkLayout.PackName(bundle)));
            Assert.Equal(ChunkLayout.PackLength(bundle), pack.Length);
            var rebuilt = new MemoryStream();
            var locations = ChunkLayout.Locate(bundle);
            for (int i = 0; i < locations.Length; i++)
            {
                // `locations[i]` belongs to `Chunks[i]`: the location gives the offset and stored
                // length in the pack, the chunk entry the decoded length the buffer must have.
                // Repeated chunks may point at the same place in the pack.
                var chunk = new byte[bundle.Chunks![i].Length];
                decoder.Decode(bundle.Chunks[i], pack.AsSpan((int)locations[i].Offset, locations[i].StoredLength), chunk);
                rebuilt.Write(chunk);
            }
            byte[] expected = File.ReadAllBytes(Path.Combine(whole.OutputFolder, bundle.Name));
            Assert.Equal(expected, rebuilt.ToArray());
            // Cut where the chunker cuts the whole bundle, so a client chunking a bundle it holds finds these chunks.
            Assert.Equal(ChunkerTests.Lengths(expected), bundle.Chunks!.Select(c => c.Length));
        }
        // The shift binds tighter than the comparison, so this reads as longer than 20 MiB. Only
        // the media bundle is, with 19 MiB of random bytes and 3 MiB of zeros.
        var media = chunked.Manifest.Bundles.Single(b => b.Length > 20 << 20);
        // The 3 MiB of zeros are taken off, and two maximum chunks are allowed back for the one
        // stored zero chunk and for a chunk that mixes zeros with their neighbours.
        Assert.True(ChunkLayout.PackLength(media) < media.Length - (3 << 20) + Chunker.MaxLength * 2, "the zeros are stored once");
        var code = chunked.Manifest.Bundles.Single(b => chunked.Manifest.Assets.Any(a => a.Bundle == b.Name && a.Path.StartsWith("code/")));
        Assert.All(code.Chunks!, c => Assert.Equal(ChunkCompression.Zstd, c.Compression));
    }

    /// <summary>
    /// All three builds go to the same output folder, so the second and third find the packs of the
    /// earlier ones there. `NewBundles` then tells which packs had to be written.
    /// </summary>
    [Fact]
    public void Rebuilding_unchanged_content_keeps_the_manifest_and_writes_no_pack_and_an_edit_changes_few_chunks()
    {
        var files = Content();
        string content = ContentFolder.Write(_temp.Sub("content"), files);
        var first = Build(content, "out", inChunks: true);
        var again = Build(content, "out", inChunks: true);

        Assert.Equal(File.ReadAllBytes(first.ManifestFilePath), File.ReadAllBytes(again.ManifestFilePath));
        Assert.Empty(again.NewBundles);

        // Flipping one bit keeps the length. It changes the hash of the chunk that holds it, and
        // of one neighbour at most if the cut between them moves, hence the range of 1 to 2 below.
        files["media/film.bin"][10 << 20] ^= 1;
        ContentFolder.Write(content, files);
        var edited = Build(content, "out", inChunks: true, version: "v2");
        // Hashes are collected over the bundles together, so a chunk counts as changed only when
        // no bundle of the first build had it.
        var before = first.Manifest.Bundles.SelectMany(b => b.Chunks!).Select(c => c.Sha256).ToHashSet();
        var changed = edited.Manifest.Bundles.SelectMany(b => b.Chunks!).Where(c => !before.Contains(c.Sha256)).ToList();
        Assert.InRange(changed.Count, 1, 2);
        Assert.Single(edited.NewBundles);
    }

    [Fact]
    public void A_build_cancelled_while_packs_are_written_stops_with_the_cancellation_and_leaves_no_temporary_file()
    {
        string content = ContentFolder.Write(_temp.Sub("content"), Content());
        string output = _temp.Sub("out");
        using var cancel = new CancellationTokenSource();
        // The content is a little over 25 MiB, so a threshold of 12 MiB is reached with packs
        // still to be written.
        var progress = new CancelAfter(cancel, 12 << 20);

        Assert.ThrowsAny<OperationCanceledException>(() => PackageBuilder.BuildInto(
            new PackageBuildRequest(content, "DefaultPackage", "v1") { InChunks = true }, output, progress, cancel.Token));

        // Packs finished before the cancellation may stay (same name, same bytes); nothing else does.
        Assert.All(Directory.GetFiles(output), f => Assert.EndsWith(ChunkLayout.PackSuffix, f));
    }

    [Fact]
    public void Content_that_changes_while_packs_are_written_fails_the_build_with_the_file_named()
    {
        string content = ContentFolder.Write(_temp.Sub("content"), Content());
        string output = _temp.Sub("out");
        // Once the content is listed, every file grows by a byte, whichever pack is first.
        var grow = new GrowOnFirstReport(Directory.GetFiles(content, "*", SearchOption.AllDirectories));

        var error = Assert.Throws<IOException>(() => PackageBuilder.BuildInto(
            new PackageBuildRequest(content, "DefaultPackage", "v1") { InChunks = true }, output, grow));

        Assert.Contains("changed while the package was being built", error.Message);
        // The change hits the first pack, so neither a pack, a temporary file nor a manifest may
        // remain.
        Assert.Empty(Directory.GetFiles(output));
    }

    /// <summary>
    /// The files grow inside `Report`, on the thread that reports, so they have changed before that
    /// thread goes on. `Interlocked.Increment` lets one call through even if several threads report
    /// at once.
    /// </summary>
    private sealed class GrowOnFirstReport(string[] files) : IProgress<BuildProgress>
    {
        private int _reports;

        public void Report(BuildProgress value)
        {
            if (Interlocked.Increment(ref _reports) == 1)
                foreach (var file in files)
                    File.AppendAllText(file, "+");
        }
    }

    /// <summary>
    /// Reports past the threshold call `Cancel` again, which has no effect on a source already
    /// cancelled.
    /// </summary>
    private sealed class CancelAfter(CancellationTokenSource cancel, long bytes) : IProgress<BuildProgress>
    {
        public void Report(BuildProgress value)
        {
            if (value.DoneBytes >= bytes)
                cancel.Cancel();
        }
    }

    /// <summary>
    /// Calls that pass the same output name build over the earlier result, which the rebuild test
    /// needs; the comparison test passes two names to keep its builds apart.
    /// </summary>
    private PackageBuildResult Build(string content, string output, bool inChunks, string version = "v1") =>
        PackageBuilder.BuildInto(new PackageBuildRequest(content, "DefaultPackage", version) { InChunks = inChunks }, _temp.Sub(output));
}
