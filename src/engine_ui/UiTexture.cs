using System.Collections.Concurrent;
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
        return TakeAhead(bytes) ?? DecodeNow(bytes, location);
    }

    /// <summary>
    /// Starts decoding on a worker a picture the first frame will ask <see cref="Decode"/> for, so
    /// it decodes while the window opens instead of on the main thread in that frame. Each one started
    /// serves one <see cref="Decode"/> of the same bytes, wherever they come from; one that fails is
    /// decoded again there, so its error reaches that caller with its location.
    /// </summary>
    /// <returns>The decoding; null as its result when the bytes are no picture.</returns>
    public static Task<UiTexture?> DecodeAhead(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var decoding = Task.Run(() =>
        {
            try { return DecodeNow(bytes, "a picture decoded ahead"); }
            catch (InvalidDataException) { return (UiTexture?)null; }
        });
        lock (AheadLock) Ahead.Add((bytes, decoding));
        return decoding;
    }

    private static readonly Lock AheadLock = new();
    private static readonly List<(byte[] Bytes, Task<UiTexture?> Decoding)> Ahead = [];

    /// <summary>The picture decoded ahead from equal bytes (waiting for it if need be), or null.</summary>
    private static UiTexture? TakeAhead(byte[] bytes)
    {
        Task<UiTexture?> decoding;
        lock (AheadLock)
        {
            int i = Ahead.FindIndex(a => a.Bytes.AsSpan().SequenceEqual(bytes));
            if (i < 0) return null;
            decoding = Ahead[i].Decoding;
            Ahead.RemoveAt(i);
        }
        return decoding.GetAwaiter().GetResult();
    }

    private static UiTexture DecodeNow(byte[] bytes, string location)
    {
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
