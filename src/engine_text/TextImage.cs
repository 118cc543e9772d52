namespace Engine.Text;

/// <summary>
/// A rasterised block of text: straight (not premultiplied) RGBA pixels, white with the glyph
/// coverage in alpha, so a draw tint gives the text its colour.
/// </summary>
public sealed class TextImage
{
    public TextImage(int width, int height, byte[] rgba, int lineCount, IReadOnlyList<int> missingGlyphs)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        LineCount = lineCount;
        MissingGlyphs = missingGlyphs;
        Id = PixelIds.Next();
    }

    public static TextImage Empty { get; } = new(0, 0, [], 0, []);

    /// <summary>Unique among everything a painter uploads (<see cref="PixelIds"/>); backends key their textures by it.</summary>
    public long Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public int LineCount { get; }

    /// <summary>Characters drawn as the missing-glyph box because no font of the chain has them.</summary>
    public IReadOnlyList<int> MissingGlyphs { get; }

    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}
