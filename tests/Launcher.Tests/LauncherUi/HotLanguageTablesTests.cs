/*
 * Checks the launcher's language tables as data, without starting an engine. Tables collects them
 * from HotLanguage by reflection, and the tests either walk that whole collection or look up one
 * table by name, so a new table is covered as soon as it is a field of the right type. Originals
 * holds the reference English and simplified Chinese texts and doubles as the list of expected
 * table names. The remaining tests keep rules the launcher's screens depend on: the size
 * placeholder, the ends of the version labels, the script of the letters and the button name
 * quoted in prompts.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;

namespace Launcher.Tests.LauncherUi;

/// <summary>The text tables themselves: completeness, the originals, and the rules every translation keeps.</summary>
public sealed class HotLanguageTablesTests
{
    /// <summary>
    /// Tables that carry a DeviceLanguage.Chinese entry besides the 35 languages, so they have 36
    /// keys. Adding that entry to another table, or dropping it from one of these, fails the
    /// coverage test until this list follows.
    /// </summary>
    private static readonly string[] WithGenericChinese =
        ["AppVersionMap", "FixBtnTextMap", "UpdateAppInterruptedMap", "ResourceUpdateMap", "Btn_UpdateMap", "Btn_QuitMap"];

    // The 35 languages; the generic Chinese value is not one of them.
    private static readonly DeviceLanguage[] Languages =
    [
        DeviceLanguage.ChineseSimplified, DeviceLanguage.ChineseTraditional, DeviceLanguage.Arabic, DeviceLanguage.Bulgarian,
        DeviceLanguage.Catalan, DeviceLanguage.Czech, DeviceLanguage.Danish, DeviceLanguage.Dutch, DeviceLanguage.English,
        DeviceLanguage.Estonian, DeviceLanguage.Finnish, DeviceLanguage.French, DeviceLanguage.German, DeviceLanguage.Greek,
        DeviceLanguage.Hebrew, DeviceLanguage.Hungarian, DeviceLanguage.Indonesian, DeviceLanguage.Italian, DeviceLanguage.Japanese,
        DeviceLanguage.Korean, DeviceLanguage.Latvian, DeviceLanguage.Lithuanian, DeviceLanguage.Norwegian, DeviceLanguage.Polish,
        DeviceLanguage.Portuguese, DeviceLanguage.Romanian, DeviceLanguage.Russian, DeviceLanguage.Slovak, DeviceLanguage.Slovenian,
        DeviceLanguage.Spanish, DeviceLanguage.Swedish, DeviceLanguage.Thai, DeviceLanguage.Turkish, DeviceLanguage.Ukrainian,
        DeviceLanguage.Vietnamese,
    ];

    /// <summary>
    /// Keyed by field name. The filter compares the declared type exactly, so a table declared as a
    /// property or as a concrete Dictionary would be left out here and then show up as missing in
    /// the count test. The text fit tests read this collection too.
    /// </summary>
    internal static IReadOnlyDictionary<string, IReadOnlyDictionary<DeviceLanguage, string>> Tables { get; } =
        typeof(HotLanguage).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(IReadOnlyDictionary<DeviceLanguage, string>))
            .ToDictionary(f => f.Name, f => (IReadOnlyDictionary<DeviceLanguage, string>)f.GetValue(null)!);

    /// <summary>
    /// Columns are the field name in HotLanguage, the English text and the simplified Chinese text.
    /// The name must match the field exactly because it is the key into Tables.
    /// </summary>
    public static TheoryData<string, string, string> Originals => new()
    {
        { "AppVersionMap", "App Version: ", "应用版本：" },
        { "ResourceVersionMap", "Resource Version: ", "资源版本：" },
        { "HitTxt_PreparingMap", "Preparing to load resources...", "准备加载资源..." },
        { "HitTxt_CheckingMap", "Checking for updates...", "正在检查资源更新..." },
        { "HitTxt_FetchingMap", "Fetching resource update list...", "正在获取资源更新列表..." },
        { "HitTxt_DownloadingMap", "Downloading resources...", "正在下载资源..." },
        { "HitTxt_ExtractingMap", "Extracting resources...", "正在提取资源..." },
        { "HitTxt_LoadingMap", "Loading...", "为你加载游戏中..." },
        { "LoadingResMap", "Downloading resources, please do not exit the game!", "正在下载资源，请不要退出游戏！" },
        { "FixGameMap", "Do you want to delete the game resource cache and exit the game?", "确定要删除游戏资源缓存并退出游戏吗？" },
        { "Btn_ReStartMap", "Restart App", "重新启动应用" },
        { "Btn_ReStart_ContextMap", "Update complete! Please click 'OK' to restart the game.", "更新完毕！请点击确定重新打开游戏。" },
        { "Btn_False_ContextMap", "An update error occurred. Please click OK to update the game again.", "更新出错，请点击确定重新更新游戏。" },
        { "Btn_OkMap", "Yes", "确定" },
        { "Btn_CancelMap", "Cancel", "取消" },
        { "FixBtnTextMap", "Fix Version", "版本修复" },
        { "UpdateAppInterruptedMap", "Update app and clear cache completed, Please restart the game.", "更新应用并清理缓存完成，请重新启动游戏。" },
        { "ResourceUpdateMap", "A resource update for the game has been detected, with a size of {0}MB. Would you like to update?", "检测到游戏的资源更新，大小为{0}MB。您想更新吗？" },
        { "Btn_UpdateMap", "Update", "更新" },
        { "Btn_QuitMap", "Quit", "退出" },
    };

    [Theory]
    [MemberData(nameof(Originals))]
    public void The_original_texts_stand_as_given_and_every_table_covers_its_languages(string table, string english, string simplified)
    {
        // A row whose field does not exist fails here, as the indexer throws for an unknown key.
        var map = Tables[table];
        Assert.Equal(english, map[DeviceLanguage.English]);
        Assert.Equal(simplified, map[DeviceLanguage.ChineseSimplified]);

        // Both sides are sorted because a dictionary promises no key order; comparing whole
        // sequences then catches a missing language as well as a surplus one.
        var expected = WithGenericChinese.Contains(table) ? Languages.Append(DeviceLanguage.Chinese) : Languages;
        Assert.Equal(expected.Order(), map.Keys.Order());
        if (WithGenericChinese.Contains(table)) Assert.Equal(simplified, map[DeviceLanguage.Chinese]);
    }

    /// <summary>
    /// Works in both directions: a table without a reference row fails, and so does a row without a
    /// table.
    /// </summary>
    [Fact]
    public void There_are_exactly_the_twenty_tables_of_the_originals()
        => Assert.Equal(Originals.Select(row => (string)row[0]).Order(), Tables.Keys.Order());

    [Fact]
    public void Every_update_prompt_fills_its_size_exactly_once_and_no_other_text_is_a_format()
    {
        foreach (var (table, map) in Tables)
            foreach (var (language, text) in map)
            {
                if (table == "ResourceUpdateMap")
                {
                    // The language is paired with the count so that a failing comparison prints
                    // which translation is wrong.
                    Assert.Equal((language, 1), (language, Count(text, "{0}")));
                    // Formatting for real catches what the count cannot: a "{1}" throws for want
                    // of an argument, and an escaped "{{" comes out as a single brace, which the
                    // next check rejects.
                    string filled = string.Format(CultureInfo.InvariantCulture, text, "5.01");
                    Assert.True(Count(filled, "5.01") == 1 && !filled.Contains('{') && !filled.Contains('}'), $"{language}: {filled}");
                }
                else Assert.False(text.Contains('{') || text.Contains('}'), $"{table} {language}: {text}");
            }
    }

    [Fact]
    public void Version_labels_end_in_a_colon_and_space_or_a_full_width_colon_for_Chinese_and_Japanese()
    {
        DeviceLanguage[] fullWidth = [DeviceLanguage.Chinese, DeviceLanguage.ChineseSimplified, DeviceLanguage.ChineseTraditional, DeviceLanguage.Japanese];
        foreach (var table in new[] { HotLanguage.AppVersionMap, HotLanguage.ResourceVersionMap })
            foreach (var (language, label) in table)
            {
                // The version is appended straight to the label, so the label must bring its own
                // separator. In "App Version: " the last character is the space, [^2] the colon
                // and [^3] the "n"; a no-break space is also accepted at [^3], for languages that
                // put one before the colon.
                if (fullWidth.Contains(language)) Assert.True(label.EndsWith('：') && !label.Contains(':'), $"{language}: \"{label}\"");
                else Assert.True(label.EndsWith(": ") && !label.Contains('：') && (char.IsLetter(label[^3]) || label[^3] == '\u00A0'), $"{language}: \"{label}\"");
            }
    }

    [Fact]
    public void Texts_are_clean_and_written_in_their_language_s_script()
    {
        foreach (var (table, map) in Tables)
            foreach (var (language, text) in map)
            {
                string where = $"{table} {language}: \"{text}\"";
                // Composed form keeps an accented letter as one code point where Unicode has one,
                // so equal-looking texts also compare equal.
                Assert.True(text.Length > 0 && text.IsNormalized(NormalizationForm.FormC), where);
                // Trailing space is tolerated just in the two tables with "Version" in their name,
                // whose labels end in a colon and space.
                Assert.True(text.TrimStart() == text && (text.TrimEnd() == text || table.Contains("Version")), where);
                Assert.DoesNotContain("  ", text);
                Assert.True(ScriptIsRight(language, text), where);
            }
    }

    [Fact]
    public void The_prompts_that_name_the_confirm_button_use_its_own_label()
    {
        foreach (var language in Languages.Where(l => l != DeviceLanguage.English)) // the English original names "OK" beside a "Yes" button
        {
            // The match is case-sensitive, so a prompt that inflects or recapitalises the button's
            // label fails; the player should find the very word on the button.
            string ok = HotLanguage.Btn_OkMap[language];
            Assert.Contains(ok, HotLanguage.Btn_ReStart_ContextMap[language]);
            Assert.Contains(ok, HotLanguage.Btn_False_ContextMap[language]);
        }
    }

    /// <summary>
    /// Counts matches that do not overlap, by ordinal comparison, resuming after the end of each
    /// match. In "{0}MB" the placeholder is found at 0, the search from 3 finds nothing, and the
    /// result is 1. The part must not be empty, or the search would not advance.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    // Letters must belong to the language's script (a Latin "o" inside a Cyrillic word is a typo that
    // reads right and shapes wrong); non-Latin languages may keep the Latin "OK" and "MB".
    private static bool ScriptIsRight(DeviceLanguage language, string text)
    {
        // Languages without an arm of their own fall to the Latin ranges, the second of which
        // holds the stacked accents of Vietnamese. A new language in another script needs its own
        // arm.
        Func<int, bool> inScript = language switch
        {
            DeviceLanguage.Arabic => c => c is >= 0x0600 and <= 0x06FF,
            DeviceLanguage.Hebrew => c => c is >= 0x0590 and <= 0x05FF,
            DeviceLanguage.Thai => c => c is >= 0x0E00 and <= 0x0E7F,
            DeviceLanguage.Greek => c => c is >= 0x0370 and <= 0x03FF,
            DeviceLanguage.Russian or DeviceLanguage.Ukrainian or DeviceLanguage.Bulgarian => c => c is >= 0x0400 and <= 0x04FF,
            DeviceLanguage.Korean => c => c is >= 0xAC00 and <= 0xD7AF,
            DeviceLanguage.Japanese => c => c is >= 0x3040 and <= 0x30FF or >= 0x4E00 and <= 0x9FFF,
            DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional => c => c is >= 0x4E00 and <= 0x9FFF,
            _ => c => c is < 0x0250 or >= 0x1E00 and <= 0x1EFF,
        };
        // Probing with "a" tells whether the chosen range is Latin, which saves a second list of
        // languages.
        bool latin = inScript('a');
        string letters = latin ? text : text.Replace("OK", "").Replace("MB", "");
        // Runes keep a surrogate pair together as one code point. Digits, punctuation and
        // combining marks are not letters, so they pass in any language.
        foreach (var rune in letters.EnumerateRunes())
            if (Rune.IsLetter(rune) && !inScript(rune.Value)) return false;
        return true;
    }
}
