using System.Numerics;
using Engine;
using Engine.Ui;

namespace Launcher;

/// <summary>
/// Stretches its background 500 units past both sides of the screen and up over the part of the
/// screen the safe area leaves out (both insets, plus 40), so no edge of the page shows behind a
/// notch or on a wider screen than the design.
/// </summary>
public sealed class TopShadowFullBg : Component
{
    private readonly Action<ScreenInfo> _onScreenChanged;

    public TopShadowFullBg() => _onScreenChanged = _ => Stretch();

    protected override void Activated() => Engine.Screen.Changed += _onScreenChanged;

    protected override void Deactivated() => Engine.Screen.Changed -= _onScreenChanged;

    protected override void FirstFrame()
    {
        Stretch();
        // Any mode but a plain stretch keeps the picture's proportions; a template's choice among them stands.
        if (GetComponent<ImageBox>() is { FillMode: ImageFill.Stretch } image) image.FillMode = ImageFill.FitInside;
    }

    // The insets are screen pixels; under a scaled canvas they become design units, or the cover would
    // fall short of a notch on a screen smaller than the design. A resize changes the scale, so it follows.
    private void Stretch()
    {
        if (GetComponent<RectArea>() is not { } area) return;
        var screen = Engine.Screen;
        float h = ((screen.Height - screen.SafeArea.Height) + 20f) + 20f;
        area.LowerLeftOffset = new Vector2(-500, 0);
        area.UpperRightOffset = new Vector2(500, h / ScreenPixels.PerUnit(area));
    }
}
