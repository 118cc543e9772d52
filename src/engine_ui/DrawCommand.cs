using Engine.Text;

namespace Engine.Ui;

public enum DrawKind : byte
{
    Fill,
    Image,
    Text,
    Disc,
}

/// <summary>A rectangle of a texture in its pixels, the origin at the top left (y down), as painters sample it.</summary>
public readonly record struct SourceRect(float X, float Y, float Width, float Height);

/// <summary>
/// One thing to paint, in window pixels with the origin at the top left (y down), the way the
/// backends draw. Text and images carry the cached pixels they show.
/// </summary>
public readonly struct DrawCommand : IEquatable<DrawCommand>
{
    private DrawCommand(DrawKind kind, float x, float y, float width, float height, ColorRgba color, object? source, SourceRect part = default)
    {
        Part = part;
        Kind = kind;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Color = color;
        Source = source;
    }

    public DrawKind Kind { get; }
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    public ColorRgba Color { get; }
    private object? Source { get; }

    /// <summary>For images: the part of the texture drawn, in texture pixels (the whole texture unless cropped or sliced).</summary>
    public SourceRect Part { get; }

    /// <summary>
    /// Whether the two paint the same pixels: same kind, place, colour, part and the same cached pixels
    /// (by reference: text and textures are immutable once made, so the same object shows the same).
    /// </summary>
    public bool Equals(DrawCommand other) =>
        Kind == other.Kind && X == other.X && Y == other.Y && Width == other.Width && Height == other.Height
        && Color == other.Color && Part == other.Part && ReferenceEquals(Source, other.Source);

    public override bool Equals(object? obj) => obj is DrawCommand other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, X, Y, Width, Height, Color, Source);

    public UiTexture? Texture => Source as UiTexture;
    public TextImage? TextImage => Source as TextImage;

    public static DrawCommand Fill(float x, float y, float w, float h, ColorRgba color) => new(DrawKind.Fill, x, y, w, h, color, null);
    public static DrawCommand Image(UiTexture texture, float x, float y, float w, float h, ColorRgba tint) =>
        new(DrawKind.Image, x, y, w, h, tint, texture, new SourceRect(0, 0, texture.Width, texture.Height));

    /// <summary>Part of a texture, drawn over the given window rectangle.</summary>
    public static DrawCommand Image(UiTexture texture, SourceRect part, float x, float y, float w, float h, ColorRgba tint) =>
        new(DrawKind.Image, x, y, w, h, tint, texture, part);
    public static DrawCommand Text(TextImage image, float x, float y, ColorRgba color) => new(DrawKind.Text, x, y, image.Width, image.Height, color, image);

    /// <summary>A filled circle centred at (x, y) with the given radius in <see cref="Width"/>.</summary>
    public static DrawCommand Disc(float x, float y, float radius, ColorRgba color) => new(DrawKind.Disc, x, y, radius, radius, color, null);
}
