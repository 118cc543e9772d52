/*
 * Checks what ends up on top when canvases, nested canvases, child graphics and particles share a
 * screen. Scenes are stepped to rebuild the draw list, which is then read by colour at a point or
 * by the position and kind of its commands. Order changes made in the middle of a test need
 * another Step before they can be seen. Layout positions count up from the bottom left, whereas
 * points in the draw list count down from the top.
 */
using Engine;
using Engine.Ui;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

public class DrawOrderTests
{
    private static readonly ColorRgba Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Grey = new(0.5f, 0.5f, 0.5f);

    [Fact]
    public void Canvases_draw_by_sorting_order_and_nested_canvases_as_their_own_layer()
    {
        using var scene = new UiScene(400, 300);
        var high = UiBuilder.Canvas("High", sortingOrder: 10);
        UiBuilder.Panel(high.SceneObject, "Red", Red, V(0.5f, 0.5f), V(0, 0), V(100, 100));
        var low = UiBuilder.Canvas("Low", sortingOrder: 0);
        UiBuilder.Panel(low.SceneObject, "Green", Green, V(0.5f, 0.5f), V(0, 0), V(200, 200));
        // Nested under the low canvas, but ordered above everything.
        var nested = UiBuilder.Canvas("Nested", sortingOrder: 20, parent: low.SceneObject);
        // Covers x 220 to 260, overlapping both the red panel (150 to 250) and the green one (100
        // to 300), so x 240 tests all three layers.
        UiBuilder.Panel(nested.SceneObject, "Blue", Blue, V(0.5f, 0.5f), V(40, 0), V(40, 40));
        // A sibling added after its parent's graphic draws over it.
        var parentPanel = UiBuilder.Panel(low.SceneObject, "Grey", Grey, V(0, 0), V(20, 20), V(40, 40));
        UiBuilder.Panel(parentPanel.SceneObject, "ChildRed", Red, V(0.5f, 0.5f), V(0, 0), V(10, 10));
        scene.Host.Step();

        Assert.Equal(Red, scene.FillAt(200, 150));    // high over low
        Assert.Equal(Green, scene.FillAt(120, 150));  // only low there
        Assert.Equal(Blue, scene.FillAt(240, 150));   // nested canvas over the high one
        // The grey panel is centred 20 units above the bottom, which is 300 - 20 = 280 from the
        // top. The child covers only the middle 10 units, so (5, 295) still shows the parent.
        Assert.Equal(Red, scene.FillAt(20, 280));     // child over parent
        Assert.Equal(Grey, scene.FillAt(5, 295));

        high.SortingOrder = -5;
        scene.Host.Step();
        Assert.Equal(Green, scene.FillAt(200, 150));
        nested.SceneObject.SetActive(false);
        scene.Host.Step();
        // Red also reaches x 240, but since the change to -5 it lies under green, so green is what
        // the hidden canvas uncovers.
        Assert.Equal(Green, scene.FillAt(240, 150));
    }

    [Fact]
    public void Sorted_renderers_interleave_with_canvases_and_honour_the_mask()
    {
        using var scene = new UiScene(400, 300);
        var canvas = UiBuilder.Canvas("Ui", sortingOrder: 5);
        UiBuilder.Panel(canvas.SceneObject, "Back", Grey, V(0, 0), V(200, 150), V(400, 300));
        var maskArea = UiBuilder.Box(canvas.SceneObject, "Mask", V(0.5f, 0.5f), V(0, 0), V(60, 60));
        maskArea.SceneObject.AddComponent<UiMask>();
        var fx = UiBuilder.Box(maskArea.SceneObject, "Effect", V(0.5f, 0.5f), V(0, 0), V(10, 10));
        var particles = fx.SceneObject.AddComponent<ParticleRenderer>();
        // A fixed seed makes the particles fly the same way on each run, so the counts below do
        // not vary.
        particles.Seed = 7;
        particles.EmissionRate = 200;
        // At 120 units a second a particle covers the 30 units from the centre to the mask's edge
        // in 0.25 seconds, well within its lifetime of 1, so some get outside.
        particles.Speed = 120;
        particles.Lifetime = 1;

        particles.SortingOrder = 3; // under the canvas
        scene.Host.Step(30);
        Assert.True(particles.LiveParticles > 50);
        // Later commands are drawn over earlier ones, so comparing the first disc with the first
        // fill tells whether the particles lie under or over the canvas.
        int IndexOfFirst(DrawKind kind) { int i = 0; foreach (var c in scene.Ui.DrawList.Commands) { if (c.Kind == kind) return i; i++; } return -1; }
        Assert.True(IndexOfFirst(DrawKind.Disc) < IndexOfFirst(DrawKind.Fill));
        particles.SortingOrder = 6;
        scene.Host.Step();
        Assert.True(IndexOfFirst(DrawKind.Disc) > IndexOfFirst(DrawKind.Fill));

        int Count(Func<float, float, bool> where)
        {
            int n = 0;
            foreach (var c in scene.Ui.DrawList.Commands)
                if (c.Kind == DrawKind.Disc && where(c.X, c.Y)) n++;
            return n;
        }
        // The 60x60 mask centred at (200, 150). The y bounds include the other end than the x
        // bounds because y is flipped: a lower edge included at 120 from the bottom becomes 180
        // from the top.
        static bool Inside(float x, float y) => x >= 170 && x < 230 && y > 120 && y <= 180;
        int all = Count((_, _) => true);
        Assert.True(Count((x, y) => !Inside(x, y)) > 0, "particles should fly past the mask");

        particles.MaskInteraction = MaskInteraction.VisibleInsideMask;
        scene.Host.Step();
        // Without this check, the zero count that follows would also pass if masking removed all
        // the particles.
        Assert.True(Count((_, _) => true) > 0);
        Assert.Equal(0, Count((x, y) => !Inside(x, y)));
        particles.MaskInteraction = MaskInteraction.VisibleOutsideMask;
        scene.Host.Step();
        Assert.True(Count((_, _) => true) > 0);
        Assert.Equal(0, Count(Inside));
        Assert.True(all > 0);
    }
}
