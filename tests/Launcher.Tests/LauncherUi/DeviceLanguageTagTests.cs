/*
 * Checks how DeviceLanguageTag.Parse turns text into a DeviceLanguage, and how that language then
 * reaches the launcher's texts. A table covers the parser alone; a headless engine started with a
 * parsed tag covers the path through HotLanguage, where a stored preference is matched more
 * strictly than a device tag.
 */
using Engine;

namespace Launcher.Tests.LauncherUi;

/// <summary>The device language as the command line gives it: a launcher code, a device's tag or a language's name.</summary>
public sealed class DeviceLanguageTagTests
{
    /// <summary>
    /// A null language means the text is refused. Codes are case-sensitive ("ja" passes, "JA" does
    /// not), a separator needs something after it ("en-" fails), and a number is not taken as an
    /// enum value ("42" fails). For Chinese, script or region decides: "zh-TW" is Traditional,
    /// "zh-CN" Simplified, bare "zh" plain Chinese.
    /// </summary>
    public static TheoryData<string, DeviceLanguage?> Cases => new()
    {
        { "ja", DeviceLanguage.Japanese },
        { "zh-Hans", DeviceLanguage.ChineseSimplified },
        { "zh-Hant", DeviceLanguage.ChineseTraditional },
        { "Japanese", DeviceLanguage.Japanese },
        // What devices report: a region or a script names the language it belongs to.
        { "en-US", DeviceLanguage.English },
        { "de-DE", DeviceLanguage.German },
        { "pt-BR", DeviceLanguage.Portuguese },
        { "nb-NO", DeviceLanguage.Norwegian },
        { "de_DE", DeviceLanguage.German },
        { "zh-TW", DeviceLanguage.ChineseTraditional },
        { "zh-HK", DeviceLanguage.ChineseTraditional },
        { "zh-Hant-TW", DeviceLanguage.ChineseTraditional },
        { "zh-Hant-HK", DeviceLanguage.ChineseTraditional },
        { "zh-CN", DeviceLanguage.ChineseSimplified },
        { "zh-Hans-CN", DeviceLanguage.ChineseSimplified },
        { "zh-Hans-SG", DeviceLanguage.ChineseSimplified },
        { "zh", DeviceLanguage.Chinese },
        { "is-IS", DeviceLanguage.Icelandic },
        // Neither a code, a tag nor a name.
        { "Klingon", null },
        { "JA", null },
        { "xx-YY", null },
        { "en-", null },
        { "en US", null },
        { "", null },
        { "42", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_code_a_device_tag_or_a_name_gives_its_language(string text, DeviceLanguage? language)
    {
        Assert.Equal(language, DeviceLanguageTag.Parse(text));
    }

    [Fact]
    public void A_regional_tag_gives_the_launcher_its_language_but_the_preference_still_matches_codes_exactly()
    {
        // "pt-BR" parses to Portuguese, which HotLanguage reports as the code "pt" and uses while
        // no preference is stored.
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, Queue = new Operations.MainThreadQueue(), SystemLanguage = DeviceLanguageTag.Parse("pt-BR") });
        Assert.Equal("pt", HotLanguage.GetOsLanguage());
        Assert.Equal("Versão do app: ", HotLanguage.GetLocalized(HotLanguage.AppVersionMap));
        // The same text as a preference equals no launcher code, so the label turns English
        // instead of falling back to the device's Portuguese.
        host.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, "pt-BR");
        Assert.Equal("App Version: ", HotLanguage.GetLocalized(HotLanguage.AppVersionMap));
    }
}
