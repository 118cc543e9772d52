using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Turns a chunk's stored bytes back into its own bytes. What comes out is not trusted: the caller
/// hashes it against the manifest before it goes anywhere.
/// </summary>
internal static class ChunkDecoder
{
    /// <summary>The chunk's bytes: <paramref name="stored"/> itself when kept raw, else decoded into <paramref name="plain"/>.</summary>
    public static ReadOnlySpan<byte> Decode(ChunkEntry chunk, ReadOnlySpan<byte> stored, Span<byte> plain)
    {
        switch (chunk.Compression)
        {
            case ChunkCompression.None:
                if (stored.Length != chunk.Length)
                    throw new InvalidDataException($"stored a raw chunk in {stored.Length} bytes, but it has {chunk.Length}");
                return stored;
            default:
                throw new InvalidDataException($"stored a chunk as {chunk.Compression}, which this client cannot decode");
        }
    }
}
