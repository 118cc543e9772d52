/*
 * Turns a locale name into a DeviceLanguage in two stages: Detect chooses the name, and FromName
 * parses it. Parsing keeps only the leading language part and looks it up in a table, except for
 * Chinese, where the later parts choose between the written forms. Nothing is cached, so each
 * Detect call reads the environment again. Names that match nothing give Unknown instead of an
 * exception.
 */
using System.Globalization;

namespace Engine;

/// <summary>Maps an OS culture or a LANG-style value ("pt_BR.UTF-8", "zh-Hant-TW") to a <see cref="DeviceLanguage"/>.</summary>
public static class DeviceLanguageDetector
{
    /// <summary>
    /// Keys are bare language codes, matched in any case. Chinese has no entry because FromName
    /// returns for "zh" before the lookup, so adding it here would have no effect.
    /// </summary>
    private static readonly Dictionary<string, DeviceLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = DeviceLanguage.Afrikaans, ["ar"] = DeviceLanguage.Arabic, ["eu"] = DeviceLanguage.Basque,
        ["be"] = DeviceLanguage.Belarusian, ["bg"] = DeviceLanguage.Bulgarian, ["ca"] = DeviceLanguage.Catalan,
        ["cs"] = DeviceLanguage.Czech, ["da"] = DeviceLanguage.Danish, ["nl"] = DeviceLanguage.Dutch,
        ["en"] = DeviceLanguage.English, ["et"] = DeviceLanguage.Estonian, ["fo"] = DeviceLanguage.Faroese,
        ["fi"] = DeviceLanguage.Finnish, ["fr"] = DeviceLanguage.French, ["de"] = DeviceLanguage.German,
        ["el"] = DeviceLanguage.Greek, ["he"] = DeviceLanguage.Hebrew, ["iw"] = DeviceLanguage.Hebrew,
        ["hu"] = DeviceLanguage.Hungarian, ["is"] = DeviceLanguage.Icelandic, ["id"] = DeviceLanguage.Indonesian,
        ["in"] = DeviceLanguage.Indonesian, ["it"] = DeviceLanguage.Italian, ["ja"] = DeviceLanguage.Japanese,
        ["ko"] = DeviceLanguage.Korean, ["lv"] = DeviceLanguage.Latvian, ["lt"] = DeviceLanguage.Lithuanian,
        ["no"] = DeviceLanguage.Norwegian, ["nb"] = DeviceLanguage.Norwegian, ["nn"] = DeviceLanguage.Norwegian,
        ["pl"] = DeviceLanguage.Polish, ["pt"] = DeviceLanguage.Portuguese, ["ro"] = DeviceLanguage.Romanian,
        ["ru"] = DeviceLanguage.Russian, ["sh"] = DeviceLanguage.SerboCroatian, ["sr"] = DeviceLanguage.SerboCroatian,
        ["hr"] = DeviceLanguage.SerboCroatian, ["bs"] = DeviceLanguage.SerboCroatian, ["sk"] = DeviceLanguage.Slovak,
        ["sl"] = DeviceLanguage.Slovenian, ["es"] = DeviceLanguage.Spanish, ["sv"] = DeviceLanguage.Swedish,
        ["th"] = DeviceLanguage.Thai, ["tr"] = DeviceLanguage.Turkish, ["uk"] = DeviceLanguage.Ukrainian,
        ["vi"] = DeviceLanguage.Vietnamese,
    };

    /// <summary>
    /// Reads LC_ALL, LC_MESSAGES, LANG (first set wins, as the C library does), else the current UI culture.
    /// </summary>
    public static DeviceLanguage Detect()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            // An empty variable counts as unset, but the first non-empty one is final even if
            // unrecognised: LC_ALL "xx" with LANG "de_DE" gives Unknown, not German.
            if (!string.IsNullOrEmpty(value)) return FromName(value);
        }
        return FromName(CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>Parses "ll", "ll_CC", "ll-Script-CC", with an optional ".charset" or "@modifier".</summary>
    public static DeviceLanguage FromName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return DeviceLanguage.Unknown;
        var s = name.Trim();
        // Cutting the suffix must come before the next test, so that "C.UTF-8" is reduced to "C"
        // and matches.
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX") return DeviceLanguage.English;
        var parts = s.Split('_', '-');
        var lang = parts[0];
        if (lang.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // The first telling part wins, so a script outranks the region after it: "zh-Hant-CN"
            // is Traditional. Other parts are skipped.
            for (int i = 1; i < parts.Length; i++)
            {
                var p = parts[i].ToUpperInvariant();
                if (p is "HANS" or "CN" or "SG") return DeviceLanguage.ChineseSimplified;
                if (p is "HANT" or "TW" or "HK" or "MO") return DeviceLanguage.ChineseTraditional;
            }
            return DeviceLanguage.Chinese;
        }
        // The region plays no role here: "pt_BR" is looked up as "pt".
        return ByIsoCode.TryGetValue(lang, out var found) ? found : DeviceLanguage.Unknown;
    }
}
