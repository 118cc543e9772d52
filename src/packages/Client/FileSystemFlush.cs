using System.Runtime.InteropServices;

namespace ResourcePackages.Client;

/// <summary>
/// Makes files that were written without a flush durable in one pass: on Linux one syncfs of the
/// file system that holds them (data, inodes and the renames that named them), elsewhere an fsync
/// of each file. Costs what the device needs to take the bytes, once, instead of a stall per file.
/// </summary>
internal static class FileSystemFlush
{
    /// <summary>True when every file is known to be on the device; false when that could not be made sure.</summary>
    public static bool Flush(IReadOnlyList<string> files)
    {
        if (files.Count == 0)
            return true;
        try
        {
            if (OperatingSystem.IsLinux() && SyncFileSystemOf(files[0]))
                return true;
            foreach (var path in files)
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
                stream.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static bool SyncFileSystemOf(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            return syncfs((int)handle.DangerousGetHandle()) == 0;
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);
}
