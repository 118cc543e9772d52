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
    [Configured] private TextFit fit = TextFit.Clip;
    [Configured] private float minFontSize = 10;

    /// <summary>Labels let the pointer through to what lies under them (a button's background) unless set otherwise.</summary>
    public TextLabel() => CatchesPointer = false;

    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize
    {
        get => fontSize;
        set => fontSize = CheckSize(value);
    }
    public HorizontalAlign HorizontalAlign { get => horizontalAlign; set => horizontalAlign = value; }
    public VerticalAlign VerticalAlign { get => verticalAlign; set => verticalAlign = value; }
    public bool Wraps { get => wraps; set => wraps = value; }

    /// <summary>Language code of the text; null uses <see cref="UiSystem.DefaultLanguage"/>.</summary>
    public string? Language { get => language; set => language = value; }

    /// <summary>What the text does when it is larger than its area: cut (the default), end in "…", shrink, or spill over.</summary>
    public TextFit Fit
    {
        get => fit;
        set { Engine.CheckThread("TextLabel.Fit"); fit = CheckFit(value); }
    }

    /// <summary>The smallest size <see cref="TextFit.Shrink"/> goes down to (a size above <see cref="FontSize"/> counts as the font size).</summary>
    public float MinFontSize
    {
        get => minFontSize;
        set { Engine.CheckThread("TextLabel.MinFontSize"); minFontSize = CheckSize(value); }
    }

    /// <summary>The cached image for the text as it would be drawn in <paramref name="rect"/>.</summary>
    public TextImage ImageFor(UiRect rect)
    {
        var ui = UiSystem.For(Engine);
        var language = Language ?? ui.DefaultLanguage;
        float wrap = Wraps ? MathF.Floor(rect.Width) : 0;
        float size = MathF.Min(FontSize * DrawScale, TextShaper.MaxSize);
        float min = MathF.Min(MinFontSize * DrawScale, size);
        // The box is the area, and never more than the painter's largest texture.
        float cap = ui.MaxTextureSize;
        var request = fit == TextFit.Overflow
            ? new TextRequest(Text, language, size, wrap, HorizontalAlign, cap, cap, TextFit.Clip)
            : new TextRequest(Text, language, size, wrap, HorizontalAlign,
                MathF.Min(MathF.Floor(rect.Width), cap), MathF.Min(MathF.Floor(rect.Height), cap), fit, min);
        return ui.Texts.Get(request);
    }

    protected override void Created()
    {
        // Values from a file skip the setters; hold them to the same rules.
        FileValues.Hold(this, ref fontSize, nameof(fontSize), 24f, CheckSize);
        FileValues.Hold(this, ref minFontSize, nameof(minFontSize), 10f, CheckSize);
        FileValues.Hold(this, ref fit, nameof(fit), TextFit.Clip, CheckFit);
        FileValues.Hold(this, ref horizontalAlign, nameof(horizontalAlign), HorizontalAlign.Left, CheckAlign);
    }

    internal override void Emit(DrawList list, UiRect rect, float screenHeight, ColorRgba tint)
    {
        if (string.IsNullOrEmpty(Text) || !(fontSize is > 0 and <= TextShaper.MaxSize)) return;
        if (fit != TextFit.Overflow && (rect.Width < 1 || rect.Height < 1)) return; // nothing of it would show
        var color = Color.Times(tint);
        if (color.A <= 0) return;
        var image = ImageFor(rect);
        if (image.Width == 0) return;
        float x = TextShaper.Resolve(HorizontalAlign, image.RightToLeft) switch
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

    private static float CheckSize(float value) => value is > 0 and <= TextShaper.MaxSize
        ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, $"A font size is more than 0 and at most {TextShaper.MaxSize} pixels.");

    private static TextFit CheckFit(TextFit value) => Enum.IsDefined(value)
        ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, "Not a way of fitting text.");

    private static HorizontalAlign CheckAlign(HorizontalAlign value) => Enum.IsDefined(value)
        ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, "Not a horizontal alignment.");
}
