/*
 * Feeds the drawing code broken images, a graphic that throws, a missing font and characters
 * without glyphs, and checks that the damage stays local. Most tests here build a scene, record
 * its log, step several frames and then look at the fill colours or draw commands and at the
 * messages. Stepping more than one frame matters: a fault reported on each frame would show up as
 * repeated entries. The texture test instead paints a hand-made draw list onto a small Skia
 * surface and reads pixels back.
 */
using Engine;
using Engine.Text;
using Engine.Ui;
using SkiaSharp;
using static EngineUi.Tests.UiScene;
using TestSupport;

namespace EngineUi.Tests;

/// <summary>A bad file or an odd text must cost only its own area, never the rest of the screen.</summary>
public class BadInputDrawingTests : IDisposable
{
    private static readonly ColorRgba Red = new(1, 0, 0), Blue = new(0, 0, 1), Grey = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own that is created
    /// in the constructor and deleted in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-bad-input-" + Guid.NewGuid().ToString("N"));

    public BadInputDrawingTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Deleting the tree removes the font links one test puts there, not the font files they point
    /// to.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns a list that keeps filling as the scene logs, so callers can read it after any later
    /// step. Messages logged before this call are not in it.
    /// </summary>
    private static List<(string Message, LogType Type)> Record(UiScene scene)
    {
        var log = new List<(string, LogType)>();
        scene.Engine.Log.MessageReceived += (m, _, t) => log.Add((m, t));
        return log;
    }

    [Fact]
    public void Images_and_text_blocks_never_share_a_texture_id_so_each_is_painted_with_its_own_pixels()
    {
        // The ids used to come from two counters; bring both to the same number to show a collision.
        var red = new byte[4 * 4 * 4];
        // Four bytes a pixel: setting the first and the last gives opaque red, with green and blue
        // left at zero.
        for (int i = 0; i < red.Length; i += 4) { red[i] = 255; red[i + 3] = 255; }
        var texture = new UiTexture(4, 4, red);
        var text = new TextImage(4, 4, new byte[16], 1, []);
        // Renews whichever object has the lower id until the two meet. With separate counters at,
        // say, 3 and 7, four renewals bring both to 7, the loop ends and the assertion below
        // fails. With one shared counter the ids only overtake each other, and the loop gives up
        // after 10,000 rounds.
        for (int i = 0; i < 10_000 && texture.Id != text.Id; i++)
        {
            if (text.Id < texture.Id) text = new TextImage(4, 4, new byte[16], 1, []);
            else texture = new UiTexture(4, 4, red);
        }
        Assert.NotEqual(texture.Id, text.Id);

        var opaque = new byte[4 * 4];
        // Full coverage in all 16 pixels, so the blue given to the text command comes out unmixed.
        Array.Fill(opaque, (byte)255);
        text = new TextImage(4, 4, opaque, 1, []);
        var list = new DrawList();
        list.Add(DrawCommand.Image(texture, 0, 0, 4, 4, ColorRgba.White));
        list.Add(DrawCommand.Text(text, 10, 0, Blue));
        using var surface = SKSurface.Create(new SKImageInfo(20, 4, SKColorType.Rgba8888, SKAlphaType.Premul))!;
        using var painter = new SkiaPainter();
        painter.Paint(list, surface.Canvas, ColorRgba.Black);
        using var pixels = surface.Snapshot().PeekPixels();
        // The image covers x 0 to 3 and the text starts at 10, so pixels 2 and 12 lie inside one
        // of them each.
        Assert.Equal(new SKColor(255, 0, 0), pixels.GetPixelColor(2, 2));
        Assert.Equal(new SKColor(0, 0, 255), pixels.GetPixelColor(12, 2));
    }

    [Fact]
    public void A_missing_or_unreadable_image_draws_nothing_is_logged_once_with_its_reason_and_the_rest_of_the_frame_draws()
    {
        using var scene = new UiScene(400, 300);
        var log = Record(scene);
        // Image paths are held inside the program's folder: the files go there.
        var folder = Path.Combine(AppContext.BaseDirectory, "bad-images-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Removes the folder even when an assertion below fails.
        using var cleanUp = new FolderRemover(folder);
        var notAnImage = Path.Combine(Path.GetFileName(folder), "notes.png");
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, notAnImage), "not pixels");
        var page = UiBuilder.Canvas("Page", sortingOrder: 0);
        UiBuilder.Panel(page.SceneObject, "Missing", Red, V(0, 0), V(50, 50), V(100, 100)).TexturePath = Path.Combine(Path.GetFileName(folder), "gone.png");
        UiBuilder.Panel(page.SceneObject, "Garbled", Red, V(0, 0), V(150, 50), V(100, 100)).TexturePath = notAnImage;
        UiBuilder.Panel(page.SceneObject, "After", Grey, V(0, 0), V(250, 50), V(100, 100));
        // Set by content name and not by path, so it takes the other lookup and must fail with
        // that lookup's own message.
        UiBuilder.Panel(page.SceneObject, "Unnamed", Red, V(0, 0), V(350, 50), V(100, 100)).TextureName = "gone.png";
        var modal = UiBuilder.Canvas("Modal", sortingOrder: 10);
        var ok = UiBuilder.Button(modal.SceneObject, "Ok", "OK", Blue, V(0.5f, 0.5f), V(0, 0), V(80, 40));
        int clicks = 0;
        ok.AddClickListener(() => clicks++);

        scene.Host.Step(5);

        // Panels are placed from the bottom left and FillAt counts from the top: a centre 50 above
        // the bottom of a 300-high screen is read at y = 250.
        Assert.Null(scene.FillAt(50, 250));                 // nothing in the image's own area
        Assert.Null(scene.FillAt(150, 250));
        Assert.Null(scene.FillAt(350, 250));                // a content texture that is not there neither
        Assert.Equal(Grey, scene.FillAt(250, 250));         // later graphics and canvases still draw
        Assert.Equal(Blue, scene.FillAt(200, 150));
        scene.Host.ClickButton("Modal/Ok");
        Assert.Equal(1, clicks);
        var errors = log.Where(e => e.Type >= LogType.Error).Select(e => e.Message).ToList();
        // One error for each bad panel. Logging on each of the five frames would give 15.
        Expect.Equal(3, errors.Count, () => string.Join("\n", errors));
        Assert.True(errors.Exists(e => e.Contains("\"Page/Missing\"") && e.Contains("gone.png does not exist")), string.Join("\n", errors));
        Assert.Contains(errors, e => e.Contains("\"Page/Garbled\"") && e.Contains("is not a PNG or JPEG image"));
        Assert.Contains(errors, e => e.Contains("\"Page/Unnamed\"") && e.Contains("no texture named \"gone.png\""));
    }

    private sealed class FolderRemover(string folder) : IDisposable
    {
        public void Dispose() => Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Stands for any graphic with a bug in its drawing. Emit is internal to the engine, so this
    /// override compiles only while the engine shows its internals to this assembly.
    /// </summary>
    private sealed class FailingGraphic : UiGraphic
    {
        internal override void Emit(DrawList list, UiRect rect, float screenHeight, ColorRgba tint) =>
            throw new InvalidOperationException("this graphic cannot draw");
    }

    [Fact]
    public void A_graphic_that_fails_while_drawing_is_logged_once_and_the_rest_of_the_frame_draws()
    {
        using var scene = new UiScene(400, 300);
        var log = Record(scene);
        var page = UiBuilder.Canvas("Page");
        // The box is only an area with no fill; the failing graphic is added to it, so the logged
        // path must be "Page/Hint".
        UiBuilder.Box(page.SceneObject, "Hint", V(0, 0), V(50, 50), V(100, 40)).SceneObject.AddComponent<FailingGraphic>();
        UiBuilder.Panel(page.SceneObject, "After", Grey, V(0, 0), V(250, 50), V(100, 100));

        scene.Host.Step(5);

        Assert.Equal(Grey, scene.FillAt(250, 250));
        // Five frames were stepped, so a single entry means that later failures of the same
        // graphic stay quiet.
        Assert.Single(log, e => e.Type == LogType.Exception && e.Message.Contains("\"Page/Hint\": drawing"));
    }

    [Fact]
    public void A_missing_font_file_is_logged_once_and_the_other_fonts_and_plain_boxes_keep_drawing()
    {
        // Every font but the Arabic one, as links to the real files.
        foreach (var file in Directory.GetFiles(FontLibrary.DefaultDirectory))
            if (Path.GetFileName(file) != FontLibrary.Arabic)
                File.CreateSymbolicLink(Path.Combine(_dir, Path.GetFileName(file)), file);
        using var scene = new UiScene(400, 300);
        var log = Record(scene);
        // Swapped in before any label exists, so no text is shaped with the complete set of fonts
        // first.
        scene.Ui.Texts.Fonts = new FontLibrary(_dir);
        var page = UiBuilder.Canvas("Page");
        UiBuilder.Panel(page.SceneObject, "Box", Grey, V(0, 0), V(250, 50), V(100, 100));
        UiBuilder.Label(page.SceneObject, "Latin", "Checking for updates", 20, ColorRgba.White, V(0, 1), V(100, -20), V(200, 40), language: "en");
        UiBuilder.Label(page.SceneObject, "Arabic", "جارٍ التحقق", 20, ColorRgba.White, V(0, 1), V(100, -80), V(200, 40), language: "ar");

        scene.Host.Step(5);

        Assert.Equal(Grey, scene.FillAt(250, 250));
        var texts = scene.Ui.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(2, texts.Count);
        // Both labels must still give a real image, the Arabic one too, although its own font is
        // gone.
        Assert.All(texts, t => Assert.True(t.TextImage!.Width > 1));
        // The Latin label must not suffer at all: none of its characters may be reported as
        // missing.
        Assert.Empty(scene.Host.Component<TextLabel>("Page/Latin").ImageFor(new UiRect(0, 0, 200, 40)).MissingGlyphs);
        var fontErrors = log.Where(e => e.Message.Contains(FontLibrary.Arabic)).ToList();
        Assert.Equal(LogType.Error, Assert.Single(fontErrors).Type);
        Assert.Contains("fall back to the other fonts", fontErrors[0].Message);
    }

    [Fact]
    public void Characters_no_font_can_draw_are_logged_once_per_label_and_set_of_characters()
    {
        using var scene = new UiScene(400, 300);
        var log = Record(scene);
        var page = UiBuilder.Canvas("Page");
        var label = UiBuilder.Label(page.SceneObject, "Hint", "ქართ 1%", 20, ColorRgba.White, V(0, 1), V(100, -20), V(200, 40), language: "ka");
        // Filters the log afresh on each call, so it can be asked again after every change of
        // text.
        List<string> Warnings() => log.Where(e => e.Type == LogType.Warning && e.Message.Contains("no font can draw")).Select(e => e.Message).ToList();

        scene.Host.Step(3);
        var first = Assert.Single(Warnings());
        Assert.Contains("\"Page/Hint\"", first);
        Assert.Contains("U+10E5 'ქ'", first);
        Assert.Contains("(language \"ka\")", first);

        label.Text = "ქართ 2%";   // the same characters missing: a progress line must not log every change
        scene.Host.Step(3);
        // Only the digit changed, and digits can be drawn: the set of missing characters is the
        // same, so no second warning comes.
        Assert.Single(Warnings());

        label.Text = "ქართ 😀";
        scene.Host.Step(3);
        // The emoji joins the four Georgian letters and makes a new set, which earns a second
        // warning. It takes two chars in the string but must be named as one code point, U+1F600.
        Assert.Equal(2, Warnings().Count);
        Assert.Contains("U+1F600", Warnings()[1]);
    }
}
