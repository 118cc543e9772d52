using System.Runtime.InteropServices;

namespace DurableIo;

/// <summary>
/// Flushes a directory's entries to the disk, so a rename survives a power cut, not only a crash.
/// Only Linux needs (and offers) this; elsewhere it does nothing.
/// </summary>
public static partial class DirectorySync
{
    // O_RDONLY opens a directory on every Linux architecture; O_DIRECTORY's value differs between them.
    private const int ReadOnly = 0;

    public static void Flush(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = open(directory, ReadOnly);
        if (fd < 0) return; // the rename is already atomic; durability of the entry is best effort
        try { _ = fsync(fd); }
        finally { _ = close(fd); }
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
