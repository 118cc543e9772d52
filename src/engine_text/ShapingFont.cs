using SkiaSharp;
using HbBlob = HarfBuzzSharp.Blob;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;

namespace Engine.Text;

/// <summary>
/// One font file, open both for rasterising (Skia) and for shaping (HarfBuzz). Shaping works in
/// font units (scale = units per em), so one instance serves every size. The file is mapped once
/// and both read that mapping: opened by name, the shaper read a private copy of the whole file
/// into memory beside the rasteriser's mapping (up to 8 MiB for a CJK font).
/// </summary>
public sealed class ShapingFont : IDisposable
{
    private readonly SKData _file;
    private readonly HbBlob _blob;
    private readonly HbFace _face;

    public ShapingFont(string path)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _file = SKData.Create(path)
            ?? throw new InvalidDataException($"Font file {path} could not be read.");
        Typeface = SKTypeface.FromData(_file)
            ?? throw new InvalidDataException($"Font file {path} could not be read.");
        // Read in place, not copied: Dispose releases the blob before the mapping.
        _blob = new HbBlob(_file.Data, (int)_file.Size, HarfBuzzSharp.MemoryMode.ReadOnly, null);
        _face = new HbFace(_blob, 0);
        UnitsPerEm = _face.UnitsPerEm;
        if (UnitsPerEm <= 0) throw new InvalidDataException($"Font file {path} has no usable units per em.");
        Shaper = new HbFont(_face);
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        // Set up once and then only read, so texts can be shaped with it on several threads at once.
        _face.MakeImmutable();
        var extents = Shaper.GetFontExtentsForDirection(HarfBuzzSharp.Direction.LeftToRight);
        Ascender = extents.Ascender;
        Descender = extents.Descender;
        LineGap = extents.LineGap;
    }

    public string Path { get; }
    public string Name { get; }
    public SKTypeface Typeface { get; }
    public HbFont Shaper { get; }
    public int UnitsPerEm { get; }

    /// <summary>Distance above the baseline, in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Distance below the baseline, in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public bool HasGlyph(int codePoint) => Shaper.TryGetGlyph(codePoint, out var glyph) && glyph != 0;

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
        _file.Dispose();
    }
}
