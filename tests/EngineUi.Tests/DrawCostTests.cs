/*
 * Guards the shortcuts in painting, text shaping and font loading by comparing each with the plain
 * result or by counting the work done. The draw list tests check which commands are skipped as
 * hidden or off the screen. The text tests compare images made by the scene, by a separate shaper
 * or with another wrap width. The last two look at when font files are opened and at the bytes a
 * text image yields for upload.
 */
using Engine;
using Engine.Text;
using Engine.Ui;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

/// <summary>The shortcuts that keep frames short must not change what is drawn.</summary>
public class DrawCostTests
{
    private static readonly ColorRgba Grey = new(0.5f, 0.5f, 0.5f), Red = new(1, 0, 0);

    /// <summary>
    /// Each row is a description, the page's alpha, its width and whether it hides what lies below.
    /// Only a fill that is both opaque and 400 wide may do so; at 399 the last pixel column still
    /// shows the layer below.
    /// </summary>
    public static TheoryData<string, float, float, bool> Covers => new()
    {
        { "opaque, whole screen", 1f, 400, true },
        { "translucent dim layer", 0.6f, 400, false },
        { "opaque, one pixel short", 1f, 399, false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Painters_start_at_the_last_opaque_fill_that_covers_the_whole_screen(string what, float alpha, float width, bool hides)
    {
        using var scene = new UiScene(400, 300);
        var under = UiBuilder.Canvas("Under", sortingOrder: 0);
        UiBuilder.Panel(under.SceneObject, "Red", Red, V(0.5f, 0.5f), V(0, 0), V(50, 50));
        var page = UiBuilder.Canvas("Page", sortingOrder: 1);
        // Centring at width / 2 keeps the left edge at 0, so a narrower page falls short on the
        // right only.
        UiBuilder.Panel(page.SceneObject, "Back", Grey with { A = alpha }, V(0, 0), V(width / 2, 150), V(width, 300));
        UiBuilder.Label(page.SceneObject, "Hint", "Loading", 20, ColorRgba.White, V(0.5f, 0.5f), V(0, 0), V(200, 40));
        scene.Host.Step();

        var list = scene.Ui.DrawList;
        Assert.Equal(3, list.Count);                                  // every command is still in the list
        // When the page hides the red panel, painting starts at the page's own fill, leaving fill
        // and text: 2 of the 3 commands.
        Assert.Equal(hides ? 2 : 3, list.Visible.Length);             // ... but the hidden ones are not painted
        Assert.Equal(DrawKind.Text, list.Visible[^1].Kind);
        Assert.True(hides || list.Visible[0].Color == Red, what);
    }

    [Fact]
    public void Commands_off_the_screen_are_told_apart_from_those_partly_on_it()
    {
        var list = new DrawList();
        // Clear also sets the screen size that IsOnScreen tests against.
        list.Clear(400, 300);
        // Spans -10 to 1, so one pixel shows. The next one ends exactly at 0 and the one after
        // starts exactly at 300; touching an edge does not count as being on the screen.
        Assert.True(list.IsOnScreen(DrawCommand.Fill(-10, -10, 11, 11, Red)));
        Assert.False(list.IsOnScreen(DrawCommand.Fill(-10, 0, 10, 10, Red)));
        Assert.False(list.IsOnScreen(DrawCommand.Fill(0, 300, 10, 10, Red)));
        // A disc's x and y are its centre: 405 - 6 = 399 reaches the last column, while 410 - 6 =
        // 404 does not.
        Assert.True(list.IsOnScreen(DrawCommand.Disc(405, 150, 6, Red)));
        Assert.False(list.IsOnScreen(DrawCommand.Disc(410, 150, 6, Red)));
    }

    [Fact]
    public void A_page_of_new_texts_shaped_on_worker_threads_matches_shaping_each_alone()
    {
        using var scene = new UiScene(400, 600);
        var page = UiBuilder.Canvas("Page");
        var texts = new[] { ("Checking for updates", "en"), ("正在下载资源", "zh-Hans"), ("جارٍ تنزيل الموارد", "ar"), ("กำลังดาวน์โหลด", "th") };
        // Three times the threshold in one frame is enough to take the parallel path. The number
        // added to each text makes it unique, so no label can reuse another's image and the shape
        // count must equal the label count.
        for (int i = 0; i < 3 * UiSystem.ParallelShapingThreshold; i++)
        {
            var (text, language) = texts[i % texts.Length];
            UiBuilder.Label(page.SceneObject, "Label" + i, $"{text} {i}", 18, ColorRgba.White, V(0, 1), V(200, -12 - 24 * i), V(380, 24), language: language);
        }
        scene.Host.Step();

        Assert.Equal(3 * UiSystem.ParallelShapingThreshold, scene.Ui.Texts.ShapeCount);
        // A shaper of its own shares no cache with the scene, so its images are an independent
        // reference.
        var alone = new TextShaper();
        foreach (var label in page.SceneObject.GetComponentsInChildren<TextLabel>())
        {
            var request = label.RequestFor(label.Area!.Rect);
            var drawn = label.ImageFor(label.Area!.Rect);
            var expected = alone.Render(request);
            Assert.Equal((expected.Width, expected.Height, expected.LineCount), (drawn.Width, drawn.Height, drawn.LineCount));
            Assert.Equal(expected.Alpha, drawn.Alpha);
        }
        Assert.Equal(3 * UiSystem.ParallelShapingThreshold, scene.Ui.Texts.ShapeCount);   // all were cache hits
    }

    [Theory]
    [InlineData("Checking for updates...", "en")]
    [InlineData("جارٍ تنزيل الموارد، يرجى عدم الخروج", "ar")]
    public void A_wrapped_paragraph_that_fits_on_one_line_draws_as_the_unwrapped_one(string text, string language)
    {
        var shaper = new TextShaper();
        // A width of 0 means no wrapping; 2000 is far wider than the text. Equal coverage also
        // shows that the wrapped image is not padded out to that width.
        var single = shaper.Render(new TextRequest(text, language, 24, 0, HorizontalAlign.Left));
        var wrapped = shaper.Render(new TextRequest(text, language, 24, 2000, HorizontalAlign.Left));
        Assert.Equal(1, wrapped.LineCount);
        Assert.Equal(single.Alpha, wrapped.Alpha);
    }

    [Fact]
    public void A_chain_opens_a_font_only_once_a_character_needs_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The folder holds the Latin font alone, so an attempt to open another font leaves a
            // problem on record.
            File.CreateSymbolicLink(Path.Combine(dir, FontLibrary.Latin), Path.Combine(FontLibrary.DefaultDirectory, FontLibrary.Latin));
            var fonts = new FontLibrary(dir);
            var shaper = new TextShaper(fonts);

            Assert.Empty(shaper.Render(new TextRequest("Checking for updates", "en", 20, 0, HorizontalAlign.Left)).MissingGlyphs);
            Assert.Empty(fonts.Problems);                                   // no other file was even looked for

            // 0x4E0B is the code point of 下, which the Latin font lacks, so the whole chain is
            // searched before it is reported missing.
            Assert.Equal([0x4E0B], shaper.Render(new TextRequest("下", "en", 20, 0, HorizontalAlign.Left)).MissingGlyphs);
            Assert.Equal(7, fonts.ProblemCount);                            // now every other font was tried, once each
            shaper.Render(new TextRequest("下", "en", 20, 0, HorizontalAlign.Left));
            // The count stays at 7 because fonts that failed to open are remembered and not tried
            // again.
            Assert.Equal(7, fonts.ProblemCount);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_text_block_is_uploaded_as_white_with_its_coverage_in_alpha()
    {
        // Three pixels in one row, four bytes each, make the 12 bytes. Colour stays 255 even at
        // coverage 0 or 128, so it is not multiplied by alpha.
        var image = new TextImage(3, 1, [0, 128, 255], 1, []);
        var rgba = new byte[12];
        image.CopyAsRgba(rgba);
        Assert.Equal(new byte[] { 255, 255, 255, 0, 255, 255, 255, 128, 255, 255, 255, 255 }, rgba);
    }
}
