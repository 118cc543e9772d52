using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ResourcePackages.Client;

/// <summary>
/// Opens the ".part" file of a download without ever following a symbolic link: one planted in
/// the cache would otherwise have a resume append to (and an offset taken from) a file outside it.
/// A new part is created exclusively (which never follows a link); an existing one is opened with
/// O_NOFOLLOW where the platform has it, after anything that is not a regular file was removed.
/// </summary>
internal static class PartFile
{
    private const int ELOOP = 40;

    /// <summary>A new, empty part for writing (and reading, when asked); whatever was at the path before is gone.</summary>
    public static FileStream CreateNew(string path, FileAccess access = FileAccess.Write)
    {
        PackageCache.RemoveUnlessRegular(path);
        PackageCache.DeleteIfPresent(path);
        return new FileStream(path, FileMode.CreateNew, access, FileShare.None, 1, useAsync: false);
    }

    /// <summary>The existing part for reading and appending, or null when it is not a regular file (it is then removed).</summary>
    public static FileStream? OpenExisting(string path)
    {
        if (PackageCache.RemoveUnlessRegular(path))
            return null;
        if (NoFollowFlag() is not int noFollow)
            return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1);
        int fd = Open(path, ReadWrite | CloseOnExec | noFollow, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP)
            {
                // Swapped for a link since the check above.
                PackageCache.RemoveUnlessRegular(path);
                return null;
            }
            throw new IOException($"{Path.GetFileName(path)} could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite, 1);
    }

    private const int ReadWrite = 2;           // O_RDWR
    private const int CloseOnExec = 0x80000;   // O_CLOEXEC

    /// <summary>O_NOFOLLOW on Linux, whose value differs by architecture; null elsewhere.</summary>
    private static int? NoFollowFlag()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => 0x20000,
            Architecture.Arm64 or Architecture.Arm => 0x8000,
            _ => null,
        };
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
}
