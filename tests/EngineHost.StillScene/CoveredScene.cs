using System.Numerics;
using Engine;
using Engine.Ui;

namespace StillScene;

/// <summary>
/// A box of an opaque texture with soft edges (its outer texels transparent, the next ones half so)
/// over things that must keep showing through those edges (a strip under its top edge, a square under
/// its corner and beyond it) and, in <see cref="Moving"/>, a square that moves every frame under its
/// opaque middle: the window must show the same as <see cref="Resting"/>, where nothing moves, and
/// present it without drawing it again. In <see cref="Blinking"/> a marker beside the box also jumps
/// between two places every few frames: each frame must then show what <see cref="AtFirst"/> or
/// <see cref="AtSecond"/> shows, where it stands still in one of them.
/// </summary>
public static class CoveredScene
{
    public const string Moving = "covered-moving", Resting = "covered-resting", Blinking = "covered-blinking", AtFirst = "covered-at-first", AtSecond = "covered-at-second";
    public static readonly string[] Modes = [Moving, Resting, Blinking, AtFirst, AtSecond];
    public static readonly ColorRgba Blinker = ColorRgba.Parse("#E0E0FF");
    /// <summary>Where the blinker stands (from the window's centre, y up); it jumps every <see cref="BlinkFrames"/> frames.</summary>
    public static readonly Vector2 First = new(-150, -140), Second = new(-120, -150);
    public const int BlinkFrames = 7;
    public static readonly ColorRgba BoxTint = ColorRgba.Parse("#3050C0");
    public static readonly ColorRgba Strip = ColorRgba.Parse("#FF0000");
    public static readonly ColorRgba Corner = ColorRgba.Parse("#00FF00");
    public static readonly ColorRgba Mover = ColorRgba.Parse("#FFA000");
    public const float BoxSize = 200, Border = 8;
    /// <summary>Texels of the box's texture; the outer one is transparent and the next half transparent.</summary>
    public const int TextureSize = 16, SliceTexels = 4;

    public static void Build(GameEngine engine, string mode)
    {
        if (!Modes.Contains(mode)) throw new ArgumentException($"the covered scene is one of {string.Join(", ", Modes)}, not \"{mode}\"", nameof(mode));
        var canvas = UiBuilder.Canvas("Covered");
        var full = new SceneObject("Background", canvas.SceneObject);
        full.AddComponent<RectArea>();
        full.AddComponent<ImageBox>().Color = Scene.Background;
        var centre = new Vector2(0.5f, 0.5f);
        // Under the top edge, inside the box's rectangle: only its soft edge is over it.
        UiBuilder.Panel(canvas.SceneObject, "Strip", Strip, centre, new Vector2(0, BoxSize / 2 - 1), new Vector2(BoxSize / 2, 2));
        // Half under the box's top right corner.
        UiBuilder.Panel(canvas.SceneObject, "Corner", Corner, centre, new Vector2(BoxSize / 2, BoxSize / 2), new Vector2(20, 20));
        ImageBox? mover = mode is Moving or Blinking
            ? UiBuilder.Panel(canvas.SceneObject, "Mover", Mover, centre, Vector2.Zero, new Vector2(30, 30))
            : null;
        ImageBox? blinker = mode is Resting or Moving ? null
            : UiBuilder.Panel(canvas.SceneObject, "Blinker", Blinker, centre, mode == AtSecond ? Second : First, new Vector2(24, 24));
        var box = UiBuilder.Panel(canvas.SceneObject, "Box", BoxTint, centre, Vector2.Zero, new Vector2(BoxSize, BoxSize));
        box.Texture = SoftEdgedTexture();
        box.SliceBorders = new Vector4(SliceTexels);
        var counter = canvas.SceneObject.AddComponent<Counter>();
        counter.Mover = mover;
        if (mode == Blinking) counter.Blinker = blinker;
    }

    private static UiTexture SoftEdgedTexture()
    {
        var rgba = new byte[TextureSize * TextureSize * 4];
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                int ring = Math.Min(Math.Min(x, y), Math.Min(TextureSize - 1 - x, TextureSize - 1 - y));
                int i = (y * TextureSize + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = ring switch { 0 => 0, 1 => 128, _ => 255 };
            }
        return new UiTexture(TextureSize, TextureSize, rgba);
    }
}
