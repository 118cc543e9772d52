using System.Globalization;
using Engine;
using Engine.Text;
using Engine.Ui;
using static Launcher.Tests.LauncherUi.LauncherUiHost;
using TestSupport;

namespace Launcher.Tests.LauncherUi;

/// <summary>
/// Every launcher text of every language, drawn where the loading interface puts it: each glyph must
/// come from a font, and each text must fit its box at phone and desktop window sizes. Failures are
/// gathered, so one run lists every language and text that needs a shorter wording or a larger box.
/// </summary>
[Collection(Pipeline.LauncherCollection.Name)]
public sealed class LauncherTextFitTests
{
    private static IEnumerable<(DeviceLanguage Language, string Code)> Languages =>
        HotLanguage.langMap.Where(e => e.Key != DeviceLanguage.Chinese).Select(e => (e.Key, e.Value));

    [Fact]
    public void Every_text_of_every_language_has_a_glyph_for_each_character()
    {
        var missing = new List<string>();
        foreach (var (table, map) in HotLanguageTablesTests.Tables)
            foreach (var (language, code) in Languages)
            {
                var chars = FontChain.FindMissingGlyphs(map[language], code);
                if (chars.Count > 0) missing.Add($"{table} {code}: {string.Join(" ", chars.Select(c => $"U+{c:X4}"))}");
            }
        Expect.Equal(0, missing.Count, () => string.Join("\n", missing));
    }

    // The prompts as the launcher shows them: content, confirm label, cancel label (null: the defaults).
    private static IEnumerable<(string Name, HotMessageInfo Info)> Prompts() =>
    [
        ("network failure", Pop("Network instability detected - unable to check for updates", "Retry", "")),
        ("application replaced", Pop(HotLanguage.GetLocalized(HotLanguage.UpdateAppInterruptedMap), HotLanguage.GetLocalized(HotLanguage.Btn_ReStartMap), "")),
        ("download consent", Pop(string.Format(CultureInfo.InvariantCulture, HotLanguage.GetLocalized(HotLanguage.ResourceUpdateMap), "12345.67"),
            HotLanguage.GetLocalized(HotLanguage.Btn_UpdateMap), HotLanguage.GetLocalized(HotLanguage.Btn_QuitMap))),
        ("restart after download", Pop(HotLanguage.GetLocalized(HotLanguage.Btn_ReStart_ContextMap), HotLanguage.GetLocalized(HotLanguage.Btn_ReStartMap), "")),
        ("download failed", Pop(HotLanguage.GetLocalized(HotLanguage.Btn_False_ContextMap), HotLanguage.GetLocalized(HotLanguage.Btn_ReStartMap), "")),
        ("repair", Pop(HotLanguage.GetLocalized(HotLanguage.FixGameMap), null, null)),
        // The restart label beside a cancel button is the narrowest box it can get.
        ("restart beside cancel", Pop("-", HotLanguage.GetLocalized(HotLanguage.Btn_ReStartMap), HotLanguage.GetLocalized(HotLanguage.Btn_CancelMap))),
    ];

    private static HotMessageInfo Pop(string content, string? sure, string? cancel)
        => new() { dialogType = DialogType.Pop, content = content, sureStr = sure, cancelStr = cancel };

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_prompt_of_every_language_fits_the_message_box(int width, int height)
    {
        using var ui = new LauncherUiHost(width: width, height: height);
        var system = UiSystem.For(ui.Engine);
        var faults = new List<string>();
        foreach (var (_, code) in Languages)
        {
            ui.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, code);
            system.DefaultLanguage = code;
            foreach (var (name, info) in Prompts())
            {
                ui.Show(info);
                foreach (var path in new[] { Content, Sure + "/Sure_Text", Cancel + "/Cancel_Text" })
                {
                    var label = ui.Host.Component<TextLabel>(path);
                    if (label.IsActiveAndEnabled) CheckFits(label, $"{code} {name} {path}", cutIsFault: false, faults);
                }
            }
        }
        Expect.Equal(0, faults.Count, () => string.Join("\n", faults));
    }

    // The page's lines at their longest: a long resource version, the progress line with wide figures.
    private static IEnumerable<(string Path, string Text)> PageTexts()
    {
        var progress = HotLanguage.GetLocalized(HotLanguage.LoadingResMap) + "\n1023.99 MB/1023.99 MB   1023.99 KB / s   99.9%";
        yield return (LoadingPageTests.Version, HotLanguage.GetLocalized(HotLanguage.AppVersionMap) + "10.12.3");
        yield return (LoadingPageTests.ResVersion, HotLanguage.GetLocalized(HotLanguage.ResourceVersionMap) + "sample-dd8a63f06e03");
        yield return (LoadingPageTests.Fix + "/Text", HotLanguage.GetLocalized(HotLanguage.FixBtnTextMap));
        yield return (LoadingPageTests.Hint, progress);
        foreach (var table in new[] { HotLanguage.HitTxt_PreparingMap, HotLanguage.HitTxt_CheckingMap, HotLanguage.HitTxt_FetchingMap,
                     HotLanguage.HitTxt_DownloadingMap, HotLanguage.HitTxt_ExtractingMap, HotLanguage.HitTxt_LoadingMap })
            yield return (LoadingPageTests.Hint, HotLanguage.GetLocalized(table));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_page_line_of_every_language_fits_the_loading_page(int width, int height)
    {
        using var ui = new LauncherUiHost(width: width, height: height);
        var system = UiSystem.For(ui.Engine);
        var faults = new List<string>();
        foreach (var (_, code) in Languages)
        {
            ui.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, code);
            system.DefaultLanguage = code;
            foreach (var (path, text) in PageTexts())
            {
                var label = ui.Host.Component<TextLabel>(path);
                label.Text = text;
                ui.Host.Step();
                // The page's labels shrink to fit, so cut text is a fault too.
                CheckFits(label, $"{code} {label.Name}", cutIsFault: true, faults);
            }
        }
        Expect.Equal(0, faults.Count, () => string.Join("\n", faults));
    }

    // Every button label in the box it gets: the repair button, and each prompt's buttons (a lone
    // confirm button, or beside a cancel button, the narrowest).
    private static IEnumerable<(string Path, string Text, bool Alone)> ButtonLabels()
    {
        yield return (LoadingPageTests.Fix + "/Text", HotLanguage.GetLocalized(HotLanguage.FixBtnTextMap), true);
        foreach (var table in new[] { HotLanguage.Btn_ReStartMap, HotLanguage.Btn_OkMap, HotLanguage.Btn_UpdateMap, HotLanguage.Btn_QuitMap, HotLanguage.Btn_CancelMap })
        {
            yield return (Sure + "/Sure_Text", HotLanguage.GetLocalized(table), false);
            yield return (Sure + "/Sure_Text", HotLanguage.GetLocalized(table), true);
        }
        yield return (Sure + "/Sure_Text", "Retry", true);
    }

    [Fact]
    public void Every_button_label_of_every_language_reads_on_one_line_at_the_pages_size()
    {
        using var ui = new LauncherUiHost(width: 720, height: 1280);
        var system = UiSystem.For(ui.Engine);
        var faults = new List<string>();
        foreach (var (_, code) in Languages)
        {
            ui.Engine.Prefs.SetString(HotLanguage.LanguagePreferenceKey, code);
            system.DefaultLanguage = code;
            foreach (var (path, text, alone) in ButtonLabels())
            {
                if (path.StartsWith(Sure, StringComparison.Ordinal)) ui.Show(Pop("-", text, alone ? "" : "-"));
                var label = ui.Host.Component<TextLabel>(path);
                label.Text = text;
                ui.Host.Step();
                var image = label.ImageFor(label.GetComponent<RectArea>()!.Rect);
                // Two lines squeezed into a button, or one shrunk to a fraction of the design's size, read badly.
                if (image.LineCount > 1 || image.FontSize < label.FontSize * 0.75f)
                    faults.Add($"{code} {label.Name}: \"{text}\" on {image.LineCount} lines at {image.FontSize} of {label.FontSize}");
            }
        }
        Expect.Equal(0, faults.Count, () => string.Join("\n", faults));
    }

    /// <summary>Records a missing glyph, or a text that runs past its box (a text image keeps a transparent pixel on every side).</summary>
    private static void CheckFits(TextLabel label, string where, bool cutIsFault, List<string> faults)
    {
        var box = label.GetComponent<RectArea>()!.Rect;
        var image = label.ImageFor(box);
        if (image.MissingGlyphs.Count > 0)
            faults.Add($"{where}: no glyph for {string.Join(" ", image.MissingGlyphs.Select(c => $"U+{c:X4}"))}");
        if ((cutIsFault && image.IsCut) || image.Width - 2 > MathF.Ceiling(box.Width) || image.Height - 2 > MathF.Ceiling(box.Height))
            faults.Add($"{where}: {image.Width}x{image.Height} at {image.FontSize} in {box.Width}x{box.Height}: \"{label.Text}\"");
    }
}
