using System.Collections.Frozen;
using Engine;

namespace Launcher;

/// <summary>
/// The texts the launcher shows before the game's own code is loaded, one table per text, keyed by
/// language. A text is shown in the language whose code the preference store holds under
/// <see cref="LanguagePreferenceKey"/>, else in the device's language, else in English. Nothing is
/// cached: a change of the preference shows in the next text fetched.
/// </summary>
public static class HotLanguage
{
    /// <summary>The preference holding the player's chosen language code. The launcher only reads it.</summary>
    public const string LanguagePreferenceKey = "Language";

    private const string EnglishCode = "en";

    /// <summary>Device language to language code. Callers may replace it; the launcher never changes it.</summary>
    public static Dictionary<DeviceLanguage, string> langMap = new()
    {
        [DeviceLanguage.Chinese] = "zh-Hans",
        [DeviceLanguage.ChineseSimplified] = "zh-Hans",
        [DeviceLanguage.ChineseTraditional] = "zh-Hant",
        [DeviceLanguage.Arabic] = "ar",
        [DeviceLanguage.Bulgarian] = "bg",
        [DeviceLanguage.Catalan] = "ca",
        [DeviceLanguage.Czech] = "cs",
        [DeviceLanguage.Danish] = "da",
        [DeviceLanguage.Dutch] = "nl",
        [DeviceLanguage.English] = "en",
        [DeviceLanguage.Estonian] = "et",
        [DeviceLanguage.Finnish] = "fi",
        [DeviceLanguage.French] = "fr",
        [DeviceLanguage.German] = "de",
        [DeviceLanguage.Greek] = "el",
        [DeviceLanguage.Hebrew] = "he",
        [DeviceLanguage.Hungarian] = "hu",
        [DeviceLanguage.Indonesian] = "id",
        [DeviceLanguage.Italian] = "it",
        [DeviceLanguage.Japanese] = "ja",
        [DeviceLanguage.Korean] = "ko",
        [DeviceLanguage.Latvian] = "lv",
        [DeviceLanguage.Lithuanian] = "lt",
        [DeviceLanguage.Norwegian] = "no",
        [DeviceLanguage.Polish] = "pl",
        [DeviceLanguage.Portuguese] = "pt",
        [DeviceLanguage.Romanian] = "ro",
        [DeviceLanguage.Russian] = "ru",
        [DeviceLanguage.Slovak] = "sk",
        [DeviceLanguage.Slovenian] = "sl",
        [DeviceLanguage.Spanish] = "es",
        [DeviceLanguage.Swedish] = "sv",
        [DeviceLanguage.Thai] = "th",
        [DeviceLanguage.Turkish] = "tr",
        [DeviceLanguage.Ukrainian] = "uk",
        [DeviceLanguage.Vietnamese] = "vi",
    };

    // The codes the tables answer to, fixed apart from the replaceable langMap so that a caller's
    // map cannot make a known code unreadable. Ordinal: "ZH-HANS" or "pt-BR" is not a known code.
    private static readonly FrozenDictionary<string, DeviceLanguage> CodeToLanguage = BuildCodeTable();

    public static readonly IReadOnlyDictionary<DeviceLanguage, string> AppVersionMap = Table(r => r.AppVersion, withGenericChinese: true);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> ResourceVersionMap = Table(r => r.ResourceVersion);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> HitTxt_PreparingMap = Table(r => r.Preparing);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> HitTxt_CheckingMap = Table(r => r.Checking);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> HitTxt_FetchingMap = Table(r => r.Fetching);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> HitTxt_DownloadingMap = Table(r => r.Downloading);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> HitTxt_ExtractingMap = Table(r => r.Extracting);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> HitTxt_LoadingMap = Table(r => r.Loading);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> LoadingResMap = Table(r => r.LoadingRes);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> FixGameMap = Table(r => r.FixGame);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> Btn_ReStartMap = Table(r => r.ReStart);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> Btn_ReStart_ContextMap = Table(r => r.ReStartContext);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> Btn_False_ContextMap = Table(r => r.FalseContext);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> Btn_OkMap = Table(r => r.Ok);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> Btn_CancelMap = Table(r => r.Cancel);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> FixBtnTextMap = Table(r => r.FixBtnText, withGenericChinese: true);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> UpdateAppInterruptedMap = Table(r => r.UpdateAppInterrupted, withGenericChinese: true);

    /// <summary>A composite format: the caller fills <c>{0}</c> with the download size in megabytes.</summary>
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> ResourceUpdateMap = Table(r => r.ResourceUpdate, withGenericChinese: true);

    public static readonly IReadOnlyDictionary<DeviceLanguage, string> Btn_UpdateMap = Table(r => r.Update, withGenericChinese: true);
    public static readonly IReadOnlyDictionary<DeviceLanguage, string> Btn_QuitMap = Table(r => r.Quit, withGenericChinese: true);

    /// <summary>
    /// The language code to use: the "Language" preference when set (unchecked), else the device
    /// language's code, else "en". Never empty. Reads the engine of the calling (main) thread.
    /// </summary>
    public static string GetOsLanguage()
    {
        var engine = GameEngine.Current;
        string stored = engine.Prefs.GetString(LanguagePreferenceKey, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        var map = langMap;
        return map is not null && map.TryGetValue(engine.App.SystemLanguage, out var code) && !string.IsNullOrEmpty(code)
            ? code
            : EnglishCode;
    }

    /// <summary>The table's text in the current language, or its English text when it has none.</summary>
    public static string GetLocalized(IReadOnlyDictionary<DeviceLanguage, string> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        string code = GetOsLanguage();
        if (!string.IsNullOrEmpty(code) && map.TryGetValue(LanguageCodeToEnum(code), out var text)) return text;
        return map[DeviceLanguage.English];
    }

    private static DeviceLanguage LanguageCodeToEnum(string? code)
        => code is not null && CodeToLanguage.TryGetValue(code, out var language) ? language : DeviceLanguage.English;

    private static FrozenDictionary<string, DeviceLanguage> BuildCodeTable()
    {
        var codes = new Dictionary<string, DeviceLanguage>(StringComparer.Ordinal);
        foreach (var (language, code) in langMap)
            if (language != DeviceLanguage.Chinese) codes.Add(code, language);
        return codes.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static IReadOnlyDictionary<DeviceLanguage, string> Table(Func<LauncherTextRow, string> text, bool withGenericChinese = false)
    {
        var table = new Dictionary<DeviceLanguage, string>();
        foreach (var row in LauncherTexts.Rows)
        {
            table.Add(row.Language, text(row));
            if (withGenericChinese && row.Language == DeviceLanguage.ChineseSimplified)
                table.Add(DeviceLanguage.Chinese, text(row));
        }
        return table.ToFrozenDictionary();
    }
}
