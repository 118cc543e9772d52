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

    public string Text { get => text; set { CheckThread(); text = value ?? ""; } }
    public float FontSize
    {
        get => fontSize;
        set
        {
            CheckThread();
            fontSize = CheckSize(value);
        }
    }
    /// <summary>Left, centre, right, or <see cref="HorizontalAlign.Start"/> / <see cref="HorizontalAlign.End"/>, which follow each paragraph's direction.</summary>
    public HorizontalAlign HorizontalAlign { get => horizontalAlign; set { CheckThread(); horizontalAlign = CheckAlign(value); } }
    public VerticalAlign VerticalAlign { get => verticalAlign; set { CheckThread(); verticalAlign = value; } }
    public bool Wraps { get => wraps; set { CheckThread(); wraps = value; } }

    /// <summary>Language code of the text; null uses <see cref="UiSystem.DefaultLanguage"/>.</summary>
    public string? Language { get => language; set { CheckThread(); language = value; } }

    private static readonly string FontSizeRule = $"a font size is more than 0 and at most {TextShaper.MaxSize} pixels";

    private static bool IsFontSize(float size) => size is > 0 and <= TextShaper.MaxSize;

    protected override void CheckConfigured()
    {
        if (!IsFontSize(fontSize)) throw new ConfiguredValueException(nameof(fontSize), FormattableString.Invariant($"{FontSizeRule}, this one is {fontSize}"));
        FileValues.Hold(ref minFontSize, nameof(minFontSize), CheckSize);
        FileValues.Hold(ref fit, nameof(fit), CheckFit);
        FileValues.Hold(ref horizontalAlign, nameof(horizontalAlign), CheckAlign);
    }

    private TextImage? _checkedImage;
    private string _reportedMissing = "";

    /// <summary>Once per label and set of characters: a text that changes every frame must not log every frame.</summary>
    private void ReportMissingGlyphs(TextImage image)
    {
        _checkedImage = image;
        var missing = string.Join(",", image.MissingGlyphs);
        if (missing == _reportedMissing) return;
        _reportedMissing = missing;
        var ui = UiSystem.For(Engine);
        ui.ReportMissingGlyphs(this, Language ?? ui.DefaultLanguage, image.MissingGlyphs);
    }

    /// <summary>What the text does when it is larger than its area: cut (the default), end in "…", shrink, or spill over.</summary>
    public TextFit Fit
    {
        get => fit;
        set { CheckThread(); fit = CheckFit(value); }
    }

    /// <summary>The smallest size <see cref="TextFit.Shrink"/> goes down to (a size above <see cref="FontSize"/> counts as the font size).</summary>
    public float MinFontSize
    {
        get => minFontSize;
        set { CheckThread(); minFontSize = CheckSize(value); }
    }

    /// <summary>The cached image for the text as it would be drawn in <paramref name="rect"/>.</summary>
    public TextImage ImageFor(UiRect rect) => UiSystem.For(Engine).Texts.Get(RequestFor(rect));

    /// <summary>What the label asks the text cache for when drawn in <paramref name="rect"/>.</summary>
    internal TextRequest RequestFor(UiRect rect)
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
        return request;
    }

    /// <summary>Whether the label draws anything in <paramref name="rect"/>: a text, a size, and room for it unless it may spill over.</summary>
    internal bool DrawsIn(UiRect rect) =>
        !string.IsNullOrEmpty(Text) && IsFontSize(fontSize) && (fit == TextFit.Overflow || (rect.Width >= 1 && rect.Height >= 1));

    internal override void Emit(DrawList list, UiRect rect, float screenHeight, ColorRgba tint)
    {
        if (!DrawsIn(rect)) return;
        var color = Color.Times(tint);
        if (color.A <= 0) return;
        var image = ImageFor(rect);
        if (image.MissingGlyphs.Count > 0 && image != _checkedImage) ReportMissingGlyphs(image);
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

    private static float CheckSize(float value) => IsFontSize(value)
        ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, $"A font size is more than 0 and at most {TextShaper.MaxSize} pixels.");

    private static TextFit CheckFit(TextFit value) => Enum.IsDefined(value)
        ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, "Not a way of fitting text.");

    private static HorizontalAlign CheckAlign(HorizontalAlign value) => Enum.IsDefined(value)
        ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, "Not a horizontal alignment.");
}
