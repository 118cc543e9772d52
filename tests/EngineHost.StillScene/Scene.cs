using System.Numerics;
using Engine;
using Engine.Ui;

namespace StillScene;

/// <summary>
/// A background, a half-transparent veil (its colour shows whether a kept picture is copied or blended
/// again) and a marker that turns from green to yellow at <see cref="ChangeAt"/>; nothing else moves.
/// </summary>
public static class Scene
{
    public static readonly ColorRgba Background = ColorRgba.Parse("#203040");
    public static readonly ColorRgba Veil = new(1, 0, 0, 0.5f);
    public static readonly ColorRgba Before = ColorRgba.Parse("#00FF00");
    public static readonly ColorRgba After = ColorRgba.Parse("#FFFF00");
    public const double ChangeAt = 1.0;
    public const float VeilSize = 200, MarkerSize = 80, MarkerFromTop = 60;

    public const string Ready = "still scene: first frame";
    public const string Changed = "still scene: the marker turned yellow";
    /// <summary>Logged every 30 engine frames, with the frame's number, to show the frames still run.</summary>
    public const string FrameReport = "still scene: frame ";

    public static void Build(GameEngine engine)
    {
        var canvas = UiBuilder.Canvas("Still");
        var full = new SceneObject("Background", canvas.SceneObject);
        full.AddComponent<RectArea>();
        full.AddComponent<ImageBox>().Color = Background;
        UiBuilder.Panel(canvas.SceneObject, "Veil", Veil, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(VeilSize, VeilSize));
        var marker = UiBuilder.Panel(canvas.SceneObject, "Marker", Before, new Vector2(0.5f, 1), new Vector2(0, -MarkerFromTop), new Vector2(MarkerSize, MarkerSize));
        canvas.SceneObject.AddComponent<Counter>().Marker = marker;
    }
}
