namespace Engine.Text;

/// <summary>
/// The font files the engine ships (fetched by scripts/setup.d/30-fonts.sh and copied into each
/// program's fonts/ folder), opened on first use and kept for the life of the library. A file that
/// is missing or unreadable is recorded once in <see cref="Problems"/> and left out of every chain,
/// so the other fonts keep drawing and its scripts fall back to them.
/// </summary>
public sealed class FontLibrary
{
    public const string Latin = "NotoSans-Regular.ttf";
    public const string Arabic = "NotoNaskhArabic-Regular.ttf";
    public const string Hebrew = "NotoSansHebrew-Regular.ttf";
    public const string Thai = "NotoSansThai-Regular.ttf";
    public const string SimplifiedChinese = "NotoSansHans-Regular.otf";
    public const string TraditionalChinese = "NotoSansHant-Regular.otf";
    public const string Japanese = "NotoSansJP-Regular.otf";
    public const string Korean = "NotoSansKR-Regular.otf";

    /// <summary>Environment variable that points the engine at another fonts folder.</summary>
    public const string DirectoryVariable = "QX_FONT_DIR";

    private readonly string? _directory;
    private readonly Dictionary<string, ShapingFont?> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontChain> _chains = new(StringComparer.Ordinal);
    private readonly List<string> _problems = [];
    private readonly object _gate = new();

    /// <param name="directory">The folder of the font files; null uses <see cref="DefaultDirectory"/>.</param>
    public FontLibrary(string? directory = null) => _directory = directory;

    /// <summary>The program's fonts, shared by every engine of the process.</summary>
    public static FontLibrary Shared { get; } = new();

    /// <summary><see cref="DirectoryVariable"/> when set, else the program's fonts/ folder.</summary>
    public static string DefaultDirectory =>
        Environment.GetEnvironmentVariable(DirectoryVariable) is { Length: > 0 } dir
            ? dir
            : System.IO.Path.Combine(AppContext.BaseDirectory, "fonts");

    public string Directory => _directory ?? DefaultDirectory;

    /// <summary>Why fonts could not be opened, one line per file, in the order they were first needed.</summary>
    public IReadOnlyList<string> Problems
    {
        get { lock (_gate) return _problems.ToArray(); }
    }

    public int ProblemCount
    {
        get { lock (_gate) return _problems.Count; }
    }

    /// <summary>The font of a file, or null when it cannot be opened (the reason goes to <see cref="Problems"/> once).</summary>
    public ShapingFont? TryGet(string fileName)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(fileName, out var font)) return font;
            font = Open(fileName, out var problem);
            if (problem is not null) _problems.Add(problem);
            _open[fileName] = font;
            return font;
        }
    }

    /// <summary>The chain of this library's fonts for a language code; its fonts are opened as characters need them.</summary>
    public FontChain ChainFor(string language)
    {
        language ??= "";
        lock (_gate)
        {
            if (_chains.TryGetValue(language, out var chain)) return chain;
            chain = new FontChain(language, this, FontChain.FilesFor(language));
            _chains[language] = chain;
            return chain;
        }
    }

    private ShapingFont? Open(string fileName, out string? problem)
    {
        var path = System.IO.Path.Combine(Directory, fileName);
        problem = null;
        if (!File.Exists(path))
        {
            problem = $"font {fileName} is not in {Directory}: run scripts/setup to fetch the engine's fonts, then rebuild";
            return null;
        }
        try
        {
            return new ShapingFont(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = $"font {fileName} in {Directory} cannot be read: {ex.Message}";
            return null;
        }
    }
}
