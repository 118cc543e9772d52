namespace Engine;

/// <summary>
/// The one frame loop every host runs. A frame, in order:
/// begin time; pump the main-thread queue; screen-change events; apply a pending scene load; first-frame hooks; ticks;
/// frame tasks; tweens; late ticks; drawing; end-of-frame tasks; deferred destructions.
/// </summary>
public sealed class EngineLoop
{
    private readonly GameEngine _engine;
    private readonly List<IFrameDrawer> _drawers = new();
    private readonly Action<Exception> _onQueueError;

    internal EngineLoop(GameEngine engine)
    {
        _engine = engine;
        _onQueueError = ex => _engine.Log.Exception(ex, "main-thread queue");
    }

    /// <summary>True once the game asked to quit; hosts end their loop after the current frame.</summary>
    public bool QuitRequested => _engine.App.QuitRequested;

    public void AddDrawer(IFrameDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        _engine.CheckThread("EngineLoop.AddDrawer");
        if (!_drawers.Contains(drawer)) _drawers.Add(drawer);
    }

    public void RemoveDrawer(IFrameDrawer drawer)
    {
        _engine.CheckThread("EngineLoop.RemoveDrawer");
        _drawers.Remove(drawer);
    }

    /// <summary>Runs one frame. Faults in game code are logged; the loop itself does not throw for them.</summary>
    public void RunFrame()
    {
        var e = _engine;
        e.CheckThread("EngineLoop.RunFrame");
        e.Watchdog.FrameBegan();
        e.FrameStats.BeginFrame();
        e.Time.BeginFrame();
        e.Queue.Pump(_onQueueError);
        e.Screen.DeliverChange(e.Log);
        e.Scenes.ApplyPendingLoad();
        e.World.RunFirstFrames();
        e.World.RunTicks();
        e.Tasks.RunPass(endOfFrame: false);
        e.Tweens.Step(e.Time.Delta, e.Time.UnscaledDelta);
        e.World.RunLateTicks();
        for (int i = 0; i < _drawers.Count; i++)
        {
            try { _drawers[i].Draw(e); }
            catch (Exception ex) { e.Log.Exception(ex, "drawing"); }
        }
        e.Tasks.RunPass(endOfFrame: true);
        e.World.RunDestroys();
        e.FrameStats.EndFrame();
        e.Watchdog.FrameEnded();
    }
}
