using System.Security.Cryptography;
using ZstdSharp;

namespace ResourcePackages.Format;

/// <summary>
/// Turns a chunk's stored bytes back into its bytes and checks them against the manifest's hash,
/// so nothing unverified reaches a bundle. One decoder per thread.
/// </summary>
public sealed class ChunkDecoder : IDisposable
{
    private readonly Decompressor _decompressor = new();

    /// <summary>
    /// Writes the chunk's <see cref="ChunkEntry.Length"/> bytes to the start of
    /// <paramref name="destination"/>; a stored form of the wrong size, a damaged frame or bytes
    /// with another hash throw <see cref="PackageFormatException"/> and leave nothing to be used.
    /// </summary>
    public void Decode(ChunkEntry chunk, ReadOnlySpan<byte> stored, Span<byte> destination)
    {
        if (stored.Length != chunk.StoredLength)
            throw Refused(chunk, $"arrived as {stored.Length} bytes, the manifest says {chunk.StoredLength}");
        var output = destination[..chunk.Length];
        if (chunk.Compression == ChunkCompression.None)
        {
            stored.CopyTo(output);
        }
        else
        {
            int written;
            try
            {
                written = _decompressor.Unwrap(stored, output);
            }
            catch (ZstdException ex)
            {
                throw Refused(chunk, $"is not a zstd frame of at most {chunk.Length} bytes ({ex.Message})");
            }
            if (written != chunk.Length)
                throw Refused(chunk, $"decompresses to {written} bytes, the manifest says {chunk.Length}");
        }
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        Span<byte> listed = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(output, hash);
        // Compared as bytes: rebuilding a bundle decodes thousands of chunks, none should allocate.
        if (Convert.FromHexString(chunk.Sha256, listed, out _, out int parsed) != System.Buffers.OperationStatus.Done
            || parsed != listed.Length || !hash.SequenceEqual(listed))
        {
            output.Clear();
            throw Refused(chunk, $"has SHA-256 {Convert.ToHexStringLower(hash)}; it is damaged or not the chunk the manifest lists");
        }
    }

    private static PackageFormatException Refused(ChunkEntry chunk, string why) =>
        new($"chunk {chunk.Sha256} {why}");

    public void Dispose() => _decompressor.Dispose();
}
