using System.Globalization;
using System.Text;

namespace Engine.Text;

/// <summary>
/// The fonts tried, in order, for the text of one language. The language's own font comes first so
/// that shared characters (Han ideographs, full-width punctuation) take that region's forms: the
/// same ideograph is drawn differently for Simplified and Traditional Chinese, Japanese and Korean.
/// </summary>
public sealed class FontChain
{
    private static readonly string[] Fallbacks =
    [
        FontLibrary.Latin, FontLibrary.Arabic, FontLibrary.Hebrew, FontLibrary.Thai,
        FontLibrary.SimplifiedChinese, FontLibrary.TraditionalChinese, FontLibrary.Japanese, FontLibrary.Korean,
    ];

    private readonly FontLibrary _library;
    private readonly string[] _files;
    private readonly ShapingFont?[] _opened;
    private readonly bool[] _tried;
    private IReadOnlyList<ShapingFont>? _all;

    internal FontChain(string language, FontLibrary library, IEnumerable<string> files)
    {
        Language = language;
        _library = library;
        _files = files.ToArray();
        _opened = new ShapingFont?[_files.Length];
        _tried = new bool[_files.Length];
    }

    public string Language { get; }

    /// <summary>
    /// The fonts in order, all opened; those whose files cannot be opened are left out (see
    /// <see cref="FontLibrary.Problems"/>). Shaping opens a font only once a character needs it,
    /// so a Latin text never reads the large CJK files.
    /// </summary>
    public IReadOnlyList<ShapingFont> Fonts
    {
        get
        {
            if (_all is not null) return _all;
            var fonts = new List<ShapingFont>();
            for (int i = 0; i < _files.Length; i++)
                if (FontAt(i) is { } font) fonts.Add(font);
            return _all = fonts;
        }
    }

    /// <summary>The first font that can be opened; throws when none can.</summary>
    public ShapingFont Primary => PrimaryOrNull
        ?? throw new InvalidOperationException($"No font of the chain for \"{Language}\" can be opened.");

    /// <summary>The first font that can be opened, or null when none can.</summary>
    public ShapingFont? PrimaryOrNull
    {
        get
        {
            for (int i = 0; i < _files.Length; i++)
                if (FontAt(i) is { } font) return font;
            return null;
        }
    }

    // Opening twice from two threads is harmless: the library hands out one instance per file.
    private ShapingFont? FontAt(int i)
    {
        if (Volatile.Read(ref _tried[i])) return _opened[i];
        var font = _library.TryGet(_files[i]);
        _opened[i] = font;
        Volatile.Write(ref _tried[i], true);
        return font;
    }

    /// <summary>The file name of the font that leads the chain of a language code.</summary>
    public static string PrimaryFontFile(string language) => language switch
    {
        "zh-Hans" or "zh" or "zh-CN" or "zh-SG" => FontLibrary.SimplifiedChinese,
        "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO" => FontLibrary.TraditionalChinese,
        "ja" => FontLibrary.Japanese,
        "ko" => FontLibrary.Korean,
        "ar" or "fa" or "ur" => FontLibrary.Arabic,
        "he" or "iw" or "yi" => FontLibrary.Hebrew,
        "th" => FontLibrary.Thai,
        _ => FontLibrary.Latin,
    };

    public static bool IsRightToLeftLanguage(string language) =>
        language is "ar" or "he" or "iw" or "fa" or "ur" or "yi";

    /// <summary>The chain of the program's fonts (<see cref="FontLibrary.Shared"/>) for a language code.</summary>
    public static FontChain For(string language) => FontLibrary.Shared.ChainFor(language);

    /// <summary>The font files of a language's chain, in order: its own, Latin, then the other scripts.</summary>
    internal static IEnumerable<string> FilesFor(string language)
    {
        var primary = PrimaryFontFile(language);
        var files = new List<string> { primary };
        // Latin letters and digits right after a script font, then the remaining fallbacks.
        if (primary != FontLibrary.Latin) files.Add(FontLibrary.Latin);
        files.AddRange(Fallbacks.Where(f => !files.Contains(f)));
        return files;
    }

    /// <summary>
    /// The characters of <paramref name="text"/> that no font of the language's chain can draw, in
    /// text order, each once. Control and invisible formatting characters are not drawn and are not
    /// reported. An empty result means every character gets a real glyph.
    /// </summary>
    public static IReadOnlyList<int> FindMissingGlyphs(string text, string language) => For(language).FindMissingGlyphs(text);

    /// <summary>The characters of <paramref name="text"/> that no font of this chain can draw (see the static form).</summary>
    public IReadOnlyList<int> FindMissingGlyphs(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chain = this;
        var missing = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsInvisible(rune)) continue;
            if (chain.FindFont(rune.Value) is null && !missing.Contains(rune.Value)) missing.Add(rune.Value);
        }
        return missing;
    }

    /// <summary>The first font of the chain that has a glyph for the character, or null.</summary>
    public ShapingFont? FindFont(int codePoint)
    {
        for (int i = 0; i < _files.Length; i++)
            if (FontAt(i) is { } font && font.HasGlyph(codePoint)) return font;
        return null;
    }

    internal static bool IsInvisible(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.Control or UnicodeCategory.Format
            || rune.Value is >= 0xFE00 and <= 0xFE0F; // variation selectors pick a form, they are not drawn
    }
}
