using Engine.Text;
using SkiaSharp;

namespace Engine.Ui;

/// <summary>An image for <see cref="ImageBox"/>: straight RGBA pixels, uploaded by the backend on first draw.</summary>
public sealed class UiTexture
{
    public UiTexture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = PixelIds.Next();
    }

    /// <summary>Unique among everything a painter uploads (<see cref="PixelIds"/>); backends key their textures by it.</summary>
    public long Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// Decodes a PNG or JPEG file. Throws <see cref="FileNotFoundException"/> (or another I/O error)
    /// when it cannot be read, and <see cref="InvalidDataException"/> when it is not such an image.
    /// </summary>
    public static UiTexture Load(string path)
    {
        // Read first, so a missing or unreadable file is reported as such and not as a bad image.
        if (!File.Exists(path)) throw new FileNotFoundException($"the file {path} does not exist", path);
        return Decode(File.ReadAllBytes(path), path);
    }

    /// <summary>Decodes a PNG or JPEG held in memory (a file from a content source); <paramref name="location"/> names it in errors.</summary>
    public static UiTexture Decode(byte[] bytes, string location)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        using var bitmap = (codec is null ? null : SKBitmap.Decode(codec))
            ?? throw new InvalidDataException($"{location} is not a PNG or JPEG image this engine can read.");
        return FromBitmap(bitmap);
    }

    private static UiTexture FromBitmap(SKBitmap bitmap)
    {
        using var straight = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!bitmap.CopyTo(straight, SKColorType.Rgba8888)) bitmap.ScalePixels(straight, new SKSamplingOptions(SKFilterMode.Nearest));
        return new UiTexture(straight.Width, straight.Height, straight.GetPixelSpan().ToArray());
    }
}
