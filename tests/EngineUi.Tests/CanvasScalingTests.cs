using System.Numerics;
using Engine;
using Engine.Ui;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

public class CanvasScalingTests
{
    /// <summary>A 720x1280 design with a 200x100 box centred 100 units above the middle and a 30-unit label.</summary>
    private static (UiCanvas Canvas, RectArea Box, TextLabel Label) Page(CanvasMatch match, float blend)
    {
        var canvas = UiBuilder.Canvas("Page");
        canvas.ReferenceSize = V(720, 1280);
        canvas.ScreenMatch = match;
        canvas.MatchWidthOrHeight = blend;
        var box = UiBuilder.Box(canvas.SceneObject, "Box", V(0.5f, 0.5f), V(0, 100), V(200, 100));
        var label = UiBuilder.Label(box.SceneObject, "Text", "Hi", 30, ColorRgba.White, V(0.5f, 0.5f), V(0, 0), V(200, 100));
        return (canvas, box, label);
    }

    [Theory]
    // screen, match, blend -> scale (exact: the screens are chosen so the logs blend to round numbers)
    [InlineData(720, 1280, CanvasMatch.Blend, 0f, 1f)]
    [InlineData(1080, 2400, CanvasMatch.Blend, 0f, 1.5f)]      // a tall phone, by width
    [InlineData(1080, 2400, CanvasMatch.Blend, 1f, 1.875f)]    // by height
    [InlineData(1440, 640, CanvasMatch.Blend, 0.5f, 1f)]       // sqrt(2 * 0.5)
    [InlineData(1280, 720, CanvasMatch.FitInside, 0f, 0.5625f)] // a desktop window: the whole page fits
    [InlineData(1280, 720, CanvasMatch.Cover, 0f, 1.7777778f)]
    public void Design_units_scale_to_the_screen_by_width_height_or_a_blend(int w, int h, CanvasMatch match, float blend, float scale)
    {
        using var scene = new UiScene(w, h);
        var (canvas, box, label) = Page(match, blend);
        scene.Host.Step();
        Assert.Equal(scale, canvas.Scale, 4);
        var r = box.Rect;
        Assert.Equal(200 * scale, r.Width, 2);
        Assert.Equal(100 * scale, r.Height, 2);
        Assert.Equal(w / 2f, r.X + r.Width / 2, 2);
        Assert.Equal(h / 2f + 100 * scale, r.Y + r.Height / 2, 2);
        // Text is shaped at the scaled size: its image is as tall as 30 units would be on this screen.
        var plain = scene.Ui.Texts.Get(new Engine.Text.TextRequest("Hi", "en", 30 * scale, 0, Engine.Text.HorizontalAlign.Left));
        var drawn = label.ImageFor(label.Area!.Rect);
        Assert.Equal((plain.Width, plain.Height), (drawn.Width, drawn.Height));
    }

    [Fact]
    public void Resizing_the_window_or_changing_the_design_lays_the_page_out_again()
    {
        using var scene = new UiScene(720, 1280);
        var (canvas, box, _) = Page(CanvasMatch.FitInside, 0);
        scene.Host.Step();
        Assert.Equal(200, box.Rect.Width, 3);
        scene.Engine.Screen.SetSize(360, 1280);
        scene.Host.Step();
        Assert.Equal(100, box.Rect.Width, 3);
        canvas.ReferenceSize = V(360, 640);
        scene.Host.Step();
        Assert.Equal(200, box.Rect.Width, 3);
        canvas.ReferenceSize = Vector2.Zero; // back to one unit per pixel
        scene.Host.Step();
        Assert.Equal(200, box.Rect.Width, 3);
        Assert.Equal(1, canvas.Scale);
    }

    [Fact]
    public void Bad_design_values_are_refused_from_code_and_from_files()
    {
        using var scene = new UiScene();
        var canvas = UiBuilder.Canvas("C");
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ReferenceSize = V(720, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ReferenceSize = V(float.NaN, 1280));
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.MatchWidthOrHeight = 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ScreenMatch = (CanvasMatch)7);
        Assert.Equal(Vector2.Zero, canvas.ReferenceSize);

        FileRefusal.Expect<UiCanvas>(scene, """{ "referenceSize": [720, -1] }""", "referenceSize");
        FileRefusal.Expect<UiCanvas>(scene, """{ "matchWidthOrHeight": 2 }""", "matchWidthOrHeight");
    }
}
