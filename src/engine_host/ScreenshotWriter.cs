using SkiaSharp;

namespace Engine.Hosting;

/// <summary>Writes straight-RGBA pixels as a PNG, through a temporary file so no partial picture is left behind.</summary>
internal static class ScreenshotWriter
{
    public static void WritePng(ReadOnlySpan<byte> rgba, int width, int height, string path)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        rgba.CopyTo(bitmap.GetPixelSpan());
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".part";
        using (var file = File.Create(temp)) data.SaveTo(file);
        File.Move(temp, full, overwrite: true);
    }
}
