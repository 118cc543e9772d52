using System.Numerics;
using Engine;
using Engine.Ui;

namespace StillScene;

/// <summary>
/// Changes the marker once, moves the mover every frame, and reports every 30th frame so a test can
/// see the frames run on.
/// </summary>
public sealed class Counter : Component
{
    private long _frames;
    private bool _changed;

    public ImageBox? Marker { get; set; }

    /// <summary>Moved round a circle, a step each frame, under the covered scene's box.</summary>
    public ImageBox? Mover { get; set; }

    /// <summary>Jumps between the covered scene's two places every few frames.</summary>
    public ImageBox? Blinker { get; set; }

    protected override void FirstFrame() => Engine.Log.Info(Scene.Ready);

    protected override void Tick()
    {
        if (++_frames % 30 == 0) Engine.Log.Info(Scene.FrameReport + _frames);
        if (Mover?.GetComponent<RectArea>() is { } area)
            area.PlaceAt(new Vector2(0.5f, 0.5f), 40 * new Vector2(MathF.Cos(_frames * 0.1f), MathF.Sin(_frames * 0.1f)), new Vector2(30, 30));
        if (Blinker?.GetComponent<RectArea>() is { } blink)
            blink.PlaceAt(new Vector2(0.5f, 0.5f), _frames / CoveredScene.BlinkFrames % 2 == 0 ? CoveredScene.First : CoveredScene.Second, new Vector2(24, 24));
        if (Marker is null || _changed || Engine.Time.UnscaledTimeSinceStart < Scene.ChangeAt) return;
        _changed = true;
        Marker.Color = Scene.After;
        Engine.Log.Info(Scene.Changed);
    }
}
