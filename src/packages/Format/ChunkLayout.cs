using System.Security.Cryptography;
using System.Text.Unicode;

namespace ResourcePackages.Format;

/// <summary>
/// Where a chunked bundle's stored chunks lie on the host. The builder and the client both ask
/// here, so the two can never disagree on a file name or an offset.
/// </summary>
/// <remarks>
/// One pack file per bundle, read with range requests: a fresh install is a handful of large
/// ranges instead of thousands of requests (docs/packages.md has the measurement). Each distinct
/// chunk is stored once, in manifest order; a repeat points at its first copy.
/// </remarks>
public static class ChunkLayout
{
    public const string PackSuffix = ".pack";

    /// <summary>
    /// "{bundle sha256}-{layout id}.pack". The layout id (16 hex digits) hashes every chunk's hash,
    /// stored length and compression, so a pack stored differently (another compressor, other chunk
    /// sizes) gets a name of its own and never overwrites one that published manifests point into.
    /// </summary>
    public static string PackName(BundleEntry bundle)
    {
        var chunks = Chunks(bundle);
        using var layout = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The lines are formatted in place and hashed a block at a time: a client names the pack of
        // every bundle it plans, thousands of lines each.
        Span<byte> block = stackalloc byte[8192];
        int filled = 0;
        foreach (var c in chunks)
        {
            if (block.Length - filled < 128)
            {
                layout.AppendData(block[..filled]);
                filled = 0;
            }
            if (!Utf8.TryWrite(block[filled..(filled + 128)], $"{c.Sha256} {c.StoredLength} {(int)c.Compression}\n", out int written))
                throw new PackageFormatException($"bundle \"{bundle.Name}\": a chunk's hash \"{c.Sha256}\" is too long to be one");
            filled += written;
        }
        layout.AppendData(block[..filled]);
        return $"{bundle.Sha256}-{Convert.ToHexStringLower(layout.GetHashAndReset())[..16]}{PackSuffix}";
    }

    public static ChunkLocation[] Locate(BundleEntry bundle)
    {
        var chunks = Chunks(bundle);
        string pack = PackName(bundle);
        var locations = new ChunkLocation[chunks.Count];
        var first = new Dictionary<string, long>(StringComparer.Ordinal);
        long offset = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            if (!first.TryGetValue(chunks[i].Sha256, out long at))
            {
                at = offset;
                first.Add(chunks[i].Sha256, at);
                offset += chunks[i].StoredLength;
            }
            locations[i] = new ChunkLocation(pack, at, chunks[i].StoredLength);
        }
        return locations;
    }

    /// <summary>The length of the bundle's pack: every distinct chunk's stored bytes once.</summary>
    public static long PackLength(BundleEntry bundle)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return Chunks(bundle).Where(c => seen.Add(c.Sha256)).Sum(c => (long)c.StoredLength);
    }

    private static IReadOnlyList<ChunkEntry> Chunks(BundleEntry bundle) => bundle.Chunks
        ?? throw new ArgumentException($"bundle \"{bundle.Name}\" is not published in chunks", nameof(bundle));
}
