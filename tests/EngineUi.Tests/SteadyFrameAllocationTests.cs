/*
 * Runs a headless page with fixed texts and a bar that Progress moves on each tick, 60 frames to
 * warm up and 300 measured, and demands that the largest allocation of a measured frame is zero.
 * The layout pass count guards the result: a page that stood still would prove nothing about
 * layout.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using TestSupport;

namespace EngineUi.Tests;

/// <summary>
/// A page whose layout changes every frame (a progress bar moving during a download) and whose texts
/// stay: after the first frames, the engine's own frame statistics must show no byte allocated.
/// </summary>
public class SteadyFrameAllocationTests
{
    [Fact]
    public void A_frame_that_lays_out_a_moving_bar_allocates_nothing()
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, ScreenWidth = 720, ScreenHeight = 1280 });
        var ui = UiSystem.For(host.Engine);
        var canvas = UiBuilder.Canvas("Page");
        var full = new SceneObject("Background", canvas.SceneObject);
        full.AddComponent<RectArea>();
        full.AddComponent<ImageBox>().Color = ColorRgba.Black;
        UiBuilder.Label(canvas.SceneObject, "Status", "Downloading resources, please do not exit the game!", 28, ColorRgba.White,
            new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(640, 60));
        var bar = UiBuilder.Bar(canvas.SceneObject, "Bar", ColorRgba.Black, ColorRgba.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 30));
        bar.SceneObject.AddComponent<Progress>().Bar = bar;

        host.Step(60);
        // Resetting after the warm-up keeps the allocations of the first frames out of the maximum
        // checked below.
        host.Engine.FrameStats.Reset();
        long passes = ui.LayoutPasses;
        host.Step(300);

        Assert.True(ui.LayoutPasses - passes >= 300, $"the bar did not lay the page out again every frame ({ui.LayoutPasses - passes} passes)");
        var allocated = host.Engine.FrameStats.Allocated;
        Expect.Equal(0, allocated.Max, () => $"a steady frame allocated: {host.Engine.FrameStats.Summary()}");
    }

    private sealed class Progress : Component
    {
        public ValueBar? Bar { get; set; }

        /// <summary>
        /// The remainder keeps the value below 1. All 360 frames together add about 0.36, in steps
        /// that change the value each time.
        /// </summary>
        protected override void Tick() => Bar!.Value = (Bar.Value + 0.001f) % 1;
    }
}
