using Engine;
using Engine.Ui;

namespace StillScene;

/// <summary>Changes the marker once, and reports every 30th frame so a test can see the frames run on.</summary>
public sealed class Counter : Component
{
    private long _frames;
    private bool _changed;

    public ImageBox? Marker { get; set; }

    protected override void FirstFrame() => Engine.Log.Info(Scene.Ready);

    protected override void Tick()
    {
        if (++_frames % 30 == 0) Engine.Log.Info(Scene.FrameReport + _frames);
        if (_changed || Engine.Time.UnscaledTimeSinceStart < Scene.ChangeAt) return;
        _changed = true;
        Marker!.Color = Scene.After;
        Engine.Log.Info(Scene.Changed);
    }
}
