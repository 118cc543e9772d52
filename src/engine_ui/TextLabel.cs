using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// A text drawn in its object's area: shaped for its language, wrapped within the area's width when
/// <see cref="Wraps"/> is set, aligned, and taken from the shared text-image cache so that an
/// unchanged label costs a dictionary look-up per frame.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    [Configured] private string text = "";
    [Configured] private float fontSize = 24;
    [Configured] private HorizontalAlign horizontalAlign = HorizontalAlign.Left;
    [Configured] private VerticalAlign verticalAlign = VerticalAlign.Middle;
    [Configured] private bool wraps = true;
    [Configured] private string? language;

    /// <summary>Labels let the pointer through to what lies under them (a button's background) unless set otherwise.</summary>
    public TextLabel() => CatchesPointer = false;

    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize
    {
        get => fontSize;
        set => fontSize = value is > 0 and <= TextShaper.MaxSize
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"A font size is more than 0 and at most {TextShaper.MaxSize} pixels.");
    }
    public HorizontalAlign HorizontalAlign { get => horizontalAlign; set => horizontalAlign = value; }
    public VerticalAlign VerticalAlign { get => verticalAlign; set => verticalAlign = value; }
    public bool Wraps { get => wraps; set => wraps = value; }

    /// <summary>Language code of the text; null uses <see cref="UiSystem.DefaultLanguage"/>.</summary>
    public string? Language { get => language; set => language = value; }

    /// <summary>The cached image for the text as it would be drawn in <paramref name="rect"/>.</summary>
    public TextImage ImageFor(UiRect rect)
    {
        var language = Language ?? UiSystem.For(Engine).DefaultLanguage;
        float wrap = Wraps ? MathF.Floor(rect.Width) : 0;
        float size = MathF.Min(FontSize * DrawScale, TextShaper.MaxSize);
        return UiSystem.For(Engine).Texts.Get(new TextRequest(Text, language, size, wrap, HorizontalAlign));
    }

    internal override void Emit(DrawList list, UiRect rect, float screenHeight, ColorRgba tint)
    {
        if (string.IsNullOrEmpty(Text) || !(fontSize is > 0 and <= TextShaper.MaxSize)) return;
        var color = Color.Times(tint);
        if (color.A <= 0) return;
        var image = ImageFor(rect);
        if (image.Width == 0) return;
        float x = HorizontalAlign switch
        {
            HorizontalAlign.Center => rect.X + (rect.Width - image.Width) / 2,
            HorizontalAlign.Right => rect.Right - image.Width,
            _ => rect.X,
        };
        float top = VerticalAlign switch
        {
            VerticalAlign.Top => screenHeight - rect.Top,
            VerticalAlign.Bottom => screenHeight - rect.Y - image.Height,
            _ => screenHeight - rect.Top + (rect.Height - image.Height) / 2,
        };
        list.Add(DrawCommand.Text(image, MathF.Round(x), MathF.Round(top), color));
    }
}
