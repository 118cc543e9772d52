using System.Text.RegularExpressions;
using Engine;

namespace Launcher;

/// <summary>
/// Reads the device language given on the command line. A device reports a tag with a region or a
/// script ("en-US", "pt-BR", "zh-Hant-TW", "de_DE"), which names the language it belongs to; the
/// "Language" preference is another matter and keeps its exact, case-sensitive codes.
/// </summary>
public static partial class DeviceLanguageTag
{
    /// <summary>
    /// A launcher code ("ja", "zh-Hans"), a language name ("Japanese"), or a device tag whose
    /// language subtag is written as devices write it, in lower case; null for anything else.
    /// </summary>
    public static DeviceLanguage? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var (language, code) in HotLanguage.langMap)
            if (code == text && language != DeviceLanguage.Chinese) return language;
        if (text.Length > 0 && text.All(char.IsAsciiLetter) && char.IsAsciiLetterUpper(text[0]) && Enum.TryParse<DeviceLanguage>(text, ignoreCase: false, out var named))
            return named;
        if (!TagForm().IsMatch(text)) return null;
        var tagged = DeviceLanguageDetector.FromName(text);
        return tagged == DeviceLanguage.Unknown ? null : tagged;
    }

    // A language subtag, then subtags of a script, region or variant, joined by '-' or '_'.
    [GeneratedRegex("^[a-z]{2,3}([-_][A-Za-z0-9]{2,8})*$", RegexOptions.CultureInvariant)]
    private static partial Regex TagForm();
}
