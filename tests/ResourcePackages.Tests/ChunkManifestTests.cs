/*
 * Checks the JSON form of a package manifest, with and without chunk lists. Small manifests are
 * built in memory, written to bytes and either compared with the expected text or parsed back. For
 * the refusals, one valid chunked manifest is written, a piece of its text is replaced, and the
 * parser must name the reason. No bundle files are involved, so the hashes are just well-formed
 * strings of 64 hex digits.
 */
using System.Text;
using ResourcePackages.Format;

namespace ResourcePackages.Tests;

public sealed class ChunkManifestTests
{
    private static readonly string BundleHash = new('b', 64);
    private static readonly string OtherHash = new('c', 64);
    /// <summary>
    /// The lengths add up to the bundle's 100,000 bytes (70,000 + 30,000). The zstd chunk is stored
    /// smaller than its length, and the raw one at exactly its length, as the parser demands.
    /// </summary>
    private static readonly ChunkEntry[] TwoChunks =
    [
        new(new string('1', 64), 70_000, 21_000, ChunkCompression.Zstd),
        new(new string('2', 64), 30_000, 30_000, ChunkCompression.None),
    ];

    [Fact]
    public void A_manifest_without_chunks_keeps_format_1_and_its_exact_bytes()
    {
        var manifest = Manifest(new BundleEntry(BundleHash + ".bundle", 100_000, BundleHash));

        // The blank line before the closing quotes makes the text end in a newline. The raw string
        // takes its line breaks from this source file, so the file must keep plain \n endings for
        // the comparison to hold.
        string expected = $$"""
            {
              "formatVersion": 1,
              "package": "DefaultPackage",
              "version": "v2",
              "sequence": 2,
              "platform": "android",
              "build": "Release",
              "appVersion": "1.0.0",
              "bundles": [
                {
                  "name": "{{BundleHash}}.bundle",
                  "length": 100000,
                  "sha256": "{{BundleHash}}"
                }
              ],
              "assets": [
                {
                  "path": "media/a.bytes",
                  "kind": "text",
                  "bundle": "{{BundleHash}}.bundle",
                  "offset": 10,
                  "length": 5,
                  "sha256": "{{OtherHash}}"
                }
              ]
            }

            """;
        Assert.Equal(expected, Encoding.UTF8.GetString(manifest.ToJsonBytes()));
    }

    [Fact]
    public void Chunk_lists_are_written_one_line_per_chunk_under_format_2_and_read_back_the_same()
    {
        // The chunked bundle comes first because the helper points its asset at the first bundle.
        var chunked = new BundleEntry(BundleHash + ".bundle", 100_000, BundleHash, TwoChunks);
        var whole = new BundleEntry(OtherHash + ".bundle", 12, OtherHash);
        var manifest = Manifest(chunked, whole);

        byte[] bytes = manifest.ToJsonBytes();
        string text = Encoding.UTF8.GetString(bytes);
        var read = PackageManifest.Parse(bytes);

        // One bundle with chunks is enough to raise the whole manifest to format 2, even with a
        // whole bundle listed beside it.
        Assert.StartsWith("{\n  \"formatVersion\": 2,\n", text);
        Assert.Contains($"\"chunks\": [\n        {{\"sha256\":\"{TwoChunks[0].Sha256}\",\"length\":70000,\"storedLength\":21000,\"compression\":\"zstd\"}},\n", text);
        Assert.Contains("\"compression\":\"none\"}\n      ]\n", text);
        Assert.Equal(manifest.Bundles, read.Bundles);
        Assert.Equal(TwoChunks, read.Bundles[0].Chunks);
        // A whole bundle reads back with null chunks, not an empty list; an empty list is an
        // error.
        Assert.Null(read.Bundles[1].Chunks);
        Assert.Equal(bytes, read.ToJsonBytes());
    }

    /// <summary>
    /// Each row is a text to find, its replacement and a part of the expected message. Chunk lines
    /// are written without spaces after the colons, so "length":70000 can't match a bundle's own
    /// length field. Making the raw chunk 30,001 bytes gives 100,001 in total, one more than the
    /// bundle. 1,048,577 is one above the largest chunk, and 7e4 is refused although it equals
    /// 70,000. Swapping the 2s for 1s gives two chunks the same hash but different lengths.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "\"length\":30000,\"storedLength\":30000", "\"length\":30001,\"storedLength\":30001", "chunks add up to 100001" },
        { "\"storedLength\":21000", "\"storedLength\":70000", "must be 1 to 69999" },
        { "\"storedLength\":21000", "\"storedLength\":0", "must be 1 to 69999" },
        { "\"storedLength\":30000", "\"storedLength\":29999", "stored uncompressed but its stored length 29999" },
        { "\"length\":70000", "\"length\":0", "chunk 0 is 0 bytes long" },
        { "\"length\":70000,\"storedLength\":21000", "\"length\":1048577,\"storedLength\":21000", "a chunk holds 1 to 1048576 bytes" },
        { "\"sha256\":\"1111", "\"sha256\":\"X111", "chunk 0 has no valid SHA-256" },
        { new string('1', 64) + "\"", new string('1', 64) + "\\n\"", "chunk 0 has no valid SHA-256" },
        { "\"compression\":\"zstd\"", "\"compression\":\"lz4\"", "chunk compression \"lz4\" is not known" },
        { "\"compression\":\"zstd\"", "\"compression\":1", "\"compression\" is missing or not a string" },
        { ",\"storedLength\":21000", "", "\"storedLength\" is missing" },
        { "\"length\":70000", "\"length\":7e4", "number out of range" },
        { new string('2', 64), new string('1', 64), "chunk 1 has the hash of chunk 0 but another length or stored form" },
        { "\"formatVersion\": 2", "\"formatVersion\": 1", "format version 1 cannot list chunks" },
        { "\"formatVersion\": 2", "\"formatVersion\": 3", "manifest format version 3 is not supported (this client reads 1 and 2)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_chunk_list_that_cannot_rebuild_its_bundle_is_refused_with_the_reason(string find, string replace, string reason)
    {
        string text = Encoding.UTF8.GetString(Manifest(new BundleEntry(BundleHash + ".bundle", 100_000, BundleHash, TwoChunks)).ToJsonBytes());
        // Replace does nothing when the text is absent, so a change in the JSON layout is reported
        // here and not as a missing exception.
        Assert.Contains(find, text);

        var error = Assert.Throws<PackageFormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(text.Replace(find, replace))));

        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void An_empty_chunk_list_is_refused_rather_than_read_as_a_whole_bundle()
    {
        // The refusal comes from building the manifest in memory, before any JSON is written or
        // parsed.
        var error = Assert.Throws<PackageFormatException>(() => Manifest(new BundleEntry(BundleHash + ".bundle", 100_000, BundleHash, [])));
        Assert.Contains("lists no chunks", error.Message);
    }

    /// <summary>
    /// Needs at least one bundle, since the single asset lives in the first. Its range, bytes 10 up
    /// to 15, must lie inside that bundle, so keep a long one in first place.
    /// </summary>
    private static PackageManifest Manifest(params BundleEntry[] bundles) =>
        new("DefaultPackage", "v2", "android", "Release", "1.0.0", bundles,
            [new AssetEntry("media/a.bytes", AssetKind.Text, bundles[0].Name, 10, 5, OtherHash)], sequence: 2);
}
