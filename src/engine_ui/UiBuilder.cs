/*
 * Builds common UI objects in code: each method creates a scene object, adds its area and
 * components, and returns the main component. Panel and Label start from Box, while Button and Bar
 * start from Panel and hang a child under it. A canvas draws parents before children, so that
 * child appears over the background. The returned component leads back to its object through
 * SceneObject, which can serve as the parent for further calls.
 */
using System.Numerics;
using Engine.Text;

namespace Engine.Ui;

/// <summary>Shortcuts that put the usual UI objects together in code (samples, tests, hand-built pages).</summary>
public static class UiBuilder
{
    public static UiCanvas Canvas(string name, int sortingOrder = 0, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        // UiCanvas.Scale reads the last layout's scale from this area; without one it would be
        // worked out from the screen size alone, ignoring a scaled canvas above.
        obj.AddComponent<RectArea>();
        var canvas = obj.AddComponent<UiCanvas>();
        // Layers with equal orders draw in the order they were registered, so of two canvases left
        // at 0 the later one covers the earlier.
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An object with an area, placed as a fixed-size box: centre offset from an anchor point.</summary>
    public static RectArea Box(SceneObject parent, string name, Vector2 anchor, Vector2 centerOffset, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var area = obj.AddComponent<RectArea>();
        // Offsets have y growing upwards, so a positive centerOffset.Y moves the box up.
        area.PlaceAt(anchor, centerOffset, size);
        return area;
    }

    public static ImageBox Panel(SceneObject parent, string name, ColorRgba color, Vector2 anchor, Vector2 centerOffset, Vector2 size)
    {
        var area = Box(parent, name, anchor, centerOffset, size);
        var image = area.SceneObject.AddComponent<ImageBox>();
        image.Color = color;
        return image;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, float fontSize, ColorRgba color,
        Vector2 anchor, Vector2 centerOffset, Vector2 size, HorizontalAlign align = HorizontalAlign.Left, string? language = null)
    {
        var area = Box(parent, name, anchor, centerOffset, size);
        var label = area.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.HorizontalAlign = align;
        // Null names no language, which leaves the text to UiSystem.DefaultLanguage.
        label.Language = language;
        return label;
    }

    /// <summary>A button: a tinted background with a centred label child named "Text".</summary>
    public static PushButton Button(SceneObject parent, string name, string text, ColorRgba color,
        Vector2 anchor, Vector2 centerOffset, Vector2 size, float fontSize = 28)
    {
        var image = Panel(parent, name, color, anchor, centerOffset, size);
        var button = image.SceneObject.AddComponent<PushButton>();
        // The button's tint reaches only graphics on its own object, so text on a child stays
        // white while the background changes. A pointer over the text still reaches the button,
        // which is looked up through the parents.
        var labelObj = new SceneObject("Text", image.SceneObject);
        labelObj.AddComponent<RectArea>().Stretch(8, 4, 8, 4);
        var label = labelObj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = ColorRgba.White;
        label.HorizontalAlign = HorizontalAlign.Center;
        label.Wraps = false;
        return button;
    }

    /// <summary>A bar: a background with a "Fill" child whose width follows the value.</summary>
    public static ValueBar Bar(SceneObject parent, string name, ColorRgba background, ColorRgba fill,
        Vector2 anchor, Vector2 centerOffset, Vector2 size, float min = 0, float max = 1)
    {
        var image = Panel(parent, name, background, anchor, centerOffset, size);
        var fillObj = new SceneObject("Fill", image.SceneObject);
        var fillArea = fillObj.AddComponent<RectArea>();
        fillObj.AddComponent<ImageBox>().Color = fill;
        var bar = image.SceneObject.AddComponent<ValueBar>();
        bar.MinValue = min;
        bar.MaxValue = max;
        // The fill's area is given no placement here; the bar needs this reference to size it.
        bar.FillArea = fillArea;
        return bar;
    }
}
