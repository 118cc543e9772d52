/*
 * Checks how text is cut, shrunk, wrapped and aligned within its area. Some tests call a
 * TextShaper directly through Render and compare the resulting images by size, line count or alpha
 * values; others put a label in a UiScene, step the host and inspect the draw command or the
 * label's image. PixelColumns and InkColumns reduce an image to data that can be compared, so no
 * stored reference pictures are needed. Scene tests must set the label up before the step, since
 * that is what produces the draw list.
 */
using System.Text;
using Engine;
using Engine.Text;
using Engine.Ui;
using SkiaSharp;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

public class TextFitTests
{
    private const string Sentence = "Downloading resources, please do not exit the game";

    /// <summary>
    /// A wrap of 0 means no wrapping. The box only limits the image for fits other than Overflow,
    /// which is why the reference images below can pass a box of 0 by 0. Language and alignment are
    /// fixed so that images differ only by text, size and fit.
    /// </summary>
    private static TextImage Render(string text, float size, float boxW, float boxH, TextFit fit, float wrap = 0, float min = 0) =>
        new TextShaper().Render(new TextRequest(text, "en", size, wrap, HorizontalAlign.Left, boxW, boxH, fit, min));

    [Theory]
    // A wrapped label of 200,000 characters and a single line of 100,000, each in a 400x300 area.
    [InlineData(200_000, true)]
    [InlineData(100_000, false)]
    public void A_huge_string_is_cut_to_its_area_at_the_cost_of_what_shows(int length, bool wraps)
    {
        using var scene = new UiScene(800, 600);
        var text = new StringBuilder();
        while (text.Length < length) text.Append("lorem ipsum dolor sit amet ");
        var label = UiBuilder.Label(UiBuilder.Canvas("Ui").SceneObject, "Huge", text.ToString(0, length), 24, ColorRgba.White,
            V(0, 0), V(250, 200), V(400, 300)); // x 50..450, y-down 250..550
        label.Wraps = wraps;
        scene.Host.Step();

        var drawn = Assert.Single(scene.Ui.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Text);
        var image = drawn.TextImage!;
        Assert.InRange(image.Width, 1, 400);
        Assert.InRange(image.Height, 1, 300);
        Assert.True(image.IsCut);
        Assert.Equal(wraps ? 9 : 1, image.LineCount); // 300 / 33-pixel lines
        // The work is what a 400x300 box can show, not the string's length.
        Assert.InRange(scene.Ui.Texts.Shaper.ShapedCharacters, 1, 12_000);

        // Painted, nothing lands outside the label's area.
        using var surface = SKSurface.Create(new SKImageInfo(800, 600, SKColorType.Rgba8888, SKAlphaType.Premul))!;
        using (var painter = new SkiaPainter()) painter.Paint(scene.Ui.DrawList, surface.Canvas, ColorRgba.Black);
        using var pixels = new SKBitmap(800, 600);
        surface.ReadPixels(pixels.Info, pixels.GetPixels(), pixels.RowBytes, 0, 0);
        int inside = 0;
        // Sampling every second pixel both ways reads a quarter of the surface. The text is white
        // on black, so the red channel alone tells ink from background, and the threshold of 40
        // ignores faint edges.
        for (int y = 0; y < 600; y += 2)
        for (int x = 0; x < 800; x += 2)
        {
            bool lit = pixels.GetPixel(x, y).Red > 40;
            bool inArea = x is >= 50 and < 450 && y is >= 250 and < 550;
            Assert.False(lit && !inArea, $"text drawn at ({x}, {y}), outside its area");
            if (lit) inside++;
        }
        // Without a minimum of lit samples, a label that drew nothing would pass the check for ink
        // outside the area.
        Assert.True(inside > 500, "the visible part of the text was not drawn");
    }

    [Fact]
    public void A_block_never_exceeds_the_largest_texture_the_painter_holds()
    {
        using var scene = new UiScene(800, 600);
        // The limit is set before the step so that it already holds when the label's text is
        // shaped.
        scene.Ui.MaxTextureSize = 1024;
        var label = UiBuilder.Label(UiBuilder.Canvas("Ui").SceneObject, "Line", string.Concat(Enumerable.Repeat("abc ", 50_000)), 40,
            ColorRgba.White, V(0, 0), V(400, 300), V(800, 600));
        label.Fit = TextFit.Overflow;
        label.Wraps = false;
        scene.Host.Step();
        var image = label.ImageFor(label.Area!.Rect);
        // The 200,000-character line overflows its 800-pixel area but stops at the 1024-pixel
        // texture limit. The lower bound of 961 shows that the limit made the cut and not the
        // area, and leaves up to 63 pixels for ending before the limit.
        Assert.InRange(image.Width, 1025 - 64, 1024);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Ui.MaxTextureSize = 10);
    }

    [Fact]
    public void Each_fit_keeps_a_too_long_line_within_its_box_its_own_way()
    {
        var overflow = Render(Sentence, 24, 120, 40, TextFit.Overflow);
        Assert.True(overflow.Width > 400 && !overflow.IsCut);

        var clip = Render(Sentence, 24, 120, 40, TextFit.Clip);
        Assert.Equal((120, 24f, true), (clip.Width, clip.FontSize, clip.IsCut));
        // PixelColumns goes row by row, so this also requires both images to have the same height.
        Assert.Equal(PixelColumns(overflow, 120), PixelColumns(clip, 120)); // the line's start, cut at the box

        // Ellipsis: the image is exactly some start of the sentence followed by "…", and fits.
        var ellipsis = Render(Sentence, 24, 120, 40, TextFit.Ellipsis);
        Assert.True(ellipsis.IsCut && ellipsis.Width <= 120);
        // Tries the first 1 to 20 characters as the kept part, since the exact cut depends on
        // glyph widths. Trailing spaces are trimmed first, so k = 11 and k = 12 both give
        // "Downloading…".
        Assert.Contains(Enumerable.Range(1, 20), k =>
            PixelColumns(Render(Sentence[..k].TrimEnd() + "\u2026", 24, 0, 0, TextFit.Overflow), ellipsis.Width)
                .SequenceEqual(PixelColumns(ellipsis, ellipsis.Width)));

        // Shrink: the largest half-pixel size at which the whole line fits, above the minimum.
        var shrunk = Render(Sentence, 24, 120, 40, TextFit.Shrink, min: 4);
        Assert.False(shrunk.IsCut);
        Assert.InRange(shrunk.FontSize, 4, 23.5f);
        // One half-pixel step larger must overshoot even 122, which is 2 more than the box. That
        // proves the size found is the largest step that fits and not merely one that does.
        Assert.True(Render(Sentence, shrunk.FontSize + 0.5f, 0, 0, TextFit.Overflow).Width > 122);
        // ... and clipped at the minimum when even that is too large.
        var floor = Render(Sentence, 24, 120, 40, TextFit.Shrink, min: 16);
        Assert.Equal((16f, true), (floor.FontSize, floor.IsCut));
        Assert.True(floor.Width <= 120);
    }

    [Fact]
    public void Wrapped_text_keeps_the_whole_lines_that_fit_and_ends_the_last_in_an_ellipsis()
    {
        // At size 24 a line is about 33 pixels high, so a height of 70 holds 70 / 33 = 2 whole
        // lines. The Overflow image shows that the text needs more than 3, so both cuts really
        // drop lines.
        var clip = Render(Sentence + " " + Sentence, 24, 200, 70, TextFit.Clip, wrap: 200);
        var ellipsis = Render(Sentence + " " + Sentence, 24, 200, 70, TextFit.Ellipsis, wrap: 200);
        var whole = Render(Sentence + " " + Sentence, 24, 200, 0, TextFit.Overflow, wrap: 200);
        Assert.True(whole.LineCount > 3);
        Assert.Equal((2, true), (clip.LineCount, clip.IsCut));
        Assert.Equal((2, true), (ellipsis.LineCount, ellipsis.IsCut));
        Assert.True(clip.Height <= 70 && ellipsis.Height <= 70);
        // Shrinking wraps at each size tried: the whole text fits in the box's lines.
        var shrunk = Render(Sentence + " " + Sentence, 24, 200, 70, TextFit.Shrink, wrap: 200, min: 6);
        Assert.False(shrunk.IsCut);
        Assert.True(shrunk.FontSize < 24 && shrunk.Height <= 72);
        // A box lower than one line still shows that line whole.
        Assert.Equal(1, Render(Sentence, 24, 200, 10, TextFit.Clip, wrap: 200).LineCount);
    }

    /// <summary>
    /// Start means left for left-to-right text and right for right-to-left text, and End is the
    /// opposite. The last case pairs Arabic text with the language "en" and still expects the right
    /// edge.
    /// </summary>
    [Theory]
    [InlineData("Checking for updates", "en", HorizontalAlign.Start, true)]
    [InlineData("Checking for updates", "en", HorizontalAlign.End, false)]
    [InlineData("\u05D1\u05D5\u05D3\u05E7 \u05E2\u05D3\u05DB\u05D5\u05E0\u05D9\u05DD", "he", HorizontalAlign.Start, false)]
    [InlineData("\u05D1\u05D5\u05D3\u05E7 \u05E2\u05D3\u05DB\u05D5\u05E0\u05D9\u05DD", "he", HorizontalAlign.End, true)]
    [InlineData("\u062C\u0627\u0631\u064D \u0627\u0644\u062A\u062D\u0642\u0642", "en", HorizontalAlign.Start, false)] // the text's direction, not the language's
    public void Start_and_end_follow_the_direction_of_the_text(string text, string language, HorizontalAlign align, bool atLeft)
    {
        using var scene = new UiScene(400, 300);
        var label = UiBuilder.Label(UiBuilder.Canvas("Ui").SceneObject, "Hint", text, 20, ColorRgba.White,
            V(0, 0), V(200, 150), V(360, 60), align, language); // x 20..380
        scene.Host.Step();
        var c = Assert.Single(scene.Ui.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Text);
        // The area runs from 20 to 380, so text at the right begins at 380 less its own width. A
        // text 100 wide would start at 280.
        Assert.Equal(atLeft ? 20 : 380 - c.Width, c.X, 1);
    }

    [Fact]
    public void Each_paragraph_of_a_block_aligns_start_by_its_own_direction()
    {
        // No wrap width or box is given, so the image is as wide as its longest line. The English
        // line therefore spans it, and the short Hebrew line shows on which side it hangs.
        var image = new TextShaper().Render(new TextRequest("Checking for updates\n\u05D1\u05D5\u05D3\u05E7", "en", 24, 0, HorizontalAlign.Start));
        Assert.Equal(2, image.LineCount);
        Assert.False(image.RightToLeft); // the block's own direction is its first paragraph's
        // Both lines share one size, so half the height separates their rows well enough to
        // measure the ink of each.
        int half = image.Height / 2;
        var (firstLeft, firstRight) = InkColumns(image, 0, half);
        var (secondLeft, secondRight) = InkColumns(image, half, image.Height);
        Assert.InRange(firstLeft, 0, 4);           // English hangs from the left
        Assert.InRange(secondRight, image.Width - 6, image.Width - 1); // Hebrew from the right
        Assert.True(secondLeft > image.Width / 2, "the Hebrew line is short, so it should start right of the middle");
        Assert.True(firstRight > image.Width - 6);
    }

    /// <summary>
    /// Finds the outermost columns with ink in the rows from fromRow up to but not including toRow.
    /// Alpha of 60 or less counts as empty, so soft edges don't widen the result. Rows without ink
    /// give (int.MaxValue, -1), which fails the range checks of the caller.
    /// </summary>
    private static (int Left, int Right) InkColumns(TextImage image, int fromRow, int toRow)
    {
        int left = int.MaxValue, right = -1;
        for (int y = fromRow; y < toRow; y++)
        for (int x = 0; x < image.Width; x++)
            if (image.AlphaAt(x, y) > 60) { left = Math.Min(left, x); right = Math.Max(right, x); }
        return (left, right);
    }

    [Fact]
    public void Label_fit_values_are_checked_in_code_and_in_files()
    {
        using var scene = new UiScene();
        var label = UiBuilder.Label(UiBuilder.Canvas("Ui").SceneObject, "L", "x", 20, ColorRgba.White, V(0, 0), V(50, 50), V(100, 100));
        // A cast lets a number without an enum member past the compiler, so the setter has to
        // check it at run time. The file cases below put the same kinds of value through the JSON
        // fields.
        Assert.Throws<ArgumentOutOfRangeException>(() => label.Fit = (TextFit)9);
        Assert.Throws<ArgumentOutOfRangeException>(() => label.MinFontSize = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => label.HorizontalAlign = (HorizontalAlign)7);
        FileRefusal.Expect<TextLabel>(scene, """{ "minFontSize": -1 }""", "minFontSize");
        FileRefusal.Expect<TextLabel>(scene, """{ "fit": 9 }""", "fit");
        FileRefusal.Expect<TextLabel>(scene, """{ "horizontalAlign": 12 }""", "horizontalAlign");
    }

    /// <summary>The alpha of the first <paramref name="columns"/> columns, row by row, for comparing where two images agree.</summary>
    private static byte[] PixelColumns(TextImage image, int columns)
    {
        // Columns past the image's width are left out, not padded: asking for 120 columns of an
        // image 90 wide gives 90 bytes a row. Images of different width or height thus usually
        // differ in length and compare as unequal.
        var result = new List<byte>();
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < Math.Min(columns, image.Width); x++)
            result.Add(image.AlphaAt(x, y));
        return result.ToArray();
    }
}
