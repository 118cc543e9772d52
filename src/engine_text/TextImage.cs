namespace Engine.Text;

/// <summary>
/// A rasterised block of text: the glyph coverage of each pixel, one byte a pixel, row by row.
/// Painters upload it as white with this coverage in alpha, so a draw tint gives the text its colour.
/// </summary>
public sealed class TextImage
{
    public TextImage(int width, int height, byte[] alpha, int lineCount, IReadOnlyList<int> missingGlyphs,
        float fontSize = 0, bool isCut = false, bool rightToLeft = false)
    {
        FontSize = fontSize;
        IsCut = isCut;
        RightToLeft = rightToLeft;
        if (alpha.Length != width * height) throw new ArgumentException("Coverage buffer does not match the size.", nameof(alpha));
        Width = width;
        Height = height;
        Alpha = alpha;
        LineCount = lineCount;
        MissingGlyphs = missingGlyphs;
        Id = PixelIds.Next();
    }

    public static TextImage Empty { get; } = new(0, 0, [], 0, []);

    /// <summary>Unique among everything a painter uploads (<see cref="PixelIds"/>); backends key their textures by it.</summary>
    public long Id { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Coverage, 0 to 255, of each pixel: <c>Alpha[y * Width + x]</c>.</summary>
    public byte[] Alpha { get; }
    public int LineCount { get; }

    /// <summary>Characters drawn as the missing-glyph box because no font of the chain has them.</summary>
    public IReadOnlyList<int> MissingGlyphs { get; }

    /// <summary>The size the text was drawn at: the requested one, or smaller when it was shrunk to fit.</summary>
    public float FontSize { get; }

    /// <summary>True when part of the text is not in the image (lines or ends of lines cut at the box).</summary>
    public bool IsCut { get; }

    /// <summary>Whether the first paragraph reads right to left (where "start" and "end" alignments put the block).</summary>
    public bool RightToLeft { get; }

    public byte AlphaAt(int x, int y) => Alpha[y * Width + x];

    /// <summary>Writes the block as straight RGBA, white with the coverage in alpha, into <paramref name="rgba"/> (at least 4 × Width × Height bytes).</summary>
    public void CopyAsRgba(Span<byte> rgba)
    {
        var alpha = Alpha;
        if (rgba.Length < alpha.Length * 4) throw new ArgumentException("The buffer is too small for the block.", nameof(rgba));
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        for (int i = 0; i < alpha.Length; i++) pixels[i] = 0x00FFFFFFu | (uint)alpha[i] << 24;   // bytes R, G, B, A in memory
    }
}
