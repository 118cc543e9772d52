using System.Security.Cryptography;
using ZstdSharp;

namespace ResourcePackages.Format;

/// <summary>
/// Hashes a chunk and stores it as one zstd frame when that is smaller, as it is otherwise. One
/// encoder per thread: it keeps its compressor and scratch buffer between chunks.
/// </summary>
public sealed class ChunkEncoder : IDisposable
{
    /// <summary>zstd's own default: most of the ratio of the slower levels at a build speed of hundreds of MB/s per core.</summary>
    public const int CompressionLevel = 3;

    private readonly Compressor _compressor = new(CompressionLevel);
    private readonly byte[] _scratch = new byte[Compressor.GetCompressBound(ChunkLimits.MaxLength)];

    /// <summary>
    /// The chunk's manifest entry; <paramref name="stored"/> is what the host keeps for it, either the
    /// chunk itself or this encoder's scratch buffer (valid until the next call).
    /// </summary>
    public ChunkEntry Encode(ReadOnlySpan<byte> chunk, out ReadOnlySpan<byte> stored)
    {
        if (chunk.IsEmpty || chunk.Length > ChunkLimits.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(chunk), chunk.Length, $"a chunk holds 1 to {ChunkLimits.MaxLength} bytes");
        string sha256 = Convert.ToHexStringLower(SHA256.HashData(chunk));
        int compressed = _compressor.Wrap(chunk, _scratch);
        if (compressed < chunk.Length)
        {
            stored = _scratch.AsSpan(0, compressed);
            return new ChunkEntry(sha256, chunk.Length, compressed, ChunkCompression.Zstd);
        }
        stored = chunk;
        return new ChunkEntry(sha256, chunk.Length, chunk.Length, ChunkCompression.None);
    }

    public void Dispose() => _compressor.Dispose();
}
