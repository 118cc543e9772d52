/*
 * Tests the filter that removes draw commands hidden under later opaque ones. Each case in Frames
 * fills a DrawList, passes it to UncoveredCommands.Of and compares the result with the commands
 * expected to stay, in their drawing order. Textures made by Texture differ in alpha only, which
 * decides whether an image can cover. A second test repeats similar frames with one
 * UncoveredCommands object and measures that, once warm, they allocate no memory.
 */
using Engine;
using Engine.Hosting;
using Engine.Ui;

namespace EngineUi.Tests;

/// <summary>What a frame's draw list keeps once later opaque commands have painted over the rest.</summary>
public class UncoveredCommandsTests
{
    private static readonly ColorRgba Opaque = ColorRgba.Parse("#3050C0");
    private static readonly ColorRgba Spark = ColorRgba.Parse("#FFE7A880");
    private static readonly ColorRgba White = ColorRgba.Parse("#FFFFFF");

    /// <summary>10x10 texels, opaque but for the top row, which is transparent.</summary>
    private static readonly UiTexture TopRowClear = Texture(10, 10, (_, y) => y == 0 ? (byte)0 : (byte)255);

    /// <summary>3x1 texels: the left one transparent, the two others opaque (a slice next to a clear border).</summary>
    private static readonly UiTexture LeftClear = Texture(3, 1, (x, _) => x == 0 ? (byte)0 : (byte)255);

    private static readonly UiTexture AllOpaque = Texture(8, 8, (_, _) => 255);

    /// <summary>
    /// The last column holds the indices of the commands that stay. A disc at x 97 with radius 5
    /// reaches 102, past a fill ending at 100, and stays; at 95 it ends exactly at 100 and goes.
    /// TopRowClear over 100 pixels has its first two row centres at 5 and 15, so blending with the
    /// clear row ends at 15: a disc spanning 12-16 stays, one spanning 21-25 goes. The two-texel
    /// part of LeftClear is 50 pixels a texel, so its clear neighbour reaches half a texel, 25
    /// pixels, inwards.
    /// </summary>
    public static TheoryData<string, DrawCommand[], int[]> Frames => new()
    {
        { "an opaque fill drops a disc under it", [Disc(50, 50, 5), DrawCommand.Fill(0, 0, 100, 100, Opaque)], [1] },
        { "a fill that lets anything through drops nothing", [Disc(50, 50, 5), DrawCommand.Fill(0, 0, 100, 100, Opaque with { A = 0.99f })], [0, 1] },
        { "a disc reaching past the fill's edge stays", [Disc(97, 50, 5), DrawCommand.Fill(0, 0, 100, 100, Opaque)], [0, 1] },
        { "a disc exactly inside the fill's edges goes", [Disc(95, 95, 5), DrawCommand.Fill(0, 0, 100, 100, Opaque)], [1] },
        { "only what comes later covers", [DrawCommand.Fill(0, 0, 100, 100, Opaque), Disc(50, 50, 5)], [0, 1] },
        { "two opaque fills cover together what lies across their seam",
            [Disc(50, 50, 5), DrawCommand.Fill(0, 0, 100, 50, Opaque), DrawCommand.Fill(0, 50, 100, 50, Opaque)], [1, 2] },
        { "two fills with a gap between them cover nothing across it",
            [Disc(50, 50, 5), DrawCommand.Fill(0, 0, 100, 49.5f, Opaque), DrawCommand.Fill(0, 50, 100, 50, Opaque)], [0, 1, 2] },
        { "a covered fill goes too, and what it covered with it",
            [Disc(50, 50, 5), DrawCommand.Fill(40, 40, 20, 20, Opaque), DrawCommand.Fill(0, 0, 100, 100, Opaque)], [2] },
        { "a disc is no cover", [Disc(50, 50, 2), DrawCommand.Disc(50, 50, 40, Opaque)], [0, 1] },
        { "an opaque image covers", [Disc(50, 50, 5), DrawCommand.Image(AllOpaque, 0, 0, 100, 100, White)], [1] },
        { "an opaque image covers up to its rectangle's edge at the texture's edge", [Disc(5, 5, 5), DrawCommand.Image(AllOpaque, 0, 0, 100, 100, White)], [1] },
        { "a tint that lets anything through makes an image no cover",
            [Disc(50, 50, 5), DrawCommand.Image(AllOpaque, 0, 0, 100, 100, White with { A = 0.995f })], [0, 1] },
        // Ten window pixels a texel: the top row is clear, and the filter blends it into pixels down to 15.
        { "what shows through a clear row stays", [Disc(50, 4, 2), DrawCommand.Image(TopRowClear, 0, 0, 100, 100, Opaque)], [0, 1] },
        { "what lies where the filter still reads a clear row stays", [Disc(50, 14, 2), DrawCommand.Image(TopRowClear, 0, 0, 100, 100, Opaque)], [0, 1] },
        { "what lies where only opaque texels are read goes", [Disc(50, 23, 2), DrawCommand.Image(TopRowClear, 0, 0, 100, 100, Opaque)], [1] },
        // Drawing only the opaque texels still reads the clear one beside them near the left edge.
        { "a part's clear neighbour shows at its edge",
            [Disc(5, 50, 2), DrawCommand.Image(LeftClear, new SourceRect(1, 0, 2, 1), 0, 0, 100, 100, Opaque)], [0, 1] },
        { "a part's opaque middle covers",
            [Disc(80, 50, 2), DrawCommand.Image(LeftClear, new SourceRect(1, 0, 2, 1), 0, 0, 100, 100, Opaque)], [1] },
        { "what is off the screen goes", [DrawCommand.Fill(800, 0, 10, 10, Opaque), Disc(50, 50, 5)], [1] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_keeps_what_shows(string _, DrawCommand[] frame, int[] kept)
    {
        var list = new DrawList();
        // Sets the screen size for the frame, which has to come before the commands are added.
        // With a width of 720, the fill at x 800 lies outside.
        list.Clear(720, 1280);
        foreach (var c in frame) list.Add(c);
        // A new object for each case, so the first answer cannot rest on anything remembered from
        // another frame.
        var uncovered = new UncoveredCommands();
        Assert.Equal(kept.Select(i => frame[i]), uncovered.Of(list).ToArray());
        // The same list again, as on the next frame: the same answer from what it remembers.
        Assert.Equal(kept.Select(i => frame[i]), uncovered.Of(list).ToArray());
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var list = new DrawList();
        list.Clear(720, 1280);
        // Kept across the frames, since what it remembers is what lets later ones run without
        // allocating.
        var uncovered = new UncoveredCommands();
        for (int frame = 0; frame < 4; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            list.Clear(720, 1280);
            // The discs lie within x 97-152 and y 97-106, and move down a pixel each frame, so the
            // list is not identical to the one before.
            for (int i = 0; i < 300; i++) list.Add(Disc(100 + i % 50, 100 + frame, 3));
            // At 40 pixels a texel, the clear row blends in down to y 60. The discs start at 97,
            // so this image hides all 300.
            list.Add(DrawCommand.Image(TopRowClear, 0, 0, 400, 400, Opaque));
            // Starts at x 400, beside the first image, so neither covers the other and both stay:
            // the 2 expected below.
            list.Add(DrawCommand.Image(LeftClear, new SourceRect(1, 0, 2, 1), 400, 0, 100, 100, Opaque));
            // Reads the length alone, because copying the result with ToArray would allocate
            // inside the measured part.
            int kept = uncovered.Of(list).Length;
            // Taken before the assertions, so that whatever they allocate is not counted.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(2, kept);
            // The first two frames fill the caches and warm the runtime up.
            if (frame > 1) Assert.Equal(0, allocated);
        }
    }

    private static DrawCommand Disc(float x, float y, float r) => DrawCommand.Disc(x, y, r, Spark);

    /// <summary>
    /// Builds a uniform grey image whose alpha comes from the callback, called with x and y counted
    /// from the left and the top.
    /// </summary>
    private static UiTexture Texture(int w, int h, Func<int, int, byte> alpha)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes a texel, row by row: in a texture 10 wide, texel (3, 1) starts at (1
                // * 10 + 3) * 4 = 52 and has its alpha at 55.
                int i = (y * w + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 200;
                rgba[i + 3] = alpha(x, y);
            }
        return new UiTexture(w, h, rgba);
    }
}
