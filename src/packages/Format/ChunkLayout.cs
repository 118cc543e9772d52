namespace ResourcePackages.Format;

/// <summary>
/// Where a chunked bundle's stored chunks lie on the host. The builder and the client both ask
/// here, so the two can never disagree on a file name or an offset.
/// </summary>
public static class ChunkLayout
{
    public const string PackSuffix = ".pack";

    /// <summary>
    /// One pack file per bundle, named after the bundle's hash, holding its stored chunks back to
    /// back in manifest order.
    /// </summary>
    public static string PackName(BundleEntry bundle) => bundle.Sha256 + PackSuffix;

    public static ChunkLocation[] Locate(BundleEntry bundle)
    {
        var chunks = bundle.Chunks
            ?? throw new ArgumentException($"bundle \"{bundle.Name}\" is not published in chunks", nameof(bundle));
        string pack = PackName(bundle);
        var locations = new ChunkLocation[chunks.Count];
        long offset = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            locations[i] = new ChunkLocation(pack, offset, chunks[i].StoredLength);
            offset += chunks[i].StoredLength;
        }
        return locations;
    }
}
