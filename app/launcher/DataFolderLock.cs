using System.Diagnostics;

namespace LauncherApp;

/// <summary>
/// One launcher per data folder: an OS file lock held for the life of the process, so a second
/// launcher never renames, removes or resumes the files of the first one under it (a reopen right
/// after a close found its part file renamed away). The kernel drops the lock when the process
/// ends, however it ends, so a crash or a kill never leaves the folder locked.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "launcher.lock";

    /// <summary>How long a second launcher waits: the first one may be closing.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    // EWOULDBLOCK from the lock that FileShare.None takes on Unix; a sharing violation on Windows.
    private const int HeldOnUnix = 11;
    private const int HeldOnWindows = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>
    /// The lock of <paramref name="folder"/> (which must exist), waiting up to <see cref="Wait"/> for
    /// another process to let it go; null when it still holds it. Other faults (an unwritable folder)
    /// throw <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static DataFolderLock? Acquire(string folder)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new DataFolderLock(new FileStream(PathIn(folder), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
            }
            catch (IOException ex) when (ex.HResult is HeldOnUnix or HeldOnWindows)
            {
                if (clock.Elapsed >= Wait) return null;
            }
            Thread.Sleep(Poll);
        }
    }

    public void Dispose() => _file.Dispose();
}
