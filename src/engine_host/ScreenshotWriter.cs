/*
 * Encodes the pixels to PNG in memory before touching the target file, so a failed encode leaves
 * an existing picture as it was.
 */
using SkiaSharp;

namespace Engine.Hosting;

/// <summary>Writes straight-RGBA pixels as a PNG, whole or not at all.</summary>
internal static class ScreenshotWriter
{
    public static void WritePng(ReadOnlySpan<byte> rgba, int width, int height, string path)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Throws if the pixels exceed width * height * 4 bytes, 16 for a 2x2 picture.
        rgba.CopyTo(bitmap.GetPixelSpan());
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // A bare "shot.png" has no directory part to create until it is made absolute.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        DurableIo.AtomicFile.Write(full, data.AsSpan());
    }
}
