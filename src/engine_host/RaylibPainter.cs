using Engine;
using System.Numerics;
using Engine.Ui;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// Paints a <see cref="DrawList"/> in the window with Raylib. Text blocks and images are uploaded
/// as textures once, on first draw, and reused while their cache keeps them.
/// </summary>
public sealed unsafe class RaylibPainter : IDisposable
{
    private readonly Dictionary<long, Texture2D> _textures = new();
    private byte[] _scratch = [];

    public int TextureCount => _textures.Count;

    /// <summary>What is assumed when the driver cannot be asked: the size every OpenGL 3.3 driver holds.</summary>
    private const int AssumedMaxTextureSize = 4096;

    /// <summary>
    /// The largest texture side the window's graphics driver holds (GL_MAX_TEXTURE_SIZE); call it once
    /// the window is open, on its thread. Text blocks are never made larger, so none fails to upload.
    /// </summary>
    public static int QueryMaxTextureSize()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var library)) continue;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "glGetIntegerv", out var address)) continue;
            int size = 0;
            ((delegate* unmanaged<int, int*, void>)address)(0x0D33, &size); // GL_MAX_TEXTURE_SIZE
            return size >= 64 ? size : AssumedMaxTextureSize;
        }
        return AssumedMaxTextureSize;
    }

    /// <summary>Paints the commands in order; those off the screen are left out before (<see cref="DrawList.IsOnScreen"/>).</summary>
    public void Paint(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Fill:
                    Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), ToColor(c.Color));
                    break;
                case DrawKind.Disc:
                    Raylib.DrawCircleV(new Vector2(c.X, c.Y), c.Width, ToColor(c.Color));
                    break;
                case DrawKind.Image when c.Texture is { } texture:
                    Blit(TextureOf(texture.Id, texture.Width, texture.Height, texture.Rgba, smooth: true),
                        new Rectangle(c.Part.X, c.Part.Y, c.Part.Width, c.Part.Height), c);
                    break;
                case DrawKind.Text when c.TextImage is { } text:
                    Blit(TextureOf(text), new Rectangle(0, 0, text.Width, text.Height), c);
                    break;
            }
        }
    }

    /// <summary>Frees the texture of an image that will not be drawn again (call on the window's thread).</summary>
    public void Forget(long id)
    {
        if (_textures.Remove(id, out var texture)) Raylib.UnloadTexture(texture);
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }

    private static void Blit(Texture2D texture, Rectangle part, in DrawCommand c) =>
        Raylib.DrawTexturePro(texture, part, new Rectangle(c.X, c.Y, c.Width, c.Height), Vector2.Zero, 0, ToColor(c.Color));

    private Texture2D TextureOf(Engine.Text.TextImage text)
    {
        if (_textures.TryGetValue(text.Id, out var texture)) return texture;
        // One buffer for every upload: the texture copies it.
        int size = text.Width * text.Height * 4;
        if (_scratch.Length < size) _scratch = new byte[Math.Max(size, _scratch.Length * 2)];
        text.CopyAsRgba(_scratch);
        return TextureOf(text.Id, text.Width, text.Height, _scratch, smooth: false);
    }

    private Texture2D TextureOf(long id, int width, int height, byte[] rgba, bool smooth)
    {
        if (_textures.TryGetValue(id, out var texture)) return texture;
        fixed (byte* pixels = rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        // Filtering at an edge must not reach round to the opposite edge (the default repeats), or a
        // picture that fades out at its bottom shows a line of its top there.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[id] = texture;
        return texture;
    }

    private static Color ToColor(ColorRgba c) => new(c.RByte, c.GByte, c.BByte, c.AByte);
}
