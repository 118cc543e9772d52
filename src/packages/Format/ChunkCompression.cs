namespace ResourcePackages.Format;

/// <summary>How a chunk's bytes are stored on the host.</summary>
public enum ChunkCompression
{
    /// <summary>As they are: compression would not have made them smaller.</summary>
    None,

    /// <summary>One zstd frame holding the chunk's bytes.</summary>
    Zstd,
}
