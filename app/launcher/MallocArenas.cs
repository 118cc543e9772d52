using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LauncherApp;

/// <summary>
/// Caps the C allocator's arenas before the program starts its own threads. Left alone, glibc gives
/// each thread that touches native memory (the text shaper's and the picture decoders' workers, the
/// transfer threads, the rasteriser's) an arena of its own, up to eight per core, and what one
/// thread freed stays resident in its arena while the next grows another. The allocations are
/// short-lived and seldom on two threads at once, so sharing the arenas made so far costs no time.
/// </summary>
internal static class MallocArenas
{
    /// <summary>glibc's mallopt parameter for the most arenas it makes (M_ARENA_MAX in malloc.h).</summary>
    private const int ArenaMaxOption = -8;

    /// <summary>The runtime's start has made more than this already; from here on no thread adds one.</summary>
    private const int Arenas = 2;

    [ModuleInitializer]
    internal static void Cap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetOption(ArenaMaxOption, Arenas);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library other than glibc keeps its own ways: nothing to cap.
        }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int SetOption(int option, int value);
}
