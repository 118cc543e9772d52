/*
 * Draws a grid of captioned images on one surface and saves it as a PNG. The images are decoded
 * and the font path is checked before drawing starts, so a missing input returns 1 with no output
 * written; bad arguments return 2.
 */
using SkiaSharp;

// contact_sheet OUT.png COLUMNS TILE_WIDTH FONT.ttf IMAGE.png...
// Each tile is an image scaled to TILE_WIDTH (keeping its proportions) over a caption: the file
// name after its first '-' ("07-ja.png" is captioned "ja"). Images are laid out in file order.
if (args.Length < 5 || !int.TryParse(args[1], out int columns) || columns < 1 || !int.TryParse(args[2], out int tileWidth) || tileWidth < 16)
{
    Console.Error.WriteLine("usage: contact_sheet OUT.png COLUMNS TILE_WIDTH FONT.ttf IMAGE.png...");
    return 2;
}
var files = args[4..];
var images = new List<SKBitmap>();
foreach (var file in files)
{
    var bitmap = File.Exists(file) ? SKBitmap.Decode(file) : null;
    if (bitmap is null)
    {
        Console.Error.WriteLine($"contact_sheet: {file} is missing or not an image");
        return 1;
    }
    images.Add(bitmap);
}
if (!File.Exists(args[3]))
{
    Console.Error.WriteLine($"contact_sheet: no font at {args[3]}");
    return 1;
}
// The first image sets the height for the whole sheet: 800x600 at tile width 200 gives 150.
int tileHeight = (int)Math.Round((double)images[0].Height * tileWidth / images[0].Width);
const int caption = 28, gap = 6;
// Rounds up so that a part-filled last row counts: 7 images in 3 columns give (7 + 2) / 3 = 3.
int rows = (images.Count + columns - 1) / columns;
// Each tile brings one gap and the last term closes the far edge: 3 columns of 200 give 3 * 206 +
// 6 = 624.
var info = new SKImageInfo(columns * (tileWidth + gap) + gap, rows * (tileHeight + caption + gap) + gap);
using var surface = SKSurface.Create(info);
var canvas = surface.Canvas;
canvas.Clear(new SKColor(0x0B, 0x10, 0x26));
using var typeface = SKTypeface.FromFile(args[3]) ?? SKTypeface.Default;
using var font = new SKFont(typeface, 18);
using var text = new SKPaint { Color = new SKColor(0xE8, 0xD9, 0xB0), IsAntialias = true };
var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
for (int i = 0; i < images.Count; i++)
{
    // The remainder picks the column and the quotient the row: with 3 columns, i = 4 lands in
    // column 1, row 1.
    float x = gap + i % columns * (tileWidth + gap), y = gap + i / columns * (tileHeight + caption + gap);
    using var image = SKImage.FromBitmap(images[i]);
    canvas.DrawImage(image, SKRect.Create(x, y, tileWidth, tileHeight), sampling);
    var name = Path.GetFileNameWithoutExtension(files[i]);
    // Without a '-' IndexOf returns -1, so the slice starts at 0 and keeps the whole name.
    name = name[(name.IndexOf('-') + 1)..];
    canvas.DrawText(name, x + tileWidth / 2f, y + tileHeight + 20, SKTextAlign.Center, font, text);
}
using var png = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
using (var output = File.Create(args[0])) png.SaveTo(output);
foreach (var image in images) image.Dispose();
Console.WriteLine($"{args[0]}: {images.Count} images, {info.Width}x{info.Height}");
return 0;
