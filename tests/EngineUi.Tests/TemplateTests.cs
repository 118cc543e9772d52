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
        scene.Host.Step();

        Assert.Equal(3, root.GetComponent<UiCanvas>()!.SortingOrder);
        var group = scene.Host.Component<RectArea>("Page/PageGroup");
        Assert.Equal(new Vector2(0, -40), group.UpperRightOffset);
        var hint = scene.Host.Component<TextLabel>("Page/PageGroup/Hint");
        Assert.Equal(("Checking for updates...", 20f, HorizontalAlign.Center, VerticalAlign.Top, false, "en"),
            (hint.Text, hint.FontSize, hint.HorizontalAlign, hint.VerticalAlign, hint.Wraps, hint.Language));
        Assert.Equal(new UiRect(0, 210, 400, 50), hint.Area!.Rect);
        Assert.False(hint.CatchesPointer);
        var bar = scene.Host.Component<ValueBar>("Page/PageGroup/Slider");
        Assert.Equal(100, bar.Value); // out of range in the file, held to the range
        Assert.Equal(400, bar.FillArea!.Rect.Width);
        Assert.Equal(ColorRgba.Parse("#808080"), scene.Host.Component<PushButton>("Page/PageGroup/FixBtn").HoverTint);
        var sparks = scene.Host.Component<ParticleRenderer>("Page/PageGroup/Sparks");
        Assert.Equal((7, MaskInteraction.VisibleInsideMask, 5), (sparks.SortingOrder, sparks.MaskInteraction, sparks.Seed));
        Assert.Contains(scene.Ui.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Text);
    }
}
