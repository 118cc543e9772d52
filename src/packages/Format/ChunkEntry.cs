namespace ResourcePackages.Format;

/// <summary>
/// One content-defined piece of a bundle: the SHA-256 and length of its own bytes, and how the host
/// stores it (<paramref name="StoredLength"/> bytes, compressed or not). A client checks the hash of
/// the bytes it gets back before they go anywhere near a bundle.
/// </summary>
public sealed record ChunkEntry(string Sha256, int Length, int StoredLength, ChunkCompression Compression);
