namespace Engine.Text;

/// <summary>
/// A rasterised block of text: straight (not premultiplied) RGBA pixels, white with the glyph
/// coverage in alpha, so a draw tint gives the text its colour.
/// </summary>
public sealed class TextImage
{
    private static long _nextId;

    public TextImage(int width, int height, byte[] rgba, int lineCount, IReadOnlyList<int> missingGlyphs,
        float fontSize = 0, bool isCut = false, bool rightToLeft = false)
    {
        FontSize = fontSize;
        IsCut = isCut;
        RightToLeft = rightToLeft;
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        LineCount = lineCount;
        MissingGlyphs = missingGlyphs;
        Id = Interlocked.Increment(ref _nextId);
    }

    public static TextImage Empty { get; } = new(0, 0, [], 0, []);

    /// <summary>Unique per image; backends key their uploaded textures by it.</summary>
    public long Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public int LineCount { get; }

    /// <summary>Characters drawn as the missing-glyph box because no font of the chain has them.</summary>
    public IReadOnlyList<int> MissingGlyphs { get; }

    /// <summary>The size the text was drawn at: the requested one, or smaller when it was shrunk to fit.</summary>
    public float FontSize { get; }

    /// <summary>True when part of the text is not in the image (lines or ends of lines cut at the box).</summary>
    public bool IsCut { get; }

    /// <summary>Whether the first paragraph reads right to left (where "start" and "end" alignments put the block).</summary>
    public bool RightToLeft { get; }

    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}
