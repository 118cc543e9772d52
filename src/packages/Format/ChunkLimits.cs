namespace ResourcePackages.Format;

/// <summary>
/// What a manifest may say about a chunk. The ceiling sits above the chunker's own maximum so the
/// chunk sizes can be tuned without a new format, and it bounds every buffer a client sizes from a
/// manifest.
/// </summary>
public static class ChunkLimits
{
    public const int MaxLength = 1024 * 1024;
}
