namespace Engine.Text;

/// <summary>
/// The font files the engine ships (fetched by scripts/setup.d/30-fonts.sh and copied into each
/// program's fonts/ folder), opened on first use and kept for the life of the process.
/// </summary>
public static class FontLibrary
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

    private static readonly Dictionary<string, ShapingFont> Open = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static string Directory =>
        Environment.GetEnvironmentVariable(DirectoryVariable) is { Length: > 0 } dir
            ? dir
            : System.IO.Path.Combine(AppContext.BaseDirectory, "fonts");

    public static ShapingFont Get(string fileName)
    {
        lock (Gate)
        {
            if (Open.TryGetValue(fileName, out var font)) return font;
            var path = System.IO.Path.Combine(Directory, fileName);
            if (!File.Exists(path))
                throw new FileNotFoundException(
                    $"Font {fileName} is not in {Directory}. Run scripts/setup to fetch the engine's fonts, then rebuild.", path);
            font = new ShapingFont(path);
            Open[fileName] = font;
            return font;
        }
    }
}
