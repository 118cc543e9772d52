using Engine.Ui;

namespace Launcher;

/// <summary>
/// Offsets under a canvas with a design size are design units, while the safe area comes in screen
/// pixels: a page that places itself by the safe area turns one into the other here.
/// </summary>
internal static class ScreenPixels
{
    /// <summary>
    /// Screen pixels per offset unit of the area on the current screen: the scale of the nearest canvas
    /// with a design size at or above it, worked out now, since the last layout may predate a resize.
    /// </summary>
    public static float PerUnit(RectArea area)
    {
        var screen = area.Engine.Screen;
        for (var node = area.SceneObject; node is not null; node = node.Parent)
        {
            if (node.GetComponent<UiCanvas>() is { HasReferenceSize: true } canvas)
            {
                float scale = canvas.ScaleFor(screen.Width, screen.Height, 1);
                return scale > 0 && float.IsFinite(scale) ? scale : 1;
            }
        }
        return 1;
    }
}
