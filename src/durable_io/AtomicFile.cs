namespace DurableIo;

/// <summary>
/// Writes a whole file or nothing: the bytes go to a temporary file beside the target and replace it
/// by a rename, so a crash leaves the old file or the new one, never half of either.
/// <para>
/// The durability rule: a write that returns normally has reached the disk. The temporary file is
/// flushed to the device before the rename, and the folder after it, so the new name survives a power
/// cut as well. A caller that writes many files and makes them durable in one pass afterwards (the
/// package cache, which checks them on the next start anyway) passes <c>flushToDisk: false</c>.
/// </para>
/// A failed write throws and leaves the target as it was; its temporary file is removed.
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
        if (flushToDisk) DirectorySync.Flush(Path.GetDirectoryName(Path.GetFullPath(path))!);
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
        DirectorySync.Flush(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>A unique sibling name; the random part keeps two writers of one target apart.</summary>
    public static string TemporaryPathFor(string path) =>
        $"{path}.{Guid.NewGuid():N}{TemporarySuffix}";

    /// <summary>Deletes a file if it is there; a file that cannot be deleted is left for the next clean-up.</summary>
    public static void TryDelete(string path)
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
