namespace ResourcePackages.Format;

/// <summary>
/// Where the host keeps one stored chunk: a file named relative to the package's folder, and the
/// byte range of the chunk within it.
/// </summary>
public readonly record struct ChunkLocation(string RemoteName, long Offset, int StoredLength);
