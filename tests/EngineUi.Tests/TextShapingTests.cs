/*
 * Checks text rendering from font choice to cached image: glyph coverage, font chains, direction,
 * mark placement, wrapping and eviction. Most tests go through Render, which shapes one
 * left-aligned text with a new TextShaper, and judge the resulting TextImage by its width, line
 * count, missing glyphs or pixels. PixelDifference compares two such images where sizes alone
 * would prove too little. The two cache tests use TextImageCache instead, where the order of Get
 * and EndFrame calls decides which block is evicted.
 */
using Engine.Text;
using TestSupport;

namespace EngineUi.Tests;

public class TextShapingTests
{
    /// <summary>
    /// A wrap of 0 sets no width limit: the wrapping test expects a single line from it even for
    /// its long sentences.
    /// </summary>
    private static TextImage Render(string text, string language, float size = 32, float wrap = 0) =>
        new TextShaper().Render(new TextRequest(text, language, size, wrap, HorizontalAlign.Left));

    /// <summary>
    /// Makes one test case per language, so a failure in one does not hide the results of the
    /// others.
    /// </summary>
    public static TheoryData<string> Languages() => new(LauncherSentences.ByLanguage.Keys);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_launcher_sentence_has_a_glyph_for_every_character(string language)
    {
        foreach (var sentence in LauncherSentences.ByLanguage[language])
        {
            var missing = FontChain.FindMissingGlyphs(sentence, language);
            Expect.Equal(0, missing.Count,
                () => $"{language}: \"{sentence}\" lacks glyphs for {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}");
            // The shaper must agree with the font chain asked above, so a glyph lost between font
            // lookup and rendering fails too.
            Assert.Empty(Render(sentence, language).MissingGlyphs);
        }
    }

    [Fact]
    public void Characters_no_font_has_are_reported_once_each_and_invisible_ones_are_not()
    {
        // Ethiopic and a private-use character are in none of the engine's fonts.
        var missing = FontChain.FindMissingGlyphs("a\u1200b\u1200\uE000\u200D\n", "en");
        // U+1200 occurs twice in the text but is listed once; the joiner U+200D and the newline
        // draw nothing and are left out.
        Assert.Equal([0x1200, 0xE000], missing);
        Assert.Equal([0x1200, 0xE000], Render("a\u1200b\uE000", "en").MissingGlyphs);
    }

    [Theory]
    [InlineData("zh-Hans", "NotoSansHans-Regular")]
    [InlineData("zh-Hant", "NotoSansHant-Regular")]
    [InlineData("ja", "NotoSansJP-Regular")]
    [InlineData("ko", "NotoSansKR-Regular")]
    [InlineData("ar", "NotoNaskhArabic-Regular")]
    [InlineData("he", "NotoSansHebrew-Regular")]
    [InlineData("th", "NotoSansThai-Regular")]
    [InlineData("vi", "NotoSans-Regular")]
    [InlineData("pt-BR", "NotoSans-Regular")]
    public void The_language_picks_the_font_that_leads_its_chain(string language, string font)
    {
        Assert.Equal(font, FontChain.For(language).Primary.Name);
    }

    [Fact]
    public void Han_characters_take_the_regional_form_of_the_text_language()
    {
        // 述 and 誤 are drawn differently in each of the four regional conventions.
        var images = new[] { "zh-Hans", "zh-Hant", "ja", "ko" }.Select(l => Render("述誤", l, 48)).ToArray();
        // Compares all six pairs of the four images. The numbers in the failure message are
        // positions in the array above: 0 and 2 mean zh-Hans and ja.
        for (int i = 0; i < images.Length; i++)
        for (int j = i + 1; j < images.Length; j++)
            Assert.True(PixelDifference(images[i], images[j]) > 0.02, $"forms {i} and {j} look the same");
    }

    [Fact]
    public void Arabic_letters_join_and_right_to_left_text_is_laid_out_right_to_left()
    {
        // Joined beh-beh-beh is narrower than the same letters kept apart by zero-width non-joiners.
        var joined = Render("ببب", "ar", 48);
        var apart = Render("ب\u200Cب\u200Cب", "ar", 48);
        Assert.True(joined.Width < apart.Width, $"joined {joined.Width} px, apart {apart.Width} px");

        // A run is start, length and a right-to-left flag, and runs are listed from left to right
        // as displayed. In the first text "abc " takes indices 0-3, the Hebrew 4-6 and " def"
        // 7-10. In the second, the right-to-left base puts the Latin run, last in the string,
        // first. The list is reused, so VisualRuns has to replace its content rather than append.
        var runs = new List<DirectionalRun>();
        IcuText.VisualRuns("abc אבג def", baseRightToLeft: false, runs);
        Assert.Equal([new(0, 4, false), new(4, 3, true), new(7, 4, false)], runs);
        IcuText.VisualRuns("אבג abc", baseRightToLeft: true, runs);
        Assert.Equal([new(4, 3, false), new(0, 4, true)], runs);
        // The first letter with a direction of its own decides, whatever the language: digits are
        // passed over here, and "App" outweighs the Hebrew after it in the next call. "123" has no
        // such letter, so there the language decides.
        Assert.True(TextShaper.BaseIsRightToLeft("123 שלום", "en"));
        Assert.False(TextShaper.BaseIsRightToLeft("App שלום", "he"));
        Assert.True(TextShaper.BaseIsRightToLeft("123", "ar"));
    }

    [Fact]
    public void Combining_marks_stack_on_their_letter_instead_of_taking_space()
    {
        // Vietnamese: e + dot below + circumflex must look like the precomposed ệ.
        var decomposed = Render("t\u0065\u0323\u0302t", "vi", 48);
        var precomposed = Render("t\u1EC7t", "vi", 48);
        Assert.Equal(precomposed.Width, decomposed.Width);
        // Equal widths do not show where the marks sit, so the pixels are compared as well.
        Assert.True(PixelDifference(decomposed, precomposed) < 0.01);

        // Thai: the vowel and tone marks above tho thahan add no width.
        var bare = Render("ท", "th", 48);
        var marked = Render("ที่", "th", 48);
        Assert.Equal(bare.Width, marked.Width);
        Assert.True(PixelDifference(bare, marked) > 0.01, "the marks were not drawn");
    }

    [Theory]
    [InlineData("en", "Downloading resources, please do not exit the game!")]
    [InlineData("th", "กำลังดาวน์โหลดทรัพยากร โปรดอย่าออกจากเกม!")]
    [InlineData("zh-Hans", "正在下载资源，请不要退出游戏！")]
    [InlineData("ar", "جارٍ تنزيل الموارد، يرجى عدم الخروج من اللعبة!")]
    [InlineData("de", "Ressourcencachelöschungsbestätigungsdialog")] // one word wider than the line
    public void Wrapping_keeps_every_line_within_the_width(string language, string text)
    {
        var single = Render(text, language, 28);
        var wrapped = Render(text, language, 28, wrap: 200);
        // Proves that the text does not break by itself, and makes this image's height the measure
        // of one line for the check below.
        Assert.Equal(1, single.LineCount);
        Assert.True(wrapped.LineCount >= 2, $"{wrapped.LineCount} lines");
        Assert.True(wrapped.Width <= 200 + 2, $"{wrapped.Width} px wide");
        Assert.True(wrapped.Height > single.Height * 1.8);
    }

    [Fact]
    public void A_text_block_is_shaped_once_and_then_served_from_the_cache()
    {
        var cache = new TextImageCache(capacity: 2);
        var request = new TextRequest("Checking for updates...", "en", 24, 0, HorizontalAlign.Left);
        var first = cache.Get(request);
        Assert.Same(first, cache.Get(request));
        // A different string object with the same characters must hit as well: the key compares
        // text by value, not by reference.
        Assert.Same(first, cache.Get(request with { Text = new string("Checking for updates...".AsSpan()) }));
        Assert.Equal(1, cache.ShapeCount);
        // Size is part of the key, so this adds a second entry and fills the capacity of 2.
        Assert.NotSame(first, cache.Get(request with { Size = 25 }));

        var evicted = new List<TextImage>();
        cache.Evicted += evicted.Add;
        // A third entry exceeds the capacity. The block of size 24 was both added and last used
        // before the one of size 25, so it has to go.
        cache.Get(request with { Size = 26 });
        Assert.Equal([first], evicted);
        Assert.Equal(2, cache.Count);
        Assert.Same(TextImage.Empty, cache.Get(request with { Text = "" }));
    }

    [Fact]
    public void Blocks_left_undrawn_for_a_while_are_dropped_once_the_cache_is_full_enough()
    {
        var cache = new TextImageCache(softCapacity: 1, keepFrames: 3);
        var kept = new TextRequest("Loading...", "en", 24, 0, HorizontalAlign.Left);
        var progress = kept with { Text = "12.5 MB/s" };
        var evicted = new List<TextImage>();
        cache.Evicted += evicted.Add;
        // Fetched this once, while the other block is fetched in all five frames. That leaves it
        // unused for longer than keepFrames, and two entries are more than the soft capacity of 1.
        var old = cache.Get(progress);
        for (int frame = 0; frame < 5; frame++)
        {
            cache.Get(kept);
            cache.EndFrame();
        }
        Assert.Equal([old], evicted);
        Assert.Equal(1, cache.Count);
        // Ten idle frames are well past keepFrames, so age alone would drop the remaining block.
        for (int frame = 0; frame < 10; frame++) cache.EndFrame();
        Assert.Equal(1, cache.Count); // never below the soft capacity
    }

    /// <summary>Share of pixels whose coverage differs by more than a quarter, over the larger image.</summary>
    internal static double PixelDifference(TextImage a, TextImage b)
    {
        // Pixels outside the smaller image count as alpha 0, so a difference in size adds to the
        // share. Two images without pixels give 0/0, which is NaN and fails both the < and the >
        // checks of the callers.
        int w = Math.Max(a.Width, b.Width), h = Math.Max(a.Height, b.Height), differ = 0;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int pa = x < a.Width && y < a.Height ? a.AlphaAt(x, y) : 0;
            int pb = x < b.Width && y < b.Height ? b.AlphaAt(x, y) : 0;
            if (Math.Abs(pa - pb) > 64) differ++;
        }
        return (double)differ / (w * h);
    }
}
