/*
 * Checks how HotLanguage settles on a language code and then finds a text for it. HotLanguage is
 * static and takes no engine, so each test first creates a headless host with a chosen device
 * language, stores a preference if it needs one, and only then asks. The test that swaps the
 * static langMap belongs to a collection that does not run in parallel, because the map is shared
 * by the whole process.
 */
using Engine;
using Operations;

namespace Launcher.Tests.LauncherUi;

/// <summary>Which language a text comes in: the stored preference, the device language, English.</summary>
public sealed class HotLanguageLookupTests
{
    /// <summary>
    /// Code and label are checked apart because they can disagree: with "pt-BR" stored on a
    /// Portuguese device, the code comes back unchanged while the label is English, not the text
    /// for "pt".
    /// </summary>
    public static TheoryData<string?, DeviceLanguage, string, string> Cases => new()
    {
        // "Language" preference (null: not set), device language, code, app version label shown
        { null, DeviceLanguage.Chinese, "zh-Hans", "应用版本：" },
        { null, DeviceLanguage.ChineseSimplified, "zh-Hans", "应用版本：" },
        { null, DeviceLanguage.ChineseTraditional, "zh-Hant", "應用程式版本：" },
        { null, DeviceLanguage.Icelandic, "en", "App Version: " },
        { null, DeviceLanguage.Unknown, "en", "App Version: " },
        { null, DeviceLanguage.Hebrew, "he", "גרסת האפליקציה: " },
        { "ja", DeviceLanguage.Russian, "ja", "アプリバージョン：" },
        { "pt", DeviceLanguage.English, "pt", "Versão do app: " },
        // Stored codes are taken as they stand, and match only exactly.
        { "pt-BR", DeviceLanguage.Portuguese, "pt-BR", "App Version: " },
        { "ZH-HANS", DeviceLanguage.ChineseSimplified, "ZH-HANS", "App Version: " },
        { "zh-hans", DeviceLanguage.ChineseSimplified, "zh-hans", "App Version: " },
        { "zh-Hans ", DeviceLanguage.German, "zh-Hans ", "App Version: " },
        { "xx-YY", DeviceLanguage.German, "xx-YY", "App Version: " },
        // The empty preference counts as not set.
        { "", DeviceLanguage.German, "de", "App-Version: " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_preference_then_the_device_language_then_English_decide(string? stored, DeviceLanguage device, string code, string label)
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, Queue = new MainThreadQueue(), SystemLanguage = device });
        // A null case leaves the key unset, while "" is really stored; both must end at the device
        // language.
        if (stored is not null) host.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, stored);

        Assert.Equal(code, HotLanguage.GetOsLanguage());
        Assert.Equal(label, HotLanguage.GetLocalized(HotLanguage.AppVersionMap));
    }

    [Fact]
    public void Nothing_is_cached_and_a_table_without_the_language_gives_English()
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, Queue = new MainThreadQueue(), SystemLanguage = DeviceLanguage.Chinese });
        Assert.Equal("更新", HotLanguage.GetLocalized(HotLanguage.Btn_UpdateMap));
        Assert.Equal("检测到游戏的资源更新，大小为{0}MB。您想更新吗？", HotLanguage.GetLocalized(HotLanguage.ResourceUpdateMap));

        // Each change must show in the very next call. Korean appears only once the key is
        // deleted, since a stored "fr" wins over the device language.
        host.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, "fr");
        Assert.Equal("Annuler", HotLanguage.GetLocalized(HotLanguage.Btn_CancelMap));
        host.Engine.App.SystemLanguage = DeviceLanguage.Korean;
        host.Engine.Prefs.DeleteKey(HotLanguage.LanguagePreferenceKey);
        Assert.Equal("취소", HotLanguage.GetLocalized(HotLanguage.Btn_CancelMap));

        // The device language is Korean by now and this table has no Korean text, so the English
        // entry has to step in.
        var partial = new Dictionary<DeviceLanguage, string> { [DeviceLanguage.English] = "Only English" };
        Assert.Equal("Only English", HotLanguage.GetLocalized(partial));
    }
}

/// <summary>
/// Replacing <see cref="HotLanguage.langMap"/> changes what every engine in the process sees, so
/// these run alone.
/// </summary>
[Collection(nameof(LanguageMapCollection))]
public sealed class HotLanguageMapTests
{
    [Fact]
    public void A_replaced_map_decides_the_device_language_code_but_never_yields_an_empty_one()
    {
        var original = HotLanguage.langMap;
        try
        {
            using var host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, Queue = new MainThreadQueue(), SystemLanguage = DeviceLanguage.Icelandic });
            // Icelandic otherwise gives "en", so "da" can only come from the replaced map. Faroese
            // gets an empty code to test the case below.
            HotLanguage.langMap = new() { [DeviceLanguage.Icelandic] = "da", [DeviceLanguage.Faroese] = "" };
            Assert.Equal("da", HotLanguage.GetOsLanguage());
            Assert.Equal("Annuller", HotLanguage.GetLocalized(HotLanguage.Btn_CancelMap));

            host.Engine.App.SystemLanguage = DeviceLanguage.Faroese;
            // An empty code in the map is treated like a missing one and becomes English.
            Assert.Equal("en", HotLanguage.GetOsLanguage());

            // The codes the tables answer to do not depend on the replaceable map.
            host.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, "ja");
            Assert.Equal("キャンセル", HotLanguage.GetLocalized(HotLanguage.Btn_CancelMap));
        }
        finally
        {
            // Put back even when an assertion fails, since later tests in the process read the
            // same static map.
            HotLanguage.langMap = original;
        }
    }
}

/// <summary>
/// DisableParallelization keeps these tests from running beside other collections, which would
/// otherwise see the replaced map. The name must equal the one in the Collection attribute, hence
/// nameof in both places.
/// </summary>
[CollectionDefinition(nameof(LanguageMapCollection), DisableParallelization = true)]
public sealed class LanguageMapCollection;
