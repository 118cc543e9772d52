using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ResourcePackages.Client;

/// <summary>
/// Puts the cache's own files on the device, and nothing else: an fsync of each file (the folder
/// that names them goes through <see cref="DirectorySync"/>). A flush of the whole file system
/// would also wait for every other process's dirty data, so its cost would depend on the
/// neighbours, not on the update. Files have their write-back started while they are still being
/// written (<see cref="DurableIo.WriteBack"/>), so the final fsync finds little left to do.
/// </summary>
internal static class FileSystemFlush
{
    /// <summary>True when every file is known to be on the device; false when that could not be made sure.</summary>
    public static bool Flush(IReadOnlyList<string> files)
    {
        try
        {
            foreach (var path in files)
                FlushFile(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static void FlushFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            // Read access is enough for fsync here.
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            WithDescriptor(handle, fd => fsync(fd) == 0 ? 0 : throw Failure("flush", path));
            return;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        stream.Flush(flushToDisk: true);
    }

    private static int WithDescriptor(SafeFileHandle handle, Func<int, int> action)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            return action((int)handle.DangerousGetHandle());
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    private static IOException Failure(string what, string path) =>
        new($"could not {what} {path}: error {Marshal.GetLastPInvokeError()}");

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);
}
