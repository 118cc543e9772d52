using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Text;

/// <summary>
/// Bidirectional ordering and line-break opportunities from the ICU library that the .NET runtime
/// has already loaded for globalisation, so the engine ships no second copy of the Unicode tables.
/// ICU exports its C functions with the major version as a suffix (ubidi_open_72); the suffix is
/// read off the loaded library's file name.
/// </summary>
public static unsafe class IcuText
{
    private const int LineBreakIterator = 2; // UBRK_LINE
    private const int Done = -1;             // UBRK_DONE

    private static readonly object Gate = new();
    private static bool _loaded;
    private static delegate* unmanaged<int, int, int*, nint> _bidiOpenSized;
    private static delegate* unmanaged<nint, char*, int, byte, byte*, int*, void> _bidiSetPara;
    private static delegate* unmanaged<nint, int*, int> _bidiCountRuns;
    private static delegate* unmanaged<nint, int, int*, int*, int> _bidiGetVisualRun;
    private static delegate* unmanaged<nint, void> _bidiClose;
    private static delegate* unmanaged<int, byte*, char*, int, int*, nint> _breakOpen;
    private static delegate* unmanaged<nint, int> _breakFirst;
    private static delegate* unmanaged<nint, int> _breakNext;
    private static delegate* unmanaged<nint, void> _breakClose;

    /// <summary>
    /// Splits one line into directional runs in visual order, left to right. The base direction is
    /// fixed by the caller (the paragraph's), so that a wrapped line keeps its paragraph's order.
    /// </summary>
    public static void VisualRuns(ReadOnlySpan<char> line, bool baseRightToLeft, List<DirectionalRun> runs)
    {
        runs.Clear();
        if (line.IsEmpty) return;
        EnsureLoaded();
        int error = 0;
        nint bidi = _bidiOpenSized(line.Length, 0, &error);
        Check(error, "ubidi_openSized");
        try
        {
            fixed (char* text = line)
            {
                _bidiSetPara(bidi, text, line.Length, baseRightToLeft ? (byte)1 : (byte)0, null, &error);
                Check(error, "ubidi_setPara");
                int count = _bidiCountRuns(bidi, &error);
                Check(error, "ubidi_countRuns");
                for (int i = 0; i < count; i++)
                {
                    int start, length;
                    int direction = _bidiGetVisualRun(bidi, i, &start, &length);
                    runs.Add(new DirectionalRun(start, length, direction == 1));
                }
            }
        }
        finally
        {
            _bidiClose(bidi);
        }
    }

    /// <summary>
    /// The offsets at which a line may break, in ascending order and ending with the text's length;
    /// dictionary-based for scripts written without spaces (Thai) and per character for Chinese and
    /// Japanese; Korean at spaces, and never inside a short quoted name (<see cref="LineBreakRules"/>).
    /// </summary>
    public static void LineBreaks(string text, string language, List<int> breaks)
    {
        breaks.Clear();
        if (text.Length == 0) return;
        EnsureLoaded();
        int error = 0;
        byte* locale = stackalloc byte[32];
        var localeName = language.Replace('-', '_');
        int n = 0;
        foreach (char c in localeName)
        {
            if (n >= 31 || c > 127) break;
            locale[n++] = (byte)c;
        }
        locale[n] = 0;
        fixed (char* chars = text)
        {
            nint iterator = _breakOpen(LineBreakIterator, locale, chars, text.Length, &error);
            Check(error, "ubrk_open");
            try
            {
                _breakFirst(iterator);
                for (int at = _breakNext(iterator); at != Done; at = _breakNext(iterator))
                    breaks.Add(at);
            }
            finally
            {
                _breakClose(iterator);
            }
        }
        LineBreakRules.Refine(text, breaks);
    }

    private static void Check(int error, string call)
    {
        // ICU's warnings are negative; only positive codes are failures.
        if (error > 0) throw new InvalidOperationException($"ICU call {call} failed with error code {error}.");
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        lock (Gate)
        {
            if (_loaded) return;
            // Comparing strings makes the runtime load ICU if it has not done so yet.
            _ = CultureInfo.GetCultureInfo("en-US").CompareInfo.Compare("a", "b");
            var (library, suffix) = FindLoadedIcu();
            _bidiOpenSized = (delegate* unmanaged<int, int, int*, nint>)Export(library, "ubidi_openSized", suffix);
            _bidiSetPara = (delegate* unmanaged<nint, char*, int, byte, byte*, int*, void>)Export(library, "ubidi_setPara", suffix);
            _bidiCountRuns = (delegate* unmanaged<nint, int*, int>)Export(library, "ubidi_countRuns", suffix);
            _bidiGetVisualRun = (delegate* unmanaged<nint, int, int*, int*, int>)Export(library, "ubidi_getVisualRun", suffix);
            _bidiClose = (delegate* unmanaged<nint, void>)Export(library, "ubidi_close", suffix);
            _breakOpen = (delegate* unmanaged<int, byte*, char*, int, int*, nint>)Export(library, "ubrk_open", suffix);
            _breakFirst = (delegate* unmanaged<nint, int>)Export(library, "ubrk_first", suffix);
            _breakNext = (delegate* unmanaged<nint, int>)Export(library, "ubrk_next", suffix);
            _breakClose = (delegate* unmanaged<nint, void>)Export(library, "ubrk_close", suffix);
            _loaded = true;
        }
    }

    private static nint Export(nint library, string name, string suffix)
    {
        if (NativeLibrary.TryGetExport(library, name + suffix, out var address)) return address;
        if (NativeLibrary.TryGetExport(library, name, out address)) return address;
        throw new InvalidOperationException($"The loaded ICU library has no function {name}{suffix}.");
    }

    private static (nint Library, string Suffix) FindLoadedIcu()
    {
        string? path = null;
        if (File.Exists("/proc/self/maps"))
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int at = line.IndexOf('/');
                if (at < 0) continue;
                var candidate = line[at..];
                if (Path.GetFileName(candidate).StartsWith("libicuuc.so.", StringComparison.Ordinal))
                {
                    path = candidate;
                    break;
                }
            }
        }
        if (path is null)
            throw new InvalidOperationException(
                "The runtime has not loaded ICU (libicuuc); text layout needs it. Install the system ICU package and do not run with invariant globalisation.");
        var version = Path.GetFileName(path)["libicuuc.so.".Length..].Split('.')[0];
        return (NativeLibrary.Load(path), "_" + version);
    }
}
