/*
 * Checks that a group's alpha fades all that is drawn beneath it, can be animated while game time
 * stands still, and refuses values outside 0 to 1. Fading is judged by painting the scene and
 * reading grey levels; the tween is judged by the property alone.
 */
using Engine;
using Engine.Ui;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

public class GroupAlphaTests
{
    /// <summary>
    /// With both at 0.5 the black layer has alpha 0.25, so the white page shows as 255 * 0.75 =
    /// 191.25.
    /// </summary>
    [Theory]
    // A black dim layer over a white page: grey = 255 * (1 - outer * inner).
    [InlineData(1f, 1f, 0)]
    [InlineData(0.5f, 1f, 128)]
    [InlineData(0.5f, 0.5f, 191)]   // nested groups multiply
    [InlineData(0f, 1f, 255)]
    public void A_group_fades_its_whole_sub_tree_nested_canvases_too(float outer, float inner, int grey)
    {
        using var scene = new UiScene(200, 100);
        var page = UiBuilder.Canvas("Page");
        UiBuilder.Panel(page.SceneObject, "White", ColorRgba.White, V(0, 0), V(100, 50), V(200, 100));
        var modal = UiBuilder.Canvas("Modal", sortingOrder: 1);
        modal.SceneObject.AddComponent<UiGroup>().Alpha = outer;
        var dim = UiBuilder.Panel(modal.SceneObject, "Dim", ColorRgba.Black, V(0, 0), V(50, 50), V(100, 100));
        dim.SceneObject.AddComponent<UiGroup>().Alpha = inner;
        // A canvas nested under the group is its own layer, and fades all the same.
        var nested = UiBuilder.Canvas("Frame", sortingOrder: 2, parent: modal.SceneObject);
        // Dim covers x 0 to 100 and this box x 100 to 200, so the pixels at 50 and 150 test the
        // plain child and the nested canvas separately. Both sit under outer and carry inner, so
        // they must give the same grey, within 2 levels for rounding.
        UiBuilder.Panel(nested.SceneObject, "Box", ColorRgba.Black, V(0, 0), V(150, 50), V(100, 100));
        nested.SceneObject.AddComponent<UiGroup>().Alpha = inner;
        scene.Host.Step();

        using var picture = ImageFillTests.Paint(scene, 200, 100);
        foreach (var x in new[] { 50, 150 })
            Assert.InRange(picture.GetPixel(x, 50).Red, grey - 2, grey + 2);
        // A transparent cover still takes the pointer; the fade does not open what lies under it.
        Assert.Equal(3, scene.Ui.DrawList.TargetCount);
    }

    [Fact]
    public void A_tween_on_unscaled_time_fades_a_dim_layer_in_while_the_game_is_paused()
    {
        using var scene = new UiScene(200, 100);
        var group = UiBuilder.Canvas("Dim").SceneObject.AddComponent<UiGroup>();
        group.Alpha = 0;
        // Stops scaled time altogether, so only a tween on unscaled time can move.
        scene.Engine.Time.TimeScale = 0;
        scene.Engine.Tweens.To(() => group.Alpha, a => group.Alpha = a, 0.6f, 0.25f, unscaledTime: true).LinkTo(group);
        // Twice the tween's 0.25 seconds, so it has ended and must rest on 0.6 without
        // overshooting.
        scene.Host.StepSeconds(0.5);
        Assert.Equal(0.6f, group.Alpha, 4);
    }

    [Fact]
    public void Group_alpha_is_checked_in_code_and_in_files()
    {
        using var scene = new UiScene();
        var group = new SceneObject("G").AddComponent<UiGroup>();
        Assert.Throws<ArgumentOutOfRangeException>(() => group.Alpha = 1.5f);
        // NaN needs its own check, since comparing it with either bound is false.
        Assert.Throws<ArgumentOutOfRangeException>(() => group.Alpha = float.NaN);
        FileRefusal.Expect<UiGroup>(scene, """{ "alpha": -0.5 }""", "alpha");
    }
}
