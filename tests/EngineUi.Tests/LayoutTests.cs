/*
 * Checks how RectArea works out rectangles from anchors and offsets, when layout runs again, and
 * where text and textures land inside their areas. Area rectangles are read straight from Rect and
 * have their origin at the lower left with y going up. Placement of text and images is read from
 * the draw list after a host step, where y goes down from the top, so expected values have to be
 * flipped between the two.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

public class LayoutTests
{
    /// <summary>
    /// Each corner is the parent's size times the anchor plus the offset. In the third row the
    /// lower left is 0.5 * 400 - 50 = 150 and 0.5 * 300 - 10 = 140, and the upper right is 250 and
    /// 160, giving 100x20. In the last row the upper right falls below the lower left, so the size
    /// stops at 0 instead of turning negative.
    /// </summary>
    [Theory]
    // anchors lower-left, upper-right; offsets lower-left, upper-right; expected x, y, w, h (parent 0,0,400,300)
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 400f, 300f)]
    [InlineData(0f, 0f, 1f, 1f, 10f, 20f, -30f, -40f, 10f, 20f, 360f, 240f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, -50f, -10f, 50f, 10f, 150f, 140f, 100f, 20f)]
    [InlineData(0f, 1f, 1f, 1f, 0f, -60f, 0f, 0f, 0f, 240f, 400f, 60f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 0f, 0f, 100f, 0f, 200f, 150f)]
    [InlineData(0f, 0f, 0f, 0f, 50f, 50f, 10f, 10f, 50f, 50f, 0f, 0f)] // inverted corners give an empty rectangle
    public void Corners_hang_on_anchors_moved_by_pixel_offsets(float ax0, float ay0, float ax1, float ay1,
        float ox0, float oy0, float ox1, float oy1, float x, float y, float w, float h)
    {
        using var scene = new UiScene(400, 300);
        // The object has no parent and no canvas, so its area is measured against the 400x300
        // screen.
        var root = new SceneObject("Root");
        var area = root.AddComponent<RectArea>();
        area.AnchorLowerLeft = V(ax0, ay0);
        area.AnchorUpperRight = V(ax1, ay1);
        area.LowerLeftOffset = V(ox0, oy0);
        area.UpperRightOffset = V(ox1, oy1);
        // No step has run, so reading Rect has to work out the layout itself.
        Assert.Equal(new UiRect(x, y, w, h), area.Rect);
    }

    [Fact]
    public void Children_follow_their_parent_and_layout_runs_only_when_something_changed()
    {
        using var scene = new UiScene(1080, 2400);
        var canvas = UiBuilder.Canvas("Page");
        var group = new SceneObject("PageGroup", canvas.SceneObject).AddComponent<RectArea>();
        var child = new SceneObject("Hint", group.SceneObject).AddComponent<RectArea>();
        // The upper-right corner keeps its default at the parent's top right. Moving the
        // lower-left anchor to the top edge and 100 down leaves a full-width strip 100 high, from
        // 2300 to 2400.
        child.AnchorLowerLeft = V(0, 1);
        child.LowerLeftOffset = V(0, -100);
        scene.Host.Step(2);
        Assert.Equal(new UiRect(0, 2300, 1080, 100), child.Rect);

        // The count is taken after the layout has settled, so the ten idle steps that follow must
        // not add a pass.
        long passes = scene.Ui.LayoutPasses;
        scene.Host.Step(10);
        Assert.Equal(passes, scene.Ui.LayoutPasses);

        // The loading page moves its top edge below a 100-pixel unsafe area plus 20.
        group.UpperRightOffset = V(group.UpperRightOffset.X, -(2400 - 2300 + 20));
        scene.Host.Step();
        // One pass covers both the changed group and the child that depends on it.
        Assert.Equal(passes + 1, scene.Ui.LayoutPasses);
        // The group's top edge is now at 2400 - 120 = 2280, and the strip hangs 100 below it, at
        // 2180.
        Assert.Equal(new UiRect(0, 2180, 1080, 100), child.Rect);

        scene.Engine.Screen.SetSize(1000, 2000);
        scene.Host.Step();
        // The offsets stay in pixels while the anchors follow the new size: 2000 - 120 - 100 =
        // 1780, and the width becomes 1000.
        Assert.Equal(new UiRect(0, 1780, 1000, 100), child.Rect);
    }

    [Fact]
    public void An_area_on_an_inactive_object_is_still_worked_out_when_asked()
    {
        using var scene = new UiScene(400, 300);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<RectArea>();
        scene.Host.Step();
        // The child is made after the step, under a parent that was inactive during it, so its
        // rectangle depends on the parent's being worked out on request.
        var child = new SceneObject("Child", hidden).AddComponent<RectArea>();
        Assert.Equal(new UiRect(0, 0, 400, 300), child.Rect);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom)]
    public void Text_is_placed_in_its_area_by_its_alignment(HorizontalAlign h, VerticalAlign v)
    {
        using var scene = new UiScene(400, 300);
        var label = UiBuilder.Label(UiBuilder.Canvas("Ui").SceneObject, "Hint", "Loading...", 20, ColorRgba.White,
            V(0, 0), V(150, 100), V(200, 100), h); // area x 50..250, y-down 150..250
        label.VerticalAlign = v;
        scene.Host.Step();
        var text = Assert.Single(scene.Ui.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Text);
        // The width and height come from the command because they depend on the font. The test
        // therefore checks the edge or centre that the alignment fixes, within one pixel.
        float expectedX = h switch { HorizontalAlign.Left => 50, HorizontalAlign.Center => 150 - text.Width / 2, _ => 250 - text.Width };
        float expectedY = v switch { VerticalAlign.Top => 150, VerticalAlign.Middle => 200 - text.Height / 2, _ => 250 - text.Height };
        Assert.InRange(text.X, expectedX - 1, expectedX + 1);
        Assert.InRange(text.Y, expectedY - 1, expectedY + 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => label.FontSize = 0);
    }

    /// <summary>
    /// Keeping the ratio halves the 200x100 texture to 100x50, and the 50 rows left over are split
    /// evenly, so y moves from 150 to 175.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, 150f, 100f, 100f)]
    [InlineData(true, 50f, 175f, 100f, 50f)]
    public void A_texture_stretches_over_its_area_or_keeps_its_aspect_ratio_centred(bool keep, float x, float y, float w, float h)
    {
        using var scene = new UiScene(400, 300);
        var image = UiBuilder.Panel(UiBuilder.Canvas("Ui").SceneObject, "Logo", ColorRgba.White, V(0, 0), V(100, 100), V(100, 100));
        image.Texture = new UiTexture(200, 100, new byte[200 * 100 * 4]);
        image.FillMode = keep ? ImageFill.FitInside : ImageFill.Stretch;
        scene.Host.Step();
        var c = Assert.Single(scene.Ui.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Image);
        Assert.Equal((x, y, w, h), (c.X, c.Y, c.Width, c.Height));
    }

    [Fact]
    public void Anchors_outside_the_parent_are_refused()
    {
        using var scene = new UiScene();
        var area = new SceneObject("A").AddComponent<RectArea>();
        // Anchors are fractions of the parent from 0 to 1, so 1.5 is out of range, and NaN must be
        // refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => area.AnchorUpperRight = V(1.5f, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => area.AnchorLowerLeft = V(float.NaN, 0));
        // The refused value was not stored: the anchor still has its default of (1, 1).
        Assert.Equal(Vector2.One, area.AnchorUpperRight);
    }
}
