using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// The chunks this device already holds, by hash: every chunk of a bundle that a manifest in hand
/// lists and whose file lies here, and those the chunker finds in other local bundles. Only a hint of where to look: a chunk copied from here is hashed
/// again before it goes into a bundle, so a damaged or replaced file costs a fetch, never bad bytes.
/// </summary>
internal sealed class ChunkSources
{
    /// <summary>Where one held chunk lies: a local bundle file and the chunk's offset in it.</summary>
    public readonly record struct Held(string Path, long Offset);

    private readonly Dictionary<string, Held> _bySha = new(StringComparer.Ordinal);

    public int Count => _bySha.Count;

    /// <summary>Adds the chunks of <paramref name="bundle"/>, which lies whole at <paramref name="path"/>; a bundle without chunks adds nothing.</summary>
    public void Add(BundleEntry bundle, string path)
    {
        if (bundle.Chunks is not { } chunks)
            return;
        long offset = 0;
        foreach (var chunk in chunks)
        {
            _bySha.TryAdd(chunk.Sha256, new Held(path, offset));
            offset += chunk.Length;
        }
    }

    /// <summary>
    /// The chunks of a local bundle no manifest in hand describes, found by running the publisher's
    /// own chunker over it: the same bytes cut the same way give the same hashes.
    /// </summary>
    public static List<(string Sha256, long Offset)> FindByChunking(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var reader = new ChunkReader(stream);
        var found = new List<(string, long)>();
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        long offset = reader.Position;
        while (reader.Next(out var chunk))
        {
            SHA256.HashData(chunk, digest);
            found.Add((Convert.ToHexStringLower(digest), offset));
            offset = reader.Position;
        }
        return found;
    }

    public void Add(string path, IEnumerable<(string Sha256, long Offset)> chunks)
    {
        foreach (var (sha, offset) in chunks)
            _bySha.TryAdd(sha, new Held(path, offset));
    }

    public bool Contains(string sha256) => _bySha.ContainsKey(sha256);

    public bool TryFind(ChunkEntry chunk, out Held held) => _bySha.TryGetValue(chunk.Sha256, out held);
}
