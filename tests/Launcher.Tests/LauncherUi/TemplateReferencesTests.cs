/*
 * Instantiates a template whose only component sets no references, and checks that the logged
 * error names the component, its object and the missing references in a fixed order.
 */
using Engine;

namespace Launcher.Tests.LauncherUi;

/// <summary>The launcher's components refuse, on creation, an object template that leaves their references unset.</summary>
[Collection(Pipeline.LauncherCollection.Name)]
public sealed class TemplateReferencesTests
{
    [Theory]
    [InlineData("MessageBoxView", "ReconnectingMask, PopGroup, Content_Text, SureBtn, CancelBtn, Sure_Text, Cancel_Text")]
    [InlineData("LoadingPage", "FixBtn, PageGroup, VersionTxt, ResVersionTxt, slider, hitText")]
    public void A_template_that_leaves_a_reference_unset_is_named_in_the_error(string component, string named)
    {
        using var ui = new LauncherUiHost(template: null);
        // With two dollar signs only double braces are filled in, so the JSON keeps its single
        // ones.
        var broken = ObjectTemplate.Parse(System.Text.Encoding.UTF8.GetBytes(
            $$"""{ "objects": [ { "name": "Broken", "components": [ { "type": "Launcher.{{component}}" } ] } ] }"""), "Broken.template.json", "Broken");
        // The refusal arrives as a logged error, not as an exception here.
        ui.Engine.Instantiate(broken);
        var errors = ui.Errors;
        Assert.Contains(errors, e => e.Contains($"{component} on \"Broken\": the template leaves {named} unset."));
        ((List<string>)errors).Clear();
    }
}
