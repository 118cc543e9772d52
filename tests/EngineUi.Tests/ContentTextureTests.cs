/*
 * Checks where the pixels of a named texture come from: the content folder, sources added while
 * the engine runs, or a decode started ahead of need. The first test follows names from lookup to
 * painted pixels, the second the rules for setting them on an image, and the third the hand-over
 * between DecodeAhead and Decode. Png makes small one-colour pictures, so a single pixel or a
 * reference comparison tells which source or decode was used.
 */
using Engine;
using Engine.Ui;
using SkiaSharp;
using static EngineUi.Tests.UiScene;

namespace EngineUi.Tests;

public class ContentTextureTests
{
    [Fact]
    public void Textures_come_from_built_in_data_and_from_sources_added_later_such_as_a_downloaded_package()
    {
        var root = Path.Combine(Path.GetTempPath(), "engine-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "textures"));
        // The folder's "textures" part is not in the name used below: "frame.png" is looked up as
        // textures/frame.png under the content root.
        File.WriteAllBytes(Path.Combine(root, "textures", "frame.png"), Png(SKColors.Red));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it reads from.
            using var host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, ScreenWidth = 100, ScreenHeight = 100, ContentRoot = root });
            var ui = UiSystem.For(host.Engine);
            var canvas = UiBuilder.Canvas("Ui");
            var builtIn = UiBuilder.Panel(canvas.SceneObject, "A", ColorRgba.White, V(0, 0), V(25, 50), V(50, 100));
            builtIn.TextureName = "frame.png";

            // Asked before the package is there. The same name must load after AddSource, so a
            // failed lookup may not be remembered as final.
            var missing = Assert.Throws<SceneDataException>(() => ui.LoadTexture("badge.png"));
            Assert.Contains("no texture named \"badge.png\"", missing.Message);

            // The package arrives: its texture is found, and a built-in one of the same name still wins.
            var package = new MemorySource("package DefaultPackage") { ["badge.png"] = Png(SKColors.Lime), ["frame.png"] = Png(SKColors.Blue) };
            host.Engine.Content.AddSource(package);
            var downloaded = UiBuilder.Panel(canvas.SceneObject, "B", ColorRgba.White, V(0, 0), V(75, 50), V(50, 100));
            downloaded.TextureName = "badge.png";
            host.Step();
            Assert.Same(ui.LoadTexture("badge.png"), downloaded.Texture); // decoded once, shared

            using var bitmap = new SKBitmap(new SKImageInfo(100, 100, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var skCanvas = new SKCanvas(bitmap))
            using (var painter = new SkiaPainter())
                painter.Paint(ui.DrawList, skCanvas, ColorRgba.Black);
            // Panel A covers x 0 to 49 and B the rest. Red, not blue, proves that the built-in
            // frame.png won; the white tint leaves the colours as they are.
            Assert.Equal(SKColors.Red, bitmap.GetPixel(25, 50));
            Assert.Equal(SKColors.Lime, bitmap.GetPixel(75, 50));

            package["broken.png"] = [1, 2, 3];
            // Put into the source after it was added and found all the same, since the source
            // looks in its dictionary on each read.
            var bad = Assert.Throws<InvalidDataException>(() => ui.LoadTexture("broken.png"));
            Assert.Contains("textures/broken.png (package DefaultPackage)", bad.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_texture_name_is_a_plain_content_name_and_one_source_of_pixels_only()
    {
        using var scene = new UiScene();
        var image = UiBuilder.Panel(UiBuilder.Canvas("Ui").SceneObject, "I", ColorRgba.White, V(0, 0), V(50, 50), V(100, 100));
        Assert.Throws<ArgumentException>(() => image.TextureName = "../secret.png");
        image.TexturePath = "logo.png";
        // The path is already set, so the name is refused: an image with both would have two
        // sources of pixels.
        Assert.Throws<ArgumentException>(() => image.TextureName = "logo.png");
        FileRefusal.Expect<ImageBox>(scene, """{ "textureName": "a/b.png" }""", "textureName");
        FileRefusal.Expect<ImageBox>(scene, """{ "textureName": "b.png", "texturePath": "b.png" }""", "textureName");
    }

    [Fact]
    public async Task A_picture_decoded_ahead_serves_one_decode_of_equal_bytes_and_a_broken_one_fails_where_it_is_decoded()
    {
        // Colours no other test uses: what is decoded ahead is the process's, for any caller.
        var teal = new SKColor(1, 128, 127);
        var bytes = Png(teal);
        var ahead = UiTexture.DecodeAhead(bytes);
        // The spread makes a new array, so the match must be by content and not by reference.
        var first = UiTexture.Decode([.. bytes], "textures/teal.png (test)");
        Assert.Same(await ahead, first);
        Assert.Equal(new byte[] { 1, 128, 127, 255 }, first.Rgba[..4]);
        // Served once: the next decode of the same bytes is its own.
        var second = UiTexture.Decode(bytes, "textures/teal.png (test)");
        Assert.NotSame(first, second);
        Assert.Equal(first.Rgba, second.Rgba);

        var otherBytes = Png(new SKColor(2, 129, 126));
        var other = UiTexture.DecodeAhead(otherBytes);
        // A picture decoded ahead must not be given to different bytes, and asking with such bytes
        // must not use it up: the next line still gets it.
        Assert.NotSame(await other, UiTexture.Decode(Png(new SKColor(3, 130, 125)), "textures/other.png (test)"));
        Assert.Same(await other, UiTexture.Decode(otherBytes, "textures/other.png (test)"));

        byte[] broken = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6];
        // A broken picture decoded ahead gives null and no exception, because the name to report
        // is known only to the later Decode call, which throws with it.
        Assert.Null(await UiTexture.DecodeAhead(broken));
        var bad = Assert.Throws<InvalidDataException>(() => UiTexture.Decode(broken, "textures/broken-ahead.png (test)"));
        Assert.Contains("textures/broken-ahead.png (test)", bad.Message);
    }

    /// <summary>
    /// PNG keeps colours exactly, so tests can compare the decoded bytes with the colour given
    /// here.
    /// </summary>
    private static byte[] Png(SKColor color)
    {
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// An in-memory source whose label must appear in error messages. It answers null for unknown
    /// names and for any kind other than textures.
    /// </summary>
    private sealed class MemorySource(string label) : IContentSource
    {
        private readonly Dictionary<string, byte[]> _files = new();
        public string Label => label;
        public byte[] this[string name] { set => _files[name] = value; }
        public byte[]? TryRead(string name, ContentKind kind) => kind == ContentKind.Texture && _files.TryGetValue(name, out var b) ? b : null;
    }
}
