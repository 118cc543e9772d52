/*
 * Replays a list of draw commands on a Skia canvas, in list order, so later commands cover earlier
 * ones. Fills and discs are drawn directly, while textures and text go through ImageOf, which
 * uploads their pixels once per id, and then DrawTinted. WritePng wraps Paint with an offscreen
 * surface and a PNG encoder. Uploaded images are owned here and stay in memory until Forget or
 * Dispose.
 */
using Engine.Text;
using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// Paints a <see cref="DrawList"/> with Skia into an offscreen surface. Headless runs take their
/// screenshots this way: no display or GPU is needed, and the picture is the same frame the window
/// backend would show.
/// </summary>
public sealed class SkiaPainter : IDisposable
{
    /// <summary>
    /// Textures and text images share this one map, so an id must not be used by both. A hit
    /// ignores the pixels passed in: changed pixels under a known id show only after Forget.
    /// </summary>
    private readonly Dictionary<long, SKImage> _images = new();
    private byte[] _scratch = [];

    public void Paint(DrawList list, SKCanvas canvas, ColorRgba background)
    {
        canvas.Clear(ToSk(background));
        using var paint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        foreach (ref readonly var c in list.Visible)
        {
            if (!list.IsOnScreen(c)) continue;
            switch (c.Kind)
            {
                case DrawKind.Fill:
                    paint.ColorFilter = null;
                    paint.Color = ToSk(c.Color);
                    canvas.DrawRect(SKRect.Create(c.X, c.Y, c.Width, c.Height), paint);
                    break;
                case DrawKind.Disc:
                    paint.ColorFilter = null;
                    paint.Color = ToSk(c.Color);
                    // For a disc, X and Y are the centre and Width holds the radius.
                    canvas.DrawCircle(c.X, c.Y, c.Width, paint);
                    break;
                case DrawKind.Image when c.Texture is { } texture:
                    var part = SKRect.Create(c.Part.X, c.Part.Y, c.Part.Width, c.Part.Height);
                    DrawTinted(canvas, paint, sampling, ImageOf(texture.Id, texture.Width, texture.Height, texture.Rgba), part, c);
                    break;
                case DrawKind.Text when c.TextImage is { } text:
                    DrawTinted(canvas, paint, sampling, ImageOf(text), SKRect.Create(0, 0, text.Width, text.Height), c);
                    break;
            }
        }
    }

    /// <summary>Paints the list at the given size and writes it as a PNG file, whole or not at all.</summary>
    public void WritePng(DrawList list, int width, int height, string path, ColorRgba background)
    {
        // Skia returns null for a surface it cannot make, such as one of zero width. The list is
        // not scaled to this size.
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Cannot create an offscreen surface of {width}x{height}.");
        Paint(list, surface.Canvas, background);
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        DurableIo.AtomicFile.Write(full, data.AsSpan());
    }

    /// <summary>Forgets the uploaded pixels of an image that will not be drawn again.</summary>
    public void Forget(long id)
    {
        if (_images.Remove(id, out var image)) image.Dispose();
    }

    public void Dispose()
    {
        foreach (var image in _images.Values) image.Dispose();
        _images.Clear();
    }

    private SKImage ImageOf(long id, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (_images.TryGetValue(id, out var image)) return image;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Rows are tightly packed, 4 bytes a pixel with straight alpha. The copy lets the caller
        // reuse its buffer.
        image = SKImage.FromPixelCopy(info, rgba, width * 4)!;
        _images[id] = image;
        return image;
    }

    private SKImage ImageOf(TextImage text)
    {
        if (_images.TryGetValue(text.Id, out var image)) return image;
        // One buffer for every upload: the image copies it.
        int size = text.Width * text.Height * 4;
        // Grows to at least double, so slowly rising sizes do not reallocate each time: from 1000
        // bytes, a need of 1200 gives 2000. The buffer may exceed the image, hence the slice
        // below.
        if (_scratch.Length < size) _scratch = new byte[Math.Max(size, _scratch.Length * 2)];
        text.CopyAsRgba(_scratch);
        return ImageOf(text.Id, text.Width, text.Height, _scratch.AsSpan(0, size));
    }

    private static void DrawTinted(SKCanvas canvas, SKPaint paint, SKSamplingOptions sampling, SKImage image, SKRect part, in DrawCommand c)
    {
        paint.Color = SKColors.White;
        // Modulate multiplies each channel by the tint: 200 under a tint of 128 gives about 100,
        // and white changes nothing. The paint stays white so that its own alpha does not fade the
        // image further.
        using var filter = SKColorFilter.CreateBlendMode(ToSk(c.Color), SKBlendMode.Modulate);
        paint.ColorFilter = filter;
        canvas.DrawImage(image, part, SKRect.Create(c.X, c.Y, c.Width, c.Height), sampling, paint);
        // The paint outlives this call but the filter is disposed on return, so it is detached
        // first.
        paint.ColorFilter = null;
    }

    private static SKColor ToSk(ColorRgba c) => new(c.RByte, c.GByte, c.BByte, c.AByte);
}
