using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace DurableIo;

/// <summary>
/// Asks the device to start taking a file's written bytes now, without waiting for them: the fsync
/// that later makes them durable then finds little left to do, and the device works while the
/// writer does. A hint only; it never decides when bytes are on the device. Linux only.
/// </summary>
public static class WriteBack
{
    private const uint StartOnly = 2;     // SYNC_FILE_RANGE_WRITE: start write-back, do not wait

    /// <summary>False when the hint is not available here (another system, an old kernel, a file system without it), so a caller may stop asking.</summary>
    public static bool Start(SafeFileHandle handle, long offset, long count)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return sync_file_range(handle, offset, count, StartOnly) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sync_file_range(SafeFileHandle fd, long offset, long count, uint flags);
}
