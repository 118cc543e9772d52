using SkiaSharp;

namespace Engine.Ui;

/// <summary>An image for <see cref="ImageBox"/>: straight RGBA pixels, uploaded by the backend on first draw.</summary>
public sealed class UiTexture
{
    private static long _nextId;

    public UiTexture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        // Painters keep one upload per id for textures and text blocks alike, and text blocks count up
        // from 1: counting down keeps the two apart, so a label never shows a picture's pixels.
        Id = -Interlocked.Increment(ref _nextId);
    }

    public long Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Decodes a PNG or JPEG file.</summary>
    public static UiTexture Load(string path)
    {
        using var bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not an image this engine can read.");
        return FromBitmap(bitmap);
    }

    /// <summary>Decodes a PNG or JPEG held in memory (a file from a content source); <paramref name="location"/> names it in errors.</summary>
    public static UiTexture Decode(byte[] bytes, string location)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var unreadable = new InvalidDataException($"{location} is not an image this engine can read (PNG or JPEG).");
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw unreadable;
        using var bitmap = SKBitmap.Decode(codec) ?? throw unreadable;
        return FromBitmap(bitmap);
    }

    private static UiTexture FromBitmap(SKBitmap bitmap)
    {
        using var straight = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!bitmap.CopyTo(straight, SKColorType.Rgba8888)) bitmap.ScalePixels(straight, new SKSamplingOptions(SKFilterMode.Nearest));
        return new UiTexture(straight.Width, straight.Height, straight.GetPixelSpan().ToArray());
    }
}
