/*
 * Checks that JSON data becomes configured UI components and that bad values in it are refused.
 * One test parses an object template, instantiates it in a headless UiScene, steps the host and
 * then reads back fields, laid-out rectangles and draw commands. The other parses a scene
 * document, expects the load to throw and confirms that the object already in the scene survives.
 * Each test makes and disposes its own scene, so they share no state.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.Ui;

namespace EngineUi.Tests;

public class TemplateTests
{
    [Fact]
    public void A_template_file_configures_the_ui_components_and_their_references()
    {
        using var scene = new UiScene(400, 300);
        // Objects give their parent by id, while the lookups below use paths of names: "group"
        // here is "Page/PageGroup" there. The slider's fillArea points to "fill", an id on a
        // component rather than on an object, and one that comes later in the file, so references
        // have to work forwards too.
        const string json = """
            { "objects": [
              { "id": "root", "name": "Page", "components": [
                { "type": "Engine.Ui.RectArea" }, { "type": "Engine.Ui.UiCanvas", "fields": { "sortingOrder": 3 } } ] },
              { "id": "group", "name": "PageGroup", "parent": "root", "components": [
                { "type": "Engine.Ui.RectArea", "fields": { "anchorLowerLeft": [0, 0], "anchorUpperRight": [1, 1], "upperRightOffset": [0, -40] } } ] },
              { "id": "hint", "name": "Hint", "parent": "group", "components": [
                { "type": "Engine.Ui.RectArea", "fields": { "anchorLowerLeft": [0, 1], "lowerLeftOffset": [0, -50] } },
                { "type": "Engine.Ui.TextLabel", "fields": { "text": "Checking for updates...", "fontSize": 20, "color": "#FFCC00",
                  "horizontalAlign": "Center", "verticalAlign": "Top", "wraps": false, "language": "en" } } ] },
              { "id": "bar", "name": "Slider", "parent": "group", "components": [
                { "type": "Engine.Ui.RectArea", "fields": { "anchorLowerLeft": [0, 0], "anchorUpperRight": [1, 0], "upperRightOffset": [0, 20] } },
                { "type": "Engine.Ui.ImageBox", "fields": { "color": "#202020" } },
                { "type": "Engine.Ui.ValueBar", "fields": { "minValue": 0, "maxValue": 100, "value": 250, "fillArea": { "ref": "fill" } } } ] },
              { "name": "Fill", "parent": "bar", "components": [
                { "id": "fill", "type": "Engine.Ui.RectArea" }, { "type": "Engine.Ui.ImageBox", "fields": { "color": "#00FF00" } } ] },
              { "name": "FixBtn", "parent": "group", "components": [
                { "type": "Engine.Ui.RectArea", "fields": { "anchorLowerLeft": [0.5, 0.5], "anchorUpperRight": [0.5, 0.5], "lowerLeftOffset": [-40, -20], "upperRightOffset": [40, 20] } },
                { "type": "Engine.Ui.ImageBox", "fields": { "fillMode": "FitInside" } },
                { "type": "Engine.Ui.PushButton", "fields": { "hoverTint": "#808080", "interactable": true } } ] },
              { "name": "Sparks", "parent": "group", "components": [
                { "type": "Engine.Ui.RectArea" },
                { "type": "Engine.Ui.ParticleRenderer", "fields": { "sortingOrder": 7, "maskInteraction": "VisibleInsideMask", "seed": 5 } } ] }
            ] }
            """;
        var root = scene.Engine.Instantiate(ObjectTemplate.Parse(Encoding.UTF8.GetBytes(json), "templates/Page.template.json"));
        // The draw list checked at the end is filled by a frame, so the host steps once before
        // anything is read.
        scene.Host.Step();

        Assert.Equal(3, root.GetComponent<UiCanvas>()!.SortingOrder);
        var group = scene.Host.Component<RectArea>("Page/PageGroup");
        Assert.Equal(new Vector2(0, -40), group.UpperRightOffset);
        var hint = scene.Host.Component<TextLabel>("Page/PageGroup/Hint");
        Assert.Equal(("Checking for updates...", 20f, HorizontalAlign.Center, VerticalAlign.Top, false, "en"),
            (hint.Text, hint.FontSize, hint.HorizontalAlign, hint.VerticalAlign, hint.Wraps, hint.Language));
        // The group is 300 - 40 = 260 high. The hint gives no upper right anchor or offset, and
        // the defaults put that corner on the group's own. Its lower edge is 50 below the group's
        // top, so it starts at 260 - 50 = 210, measured up from the bottom.
        Assert.Equal(new UiRect(0, 210, 400, 50), hint.Area!.Rect);
        Assert.False(hint.CatchesPointer);
        var bar = scene.Host.Component<ValueBar>("Page/PageGroup/Slider");
        Assert.Equal(100, bar.Value); // out of range in the file, held to the range
        // A value held to 100 of 100 fills the whole slider, which is as wide as the 400-pixel
        // group.
        Assert.Equal(400, bar.FillArea!.Rect.Width);
        Assert.Equal(ColorRgba.Parse("#808080"), scene.Host.Component<PushButton>("Page/PageGroup/FixBtn").HoverTint);
        var sparks = scene.Host.Component<ParticleRenderer>("Page/PageGroup/Sparks");
        Assert.Equal((7, MaskInteraction.VisibleInsideMask, 5), (sparks.SortingOrder, sparks.MaskInteraction, sparks.Seed));
        Assert.Contains(scene.Ui.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Text);
    }

    /// <summary>
    /// The value is pasted into the JSON as it stands, so it can be a number or an array. The zeros
    /// test the edge itself: a font size or lifetime of exactly 0 is already refused.
    /// </summary>
    [Theory]
    [InlineData("Engine.Ui.TextLabel", "fontSize", "5000", "a font size is more than 0 and at most 1024 pixels, this one is 5000")]
    [InlineData("Engine.Ui.TextLabel", "fontSize", "0", "this one is 0")]
    [InlineData("Engine.Ui.RectArea", "anchorLowerLeft", "[2, -1]", "both from 0 to 1, this one is [2, -1]")]
    [InlineData("Engine.Ui.RectArea", "anchorUpperRight", "[0.5, 1.5]", "this one is [0.5, 1.5]")]
    [InlineData("Engine.Ui.ParticleRenderer", "lifetime", "0", "a particle lives a positive number of seconds")]
    public void A_scene_file_with_a_value_the_setters_refuse_is_refused_whole_naming_file_object_and_field_and_the_current_scene_stays(
        string type, string field, string value, string problem)
    {
        using var scene = new UiScene(400, 300);
        var current = UiBuilder.Canvas("Current");
        var json = $$"""
            { "objects": [
              { "name": "Page", "components": [ { "type": "Engine.Ui.RectArea" }, { "type": "Engine.Ui.UiCanvas" } ] },
              { "name": "Hint", "parent": "Page", "components": [ { "type": "{{type}}", "fields": { "{{field}}": {{value}} } } ] }
            ] }
            """;
        // Parsing stays outside the Assert.Throws, so a document with a bad value must still parse
        // and the refusal must come from loading it.
        var doc = SceneDocument.Parse(Encoding.UTF8.GetBytes(json), "scenes/Page.scene.json");

        var ex = Assert.Throws<SceneDataException>(() => scene.Engine.Scenes.LoadScene(doc));

        Assert.StartsWith($"scenes/Page.scene.json: object \"Hint\" > component {type} > field \"{field}\": ", ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.True(current.IsAlive);
        // Page is valid and comes before the faulty Hint, so its absence shows that a refused
        // scene leaves no half-built objects behind.
        Assert.Null(scene.Host.Find("Page"));
    }
}
