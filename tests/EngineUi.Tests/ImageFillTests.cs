/*
 * Checks how an ImageBox becomes draw commands: where each fill mode puts the texture, how slice
 * borders cut it into nine pieces, and which values are refused. A test builds a small scene with
 * UiBuilder, steps the host so that the draw list reflects the settings, and then reads the
 * commands or paints them into a bitmap through Paint. Checker and CellColor share one cell
 * numbering, so the colour of a painted pixel tells which cell of the source texture it came from.
 * Changes made after a step need another step before they are read.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using SkiaSharp;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

public class ImageFillTests
{
    /// <summary>
    /// FitInside scales by 0.5 to 100x50 and centres it, so y is 150 + 25 = 175. Fill needs scale 1
    /// to cover the height, which leaves 100 of the 200 columns showing, from column 50 on.
    /// </summary>
    [Theory]
    // A 200x100 texture in a 100x100 area at window x 50..150, y-down 150..250 (canvas scale 1 or 0.5):
    // expected window rectangle and texture part.
    [InlineData(ImageFill.Stretch, 1f, 50f, 150f, 100f, 100f, 0f, 0f, 200f, 100f)]
    [InlineData(ImageFill.FitInside, 1f, 50f, 175f, 100f, 50f, 0f, 0f, 200f, 100f)]
    [InlineData(ImageFill.Fill, 1f, 50f, 150f, 100f, 100f, 50f, 0f, 100f, 100f)]    // the middle half of the width
    [InlineData(ImageFill.Crop, 1f, 50f, 150f, 100f, 100f, 50f, 0f, 100f, 100f)]    // its own size, the sides cut off
    [InlineData(ImageFill.Crop, 0.5f, 50f, 175f, 100f, 50f, 0f, 0f, 200f, 100f)]    // at half scale it fits whole
    public void Each_fill_mode_places_the_texture_and_picks_the_part_that_shows(ImageFill mode, float scale,
        float x, float y, float w, float h, float px, float py, float pw, float ph)
    {
        using var scene = new UiScene(400, 300);
        var canvas = UiBuilder.Canvas("Ui");
        // At scale 0.5 the reference size is 800x600 and the panel is given in doubled units, so
        // it still covers 100x100 window pixels. The texture at its own size now covers just
        // 100x50 of them, which is why Crop shows it whole.
        if (scale != 1) canvas.ReferenceSize = V(400 / scale, 300 / scale);
        // The panel is given by anchor, centre and size with y going up, while draw commands have
        // y going down: its top edge at 150 becomes 300 - 150 = 150 in the command.
        var image = UiBuilder.Panel(canvas.SceneObject, "Logo", ColorRgba.White, V(0, 0), V(100 / scale, 100 / scale), V(100 / scale, 100 / scale));
        image.Texture = new UiTexture(200, 100, new byte[200 * 100 * 4]);
        image.FillMode = mode;
        scene.Host.Step();
        var c = Assert.Single(scene.Ui.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Image);
        Assert.Equal((x, y, w, h), (c.X, c.Y, c.Width, c.Height));
        Assert.Equal(new SourceRect(px, py, pw, ph), c.Part);
    }

    [Fact]
    public void A_nine_slice_frame_keeps_its_corners_stretches_its_edges_and_can_leave_its_centre_hollow()
    {
        using var scene = new UiScene(300, 200);
        var frame = UiBuilder.Panel(UiBuilder.Canvas("Ui").SceneObject, "Frame", ColorRgba.White, V(0, 0), V(150, 100), V(200, 100));
        frame.Texture = Checker(); // 30x30 in 10-pixel cells, each its own colour
        // Borders of 10 match the checker's cells, so each of the nine pieces shows exactly one
        // cell.
        frame.SliceBorders = new Vector4(10, 10, 10, 10);
        scene.Host.Step();
        Assert.Equal(9, scene.Ui.DrawList.Commands.ToArray().Count(c => c.Kind == DrawKind.Image));
        using (var picture = Paint(scene, 300, 200))
        {
            // The frame spans window x 50..250, y 50..150; the corners stay 10 pixels, the rest stretches.
            (int X, int Y, int Cell)[] probes =
            [
                (55, 55, 0), (150, 55, 1), (245, 55, 2),
                (55, 100, 3), (150, 100, 4), (245, 100, 5),
                (55, 145, 6), (150, 145, 7), (245, 145, 8),
                // Inside the corners: the centre (bilinear sampling blends the seams over one source texel).
                (80, 80, 4), (220, 120, 4),
            ];
            // The last two probes tell slicing from plain stretching. Stretched, (80, 80) would
            // show source column 30 / 200 * 30 = 4.5 and row 30 / 100 * 30 = 9, which is cell 0.
            // Sliced, the corner ends after 10 pixels and the centre, cell 4, shows there.
            foreach (var (x, y, cell) in probes)
                Assert.True(Near(picture.GetPixel(x, y), CellColor(cell)), $"({x}, {y}) is {picture.GetPixel(x, y)}, not cell {cell}");
        }

        frame.FillsCenter = false;
        scene.Host.Step();
        using (var hollow = Paint(scene, 300, 200))
        {
            // Without its centre the frame lets through the black that Paint uses as background,
            // while the top edge is still drawn.
            Assert.Equal(SKColors.Black, hollow.GetPixel(150, 100));
            Assert.True(Near(hollow.GetPixel(150, 55), CellColor(1)));
        }

        // An area smaller than the borders shrinks them together instead of overlapping them.
        frame.Area!.PlaceAt(Vector2.Zero, V(150, 100), V(10, 10));
        scene.Host.Step();
        var pieces = scene.Ui.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Image).ToArray();
        // The area is 10 wide and centred on 150, so it spans 145..155, while the two side borders
        // ask for 20. The extra 0.001 absorbs float rounding.
        Assert.All(pieces, p => Assert.True(p.X >= 145 && p.X + p.Width <= 155.001f));
    }

    [Fact]
    public void Texture_ids_and_text_block_ids_never_meet_so_a_painter_cannot_show_one_for_the_other()
    {
        // Painters keep one upload per id for both kinds; a shared id drew a picture where a label belongs.
        var textures = new HashSet<long>();
        var texts = new HashSet<long>();
        // Making both kinds in turn gives two independent counters every chance to hand out the
        // same numbers.
        for (int i = 0; i < 100; i++)
        {
            textures.Add(new UiTexture(1, 1, new byte[4]).Id);
            texts.Add(new Engine.Text.TextImage(1, 1, new byte[1], 1, []).Id);
        }
        Assert.Empty(textures.Intersect(texts));
    }

    [Fact]
    public void Fill_and_slice_values_are_checked_in_code_and_in_files()
    {
        using var scene = new UiScene();
        var image = UiBuilder.Panel(UiBuilder.Canvas("Ui").SceneObject, "I", ColorRgba.White, V(0, 0), V(50, 50), V(100, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.FillMode = (ImageFill)8);
        Assert.Throws<ArgumentOutOfRangeException>(() => image.SliceBorders = new Vector4(-1, 0, 0, 0));
        // NaN gets its own case because a comparison such as "less than zero" is false for it, so
        // a plain range check can let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => image.SliceBorders = new Vector4(float.NaN, 0, 0, 0));
        // The same limits have to hold for values that come from JSON, with the property named in
        // the refusal.
        FileRefusal.Expect<ImageBox>(scene, """{ "fillMode": 8 }""", "fillMode");
        FileRefusal.Expect<ImageBox>(scene, """{ "sliceBorders": [4, 4, -4, 4] }""", "sliceBorders");
    }

    /// <summary>
    /// The column sets red and the row sets green, each to 0, 0.5 or 1, and blue singles out the
    /// centre. Cell 5 is column 2, row 1, so its colour is (1, 0.5, 0.2). Two cells thus differ by
    /// about half a channel or more, far beyond what Near tolerates.
    /// </summary>
    private static ColorRgba CellColor(int cell) => new((cell % 3) / 2f, (cell / 3) / 2f, cell == 4 ? 1 : 0.2f);

    private static UiTexture Checker()
    {
        var rgba = new byte[30 * 30 * 4];
        for (int y = 0; y < 30; y++)
        for (int x = 0; x < 30; x++)
        {
            // Integer division finds the cell: pixel (25, 12) gives 12 / 10 * 3 + 25 / 10 = 5.
            var c = CellColor(y / 10 * 3 + x / 10);
            // Rows follow each other from the top with four bytes a pixel, so pixel (25, 12)
            // starts at (12 * 30 + 25) * 4 = 1540.
            int o = (y * 30 + x) * 4;
            (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (c.RByte, c.GByte, c.BByte, 255);
        }
        return new UiTexture(30, 30, rgba);
    }

    /// <summary>
    /// The three channel differences are added up and may reach 12 together, which leaves room for
    /// rounding and filtering. Alpha is not compared.
    /// </summary>
    private static bool Near(SKColor actual, ColorRgba expected) =>
        Math.Abs(actual.Red - expected.RByte) + Math.Abs(actual.Green - expected.GByte) + Math.Abs(actual.Blue - expected.BByte) <= 12;

    /// <summary>
    /// Paints the draw list as the last step left it, so step the host first. The caller owns the
    /// returned bitmap and must dispose it.
    /// </summary>
    internal static SKBitmap Paint(UiScene scene, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var painter = new SkiaPainter();
        painter.Paint(scene.Ui.DrawList, canvas, ColorRgba.Black);
        return bitmap;
    }
}
