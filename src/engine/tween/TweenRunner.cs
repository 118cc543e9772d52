namespace Engine;

/// <summary>
/// Runs the float tweens once per frame, after the frame tasks: on scaled frame time, or on unscaled
/// time for those that must move while the game is paused or slowed (a loading bar, a dialog's fade).
/// </summary>
public sealed class TweenRunner
{
    private readonly GameEngine _engine;
    private readonly List<FloatTween> _running = new();

    internal TweenRunner(GameEngine engine) => _engine = engine;

    public int RunningCount => _running.Count;

    /// <summary>
    /// Tweens from the getter's value (read on the first frame step) to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds with a linear ease; with <paramref name="unscaledTime"/>
    /// the seconds ignore <see cref="FrameTime.TimeScale"/>.
    /// </summary>
    public FloatTween To(Func<float> getter, Action<float> setter, float to, float duration, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero or more seconds.");
        _engine.CheckThread("TweenRunner.To");
        var tween = new FloatTween(_engine, getter, setter, to, duration) { UnscaledTime = unscaledTime };
        _running.Add(tween);
        return tween;
    }

    /// <summary>Kills every running tween without completing it.</summary>
    public void KillAll()
    {
        _engine.CheckThread("TweenRunner.KillAll");
        for (int i = 0; i < _running.Count; i++) _running[i].Kill();
        _running.Clear();
    }

    internal void Step(float delta, float unscaledDelta)
    {
        int count = _running.Count;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var t = _running[r];
            bool keep;
            if (r >= count) keep = t.IsActive; // made during this step: starts next frame
            else
            {
                try { keep = t.Step(t.UnscaledTime ? unscaledDelta : delta); }
                catch (Exception ex)
                {
                    _engine.Log.Exception(ex, "tween update");
                    t.Stop(complete: false, $"{ex.GetType().Name}: {ex.Message}");
                    keep = false;
                }
            }
            if (keep) _running[w++] = t;
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}
