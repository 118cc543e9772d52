using System.Reflection;
using System.Runtime.InteropServices;

namespace NativeBridges;

/// <summary>
/// One native library, loaded on first use and probed instead of bound at start-up: a missing
/// library or entry point becomes a <see cref="PlatformNotSupportedException"/> naming it, never a
/// load failure that takes the process down.
/// </summary>
internal sealed class NativeLibraryBinding
{
    private readonly string _libraryName;
    private readonly string _what;
    private readonly Lazy<IntPtr> _handle;
    private readonly Dictionary<string, IntPtr> _exports = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    internal NativeLibraryBinding(string libraryName, string what, Func<string, IntPtr>? loader = null)
    {
        _libraryName = libraryName;
        _what = what;
        _handle = new Lazy<IntPtr>(() => (loader ?? Load)(libraryName), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    internal string LibraryName => _libraryName;

    /// <summary>Whether the library could be loaded on this machine.</summary>
    internal bool IsAvailable => _handle.Value != IntPtr.Zero;

    /// <summary>Whether the library is there and exports this entry point.</summary>
    internal bool Exports(string entryPoint) => TryExport(entryPoint) != IntPtr.Zero;

    /// <summary>The address of an entry point, or a not-supported error that says what is missing.</summary>
    internal IntPtr Export(string entryPoint)
    {
        var address = TryExport(entryPoint);
        if (address != IntPtr.Zero) return address;
        throw new PlatformNotSupportedException(IsAvailable
            ? $"{_what} (\"{_libraryName}\") on this machine has no entry point {entryPoint}"
            : $"{_what} (\"{_libraryName}\") is not available on this machine; {entryPoint} cannot be called");
    }

    private IntPtr TryExport(string entryPoint)
    {
        if (!IsAvailable) return IntPtr.Zero;
        lock (_lock)
        {
            if (_exports.TryGetValue(entryPoint, out var cached)) return cached;
            NativeLibrary.TryGetExport(_handle.Value, entryPoint, out var address);
            _exports[entryPoint] = address;
            return address;
        }
    }

    private static IntPtr Load(string name) =>
        NativeLibrary.TryLoad(name, typeof(NativeLibraryBinding).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var handle)
            ? handle
            : IntPtr.Zero;
}
