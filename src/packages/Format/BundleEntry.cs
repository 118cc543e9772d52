namespace ResourcePackages.Format;

/// <summary>
/// One bundle of a package: its file name (its content hash), its length and its SHA-256. A bundle
/// published in pieces also lists its chunks in order; null means the host holds it whole and a
/// client fetches it as one file.
/// </summary>
public sealed record BundleEntry(string Name, long Length, string Sha256, IReadOnlyList<ChunkEntry>? Chunks = null);
