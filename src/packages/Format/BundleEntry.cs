namespace ResourcePackages.Format;

/// <summary>
/// One bundle of a package: its file name (its content hash), its length and its SHA-256. A bundle
/// published in pieces also lists its chunks in order; null means the host holds it whole and a
/// client fetches it as one file.
/// </summary>
public sealed record BundleEntry(string Name, long Length, string Sha256, IReadOnlyList<ChunkEntry>? Chunks = null)
{
    // By value, chunk list included: the same bundle read from two manifests is one bundle.
    public bool Equals(BundleEntry? other) =>
        other is not null && Name == other.Name && Length == other.Length && Sha256 == other.Sha256 &&
        (ReferenceEquals(Chunks, other.Chunks) || (Chunks is not null && other.Chunks is not null && Chunks.SequenceEqual(other.Chunks)));

    public override int GetHashCode() => HashCode.Combine(Name, Length, Sha256, Chunks?.Count ?? -1);
}
