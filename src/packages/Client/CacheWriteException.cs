namespace ResourcePackages.Client;

/// <summary>
/// The cache's own disk failed (full, read-only, gone). Unlike a network fault, another attempt at
/// the same file would fail the same way, so a download stops at once with this reason.
/// </summary>
internal sealed class CacheWriteException(string message, Exception inner) : IOException(message, inner);
