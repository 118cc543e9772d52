namespace ResourcePackages.Format;

/// <summary>
/// Writes a whole file or nothing: the bytes go to a temporary file beside the target, are flushed
/// to the disk, and replace the target by a rename. A crash leaves the old file or the new one,
/// never half of either. A caller that can detect a file lost to a power cut may skip the flush.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        string temporary = TemporaryPathFor(path);
        try
        {
            // The bytes are at hand already: no stream buffer (a 4 KiB array per file adds up over thousands of bundles).
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    public static async Task WriteAsync(string path, ReadOnlyMemory<byte> bytes, CancellationToken cancellation = default)
    {
        string temporary = TemporaryPathFor(path);
        try
        {
            await using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true))
            {
                await stream.WriteAsync(bytes, cancellation).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>A unique sibling name; the random part keeps two writers of one target apart.</summary>
    public static string TemporaryPathFor(string path) =>
        $"{path}.{Guid.NewGuid():N}{TemporarySuffix}";

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
