/*
 * Checks that a chunk survives encoding and decoding, and that bad stored bytes are refused. The
 * encoder returns an entry describing the chunk together with its stored bytes, and the decoder
 * takes both and fills a buffer from the caller. The damage tests start from a sound zstd frame
 * and change the entry, the bytes or both, so that each reaches a different check. After a refusal
 * the buffer must hold zeros.
 */
using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Tests;

public sealed class ChunkCodecTests
{
    private readonly ChunkEncoder _encoder = new();
    private readonly ChunkDecoder _decoder = new();

    /// <summary>
    /// The text is 17 bytes repeated 4,000 times, 68,000 in all, and shrinks well. Random bytes and
    /// a single byte gain nothing from a frame, so they must be kept raw.
    /// </summary>
    public static TheoryData<string, byte[], ChunkCompression> Chunks => new()
    {
        { "text-like bytes compress", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("hero army battle ", 4000))), ChunkCompression.Zstd },
        { "random bytes stay raw", ChunkerTests.Seeded(Chunker.MaxLength, 4), ChunkCompression.None },
        { "one byte stays raw", [42], ChunkCompression.None },
        { "the largest chunk a manifest allows", new byte[ChunkLimits.MaxLength], ChunkCompression.Zstd },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void A_chunk_is_stored_compressed_only_when_smaller_and_decodes_to_its_bytes(string what, byte[] bytes, ChunkCompression expected)
    {
        var entry = _encoder.Encode(bytes, out var stored);

        Assert.Equal(expected, entry.Compression);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), entry.Sha256);
        Assert.Equal(bytes.Length, entry.Length);
        Assert.Equal(stored.Length, entry.StoredLength);
        Assert.True(entry.Compression == ChunkCompression.None ? stored.SequenceEqual(bytes) : stored.Length < bytes.Length, what);
        // The buffer is 7 bytes too long on purpose: the decoder must go by the entry's length and
        // not by the size of the destination.
        var decoded = new byte[bytes.Length + 7];
        _decoder.Decode(entry, stored.ToArray(), decoded);
        Assert.Equal(bytes, decoded[..bytes.Length]);
    }

    /// <summary>
    /// Each function gets a good entry with its stored bytes and returns the pair to decode. For
    /// example, the frame that is too long holds 100,000 bytes while the entry lists 99,999.
    /// </summary>
    public static TheoryData<string, Func<ChunkEntry, byte[], (ChunkEntry, byte[])>, string> Damaged => new()
    {
        { "a flipped byte in a frame", (e, s) => (e, Flip(s, s.Length / 2)), "chunk " },
        { "a frame of other bytes", (e, _) => Relisted(e, Frame([.. new byte[e.Length - 1], 1]).Stored), "has SHA-256" },
        { "a frame longer than the chunk", (e, _) => (e with { Length = e.Length - 1 }, Frame(new byte[e.Length]).Stored), "not a zstd frame" },
        { "a frame shorter than the chunk", (e, _) => Relisted(e, Frame(new byte[e.Length - 1]).Stored), "decompresses to" },
        { "a cut-off download", (e, s) => (e, s[..^1]), "arrived as" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Stored_bytes_that_do_not_give_the_listed_chunk_are_refused(string what, Func<ChunkEntry, byte[], (ChunkEntry, byte[])> damage, string reason)
    {
        var (entry, stored) = Frame(new byte[100_000]);
        var (listed, arrived) = damage(entry, stored);
        var destination = new byte[listed.Length];

        var error = Assert.Throws<PackageFormatException>(() => _decoder.Decode(listed, arrived, destination));

        Assert.Contains(reason, error.Message);
        // The frame of other bytes ends in a 1, so it would leave a visible trace here if the
        // decoder didn't clear what it had already written.
        Assert.True(destination.All(b => b == 0), what);
    }

    [Fact]
    public void A_raw_chunk_with_other_bytes_is_refused_and_cleared()
    {
        byte[] bytes = ChunkerTests.Seeded(5000, 9);
        var entry = _encoder.Encode(bytes, out _);
        var destination = new byte[entry.Length];

        // A raw chunk has no frame that could fail to decompress, so the hash is what catches the
        // changed first byte.
        var error = Assert.Throws<PackageFormatException>(() => _decoder.Decode(entry, Flip(bytes, 0), destination));

        Assert.Contains(entry.Sha256, error.Message);
        Assert.All(destination, b => Assert.Equal(0, b));
    }

    private static (ChunkEntry Entry, byte[] Stored) Frame(byte[] bytes)
    {
        using var encoder = new ChunkEncoder();
        var entry = encoder.Encode(bytes, out var stored);
        // The damage cases need a real frame. Input that stayed raw would test another path, so it
        // fails here at once.
        Assert.Equal(ChunkCompression.Zstd, entry.Compression);
        // The stored bytes are copied out before the encoder is disposed at the end of the method.
        return (entry, stored.ToArray());
    }

    // Another sound frame listed in the damaged one's place, its stored length matching.
    private static (ChunkEntry, byte[]) Relisted(ChunkEntry listed, byte[] stored) =>
        (listed with { StoredLength = stored.Length }, stored);

    /// <summary>
    /// Works on a copy, so the caller's array stays intact for later comparison.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5a;
        return copy;
    }
}
