/*
 * Drives buttons and bars in a small scene with no real pointer, to pin down when a click counts
 * and how a bar turns its value into a filled width. Pointer events go in through DispatchPointer
 * or the host's ClickButton, and results are read from click counters, the log, the draw list and
 * the bar's areas. Scene objects show up in the draw list after a Step, so tests step after
 * building or changing what they are about to look at.
 */
using Engine;
using Engine.Ui;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

public class ButtonAndBarTests
{
    private static readonly ColorRgba Blue = new(0, 0, 1);

    [Fact]
    public void A_press_and_release_over_the_button_clicks_it_and_tints_show_hover_and_press()
    {
        using var scene = new UiScene(400, 300);
        var canvas = UiBuilder.Canvas("Ui");
        var button = UiBuilder.Button(canvas.SceneObject, "Go", "Go", Blue, V(0.5f, 0.5f), V(0, 0), V(100, 40));
        button.HoverTint = new ColorRgba(0.5f, 0.5f, 0.5f);
        // Different greys make the two states distinguishable: a tint multiplies the blue fill, so
        // hovering gives 1 * 0.5 = 0.5 blue and pressing gives 0.25.
        button.PressedTint = new ColorRgba(0.25f, 0.25f, 0.25f);
        int clicks = 0;
        Action onClick = () => clicks++;
        button.AddClickListener(onClick);
        scene.Host.Step();

        scene.Ui.DispatchPointer(200, 150, down: false);
        scene.Host.Step();
        Assert.Equal(new ColorRgba(0, 0, 0.5f), scene.FillAt(200, 150));
        scene.Ui.DispatchPointer(200, 150, down: true);
        scene.Host.Step();
        Assert.Equal(new ColorRgba(0, 0, 0.25f), scene.FillAt(200, 150));
        // The release is 10 and 5 units away from the press but still on the 100x40 button centred
        // at (200, 150), so it completes the click. The listener has run by the time
        // DispatchPointer returns; no Step is needed before counting.
        scene.Ui.DispatchPointer(210, 155, down: false);
        Assert.Equal(1, clicks);

        // Pressing on the button and releasing elsewhere is no click; nor is a click beside it.
        scene.Ui.DispatchPointer(200, 150, down: true);
        scene.Ui.DispatchPointer(10, 10, down: false);
        scene.Ui.DispatchPointer(10, 10, down: true);
        scene.Ui.DispatchPointer(10, 10, down: false);
        Assert.Equal(1, clicks);

        button.RemoveClickListener(onClick);
        // The removed delegate must be the same instance that was added, hence the onClick
        // variable. The host can still click the button; only the count stays put.
        scene.Host.ClickButton("Ui/Go");
        Assert.Equal(1, clicks);
        Assert.Equal("Go", scene.Host.ReadText("Ui/Go"));
        Assert.Same(button.Label, scene.Host.Component<TextLabel>("Ui/Go/Text"));
    }

    [Fact]
    public void A_cover_drawn_over_a_button_takes_its_clicks_and_inactive_buttons_do_not_click()
    {
        using var scene = new UiScene(400, 300);
        var canvas = UiBuilder.Canvas("Ui");
        var button = UiBuilder.Button(canvas.SceneObject, "Go", "Go", Blue, V(0.5f, 0.5f), V(0, 0), V(100, 40));
        int clicks = 0;
        button.AddClickListener(() => clicks++);
        var coverCanvas = UiBuilder.Canvas("Cover", sortingOrder: 1);
        // Half transparent on purpose: the cover takes the pointer because it is drawn on top, not
        // because it hides the button.
        UiBuilder.Panel(coverCanvas.SceneObject, "Mask", new ColorRgba(0, 0, 0, 0.5f), V(0.5f, 0.5f), V(0, 0), V(400, 300));
        scene.Host.Step();

        var error = Assert.Throws<InvalidOperationException>(() => scene.Host.ClickButton("Ui/Go"));
        Assert.Contains("covered", error.Message);
        scene.Ui.DispatchPointer(200, 150, true);
        scene.Ui.DispatchPointer(200, 150, false);
        Assert.Equal(0, clicks);

        // The Step after hiding the cover refreshes the layout before the button is clicked again.
        coverCanvas.SceneObject.SetActive(false);
        scene.Host.Step();
        scene.Host.ClickButton("Ui/Go");
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // Click reports by its return value that nothing happened, while the host's ClickButton
        // throws for the same button.
        Assert.False(button.Click());
        Assert.Throws<InvalidOperationException>(() => scene.Host.ClickButton("Ui/Go"));
        button.Interactable = true;
        button.SceneObject.SetActive(false);
        Assert.False(button.Click());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var scene = new UiScene();
        var button = UiBuilder.Button(UiBuilder.Canvas("Ui").SceneObject, "Go", "Go", Blue, V(0.5f, 0.5f), V(0, 0), V(100, 40));
        var log = new List<string>();
        scene.Engine.Log.MessageReceived += (message, _, _) => log.Add(message);
        int later = 0;
        // The throwing listener is added first, so the second one only runs if the failure is
        // caught per listener. Click still returns true.
        button.AddClickListener(() => throw new InvalidOperationException("boom"));
        button.AddClickListener(() => later++);
        Assert.True(button.Click());
        Assert.Equal(1, later);
        Assert.Contains(log, m => m.Contains("boom"));
    }

    /// <summary>
    /// Fraction is (value - min) / (max - min) after clamping: for 20..40 set to 25 that is 5 / 20
    /// = 0.25, a fill 50 wide. The last row has an empty range, where 9 clamps to 5 and the
    /// fraction is 0 instead of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 50f, 50f, 0.5f)]
    [InlineData(0f, 100f, 150f, 100f, 1f)]
    [InlineData(0f, 100f, -3f, 0f, 0f)]
    [InlineData(20f, 40f, 25f, 25f, 0.25f)]
    [InlineData(5f, 5f, 9f, 5f, 0f)]
    public void A_bar_keeps_its_value_in_range_and_its_fill_spans_that_fraction(float min, float max, float set, float value, float fraction)
    {
        using var scene = new UiScene(400, 300);
        var bar = UiBuilder.Bar(UiBuilder.Canvas("Ui").SceneObject, "Bar", ColorRgba.Black, Blue, V(0, 0), V(100, 10), V(200, 20), min, max);
        bar.Value = set;
        scene.Host.Step();
        Assert.Equal(value, bar.Value);
        Assert.Equal(fraction, bar.NormalizedValue, 5);
        Assert.Equal(200 * fraction, bar.FillArea!.Rect.Width, 3);
        // NaN has no place in any range, so it is refused instead of clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => bar.Value = float.NaN);
    }
}
