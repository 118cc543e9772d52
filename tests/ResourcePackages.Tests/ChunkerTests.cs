/*
 * Pins down how `Chunker` cuts bytes: the same input gives the same cuts, an insertion disturbs
 * only the cuts near it, and lengths stay within their limits and near the average. It also checks
 * that `ChunkReader`, fed by a stream in small reads, cuts exactly as `Chunker.NextLength` does
 * over the whole array. `Lengths` and `Seeded` serve the chunked build tests too, so changing
 * either affects those as well.
 */
using System.Buffers.Binary;
using ResourcePackages.Format;

namespace ResourcePackages.Tests;

public sealed class ChunkerTests
{
    // Cut by the first release of the chunker over Seeded(4 MiB, 19). Every published chunk hash
    // depends on these: a change here means every client fetches every bundle again.
    private static readonly int[] CommittedLengths =
    [
        67557, 83123, 81024, 93964, 79341, 47649, 71288, 100217, 77991, 83260, 39434, 92865,
        68314, 28483, 110197, 16904, 92096, 77629, 70690, 69446, 101987, 78312, 87859, 71092,
        77064, 24329, 71106, 66094, 88441, 77227, 69741, 112490, 98257, 85219, 54563, 73487,
        70815, 98758, 55484, 64756, 67136, 59747, 70552, 51672, 97013, 93268, 55442, 31386,
        68788, 117664, 79959, 65843, 83519, 96690, 102581, 74491,
    ];

    [Fact]
    public void The_same_bytes_always_cut_at_the_committed_boundaries()
    {
        Assert.Equal(CommittedLengths, Lengths(Seeded(4 << 20, 19)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2 << 20)]
    [InlineData(8 << 20)]
    public void An_insertion_moves_only_the_boundaries_near_it(int at)
    {
        byte[] original = Seeded(10 << 20, 7);
        byte[] inserted = [.. original.AsSpan(0, at), .. Seeded(1024, 8), .. original.AsSpan(at)];

        var before = Cuts(original).ToHashSet();
        // Cuts behind the insertion are moved back by its 1,024 bytes to compare with the
        // original. With the insertion at 2,097,152, a cut at 2,100,000 is looked up as 2,098,976.
        var after = Cuts(inserted).Select(c => c <= at ? c : c - 1024).ToList();

        // Cuts more than one maximum chunk away from the edit, on either side, are all still there.
        var far = after.Where(c => Math.Abs(c - at) > 2 * Chunker.MaxLength).ToList();
        Assert.All(far, c => Assert.Contains(c, before));
        Assert.True(after.Count(c => !before.Contains(c)) <= 3, $"{after.Count(c => !before.Contains(c))} new cuts");
        // Fewer than 20 cuts may lie near the edit; otherwise the check on the far ones could pass
        // with hardly any to look at.
        Assert.True(far.Count > after.Count - 20);
    }

    /// <summary>
    /// The sizes sit on the chunker's edges: nothing at all, one byte below the minimum, the
    /// minimum itself, and input that yields only forced cuts with a remainder of 5 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Inputs => new()
    {
        { "empty", [] },
        { "shorter than a minimum chunk", Seeded(Chunker.MinLength - 1, 1) },
        { "exactly a minimum chunk", Seeded(Chunker.MinLength, 2) },
        { "zeros never match the mask: cut at the maximum", new byte[3 * Chunker.MaxLength + 5] },
        { "random", Seeded((3 << 20) + 12345, 3) },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Chunks_cover_the_input_within_the_size_limits_however_it_is_read(string input, byte[] bytes)
    {
        var whole = Lengths(bytes);

        Assert.Equal(bytes.Length, whole.Sum());
        // The last chunk is left out because it takes whatever remains and may be shorter than the
        // minimum.
        Assert.All(whole.SkipLast(1), n => Assert.InRange(n, Chunker.MinLength, Chunker.MaxLength));
        // Through a buffer no larger than one chunk, in reads of a few bytes, the cuts are the same.
        var reader = new ChunkReader(new TrickleStream(bytes), Chunker.MaxLength);
        var streamed = new List<int>();
        long position = 0;
        while (true)
        {
            // Checked before each `Next`, the final one that returns false included, so the
            // position must also be right at the end of the input.
            Assert.Equal(position, reader.Position);
            if (!reader.Next(out var chunk))
                break;
            Assert.True(chunk.SequenceEqual(bytes.AsSpan((int)position, chunk.Length)), input);
            streamed.Add(chunk.Length);
            position += chunk.Length;
        }
        Assert.Equal(whole, streamed);
    }

    [Fact]
    public void Lengths_stay_near_the_average_on_random_bytes()
    {
        var lengths = Lengths(Seeded(32 << 20, 5));
        double mean = lengths.Average();
        Assert.InRange(mean, 0.8 * Chunker.AverageLength, 1.25 * Chunker.AverageLength);
        // At about 450 chunks for 32 MiB this allows only a handful cut at the maximum. Many
        // forced cuts would mean that boundaries no longer follow the content.
        Assert.True(lengths.Count(n => n == Chunker.MaxLength) < lengths.Count / 50, "too many forced cuts");
    }

    /// <summary>
    /// Cuts one chunk after another, handing `NextLength` all that remains each time. The loop ends
    /// only because each length is at least 1; empty input gives an empty list.
    /// </summary>
    internal static List<int> Lengths(ReadOnlySpan<byte> bytes)
    {
        var lengths = new List<int>();
        while (!bytes.IsEmpty)
        {
            int n = Chunker.NextLength(bytes);
            lengths.Add(n);
            bytes = bytes[n..];
        }
        return lengths;
    }

    /// <summary>
    /// Turns lengths into end offsets by a running sum: 67,557 and 83,123 become 67,557 and
    /// 150,680. The last offset is the input's length.
    /// </summary>
    private static IEnumerable<int> Cuts(byte[] bytes)
    {
        int at = 0;
        foreach (int n in Lengths(bytes))
            yield return at += n;
    }

    /// <summary>SplitMix64 bytes: fixed for a seed whatever the runtime's own generator does.</summary>
    internal static byte[] Seeded(int length, ulong seed)
    {
        var bytes = new byte[length];
        ulong state = seed;
        Span<byte> word = stackalloc byte[8];
        for (int i = 0; i < length; i += 8)
        {
            // The sums and products are meant to wrap at 64 bits; in a checked context they would
            // throw.
            state += 0x9E3779B97F4A7C15;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            z ^= z >> 31;
            // A fixed byte order gives the same bytes on any processor, which the committed
            // lengths depend on.
            BinaryPrimitives.WriteUInt64LittleEndian(word, z);
            // The last word is cut to fit: for 100 bytes the step at 96 copies 4. A shorter array
            // is thus the beginning of a longer one with the same seed.
            word[..Math.Min(8, length - i)].CopyTo(bytes.AsSpan(i));
        }
        return bytes;
    }

    /// <summary>
    /// Returns at most 4,099 bytes per read, far less than a chunk, so a reader that took a short
    /// read for the end of the stream would cut too early. Span reads come through this override as
    /// well, because `MemoryStream` sends them to the array overload in derived classes.
    /// </summary>
    private sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 4099));
    }
}
