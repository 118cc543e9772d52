using Operations;

namespace Engine;

/// <summary>
/// A float moving linearly from a start to an end value over a duration, driven by the frame clock.
/// Each step sets the value through the setter, then calls the update callback. <see cref="Kill"/>
/// stops it where it is; it then never sets or calls back again. A frame task can wait for it like
/// any <see cref="IOperation"/>; <see cref="Error"/> says why it ended before its end value.
/// </summary>
public sealed class FloatTween : IOperation
{
    private readonly GameEngine _engine;
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Component? _owner;
    private float _from;
    private bool _started;

    internal FloatTween(GameEngine engine, Func<float> getter, Action<float> setter, float to, float duration)
    {
        _engine = engine;
        _getter = getter;
        _setter = setter;
        To = to;
        Duration = duration;
        IsActive = true;
    }

    public float To { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }

    /// <summary>Whether it advances on unscaled time (ignoring the time scale) rather than scaled.</summary>
    public bool UnscaledTime { get; init; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsDone => !IsActive;

    /// <summary>Empty while it runs and once it reached its end value; else why it was stopped short.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Kills the tween (without completing it) once <paramref name="owner"/> is destroyed, so its callbacks never touch a dead component.</summary>
    public FloatTween LinkTo(Component? owner)
    {
        _engine.CheckThread("FloatTween.LinkTo");
        _owner = owner;
        return this;
    }

    public FloatTween OnUpdate(Action? callback)
    {
        _engine.CheckThread("FloatTween.OnUpdate");
        _onUpdate = callback;
        return this;
    }

    public FloatTween OnComplete(Action? callback)
    {
        _engine.CheckThread("FloatTween.OnComplete");
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end value.</summary>
    public void Kill(bool complete = false)
    {
        _engine.CheckThread("FloatTween.Kill");
        Stop(complete, complete ? "" : "killed before its end");
    }

    internal void Stop(bool complete, string error)
    {
        if (!IsActive) return;
        if (complete)
        {
            _setter(To);
            IsComplete = true;
        }
        Error = error;
        IsActive = false;
        _onUpdate = null;
        _onComplete = null;
    }

    /// <summary>Advances by <paramref name="delta"/> seconds; returns false once it is over.</summary>
    internal bool Step(float delta)
    {
        if (!IsActive) return false;
        if (_owner is not null && !_owner.IsAlive)
        {
            Stop(complete: false, $"its component {_owner.GetType().Name} was destroyed");
            return false;
        }
        if (!_started)
        {
            // The start value is read on the first step, so a tween made and killed in one frame reads nothing.
            _from = _getter();
            _started = true;
        }
        Elapsed += delta;
        float t = Duration <= 0 ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
        float value = t >= 1f ? To : _from + (To - _from) * t;
        _setter(value);
        _onUpdate?.Invoke();
        if (!IsActive) return false; // killed by its own update callback
        if (t >= 1f)
        {
            IsActive = false;
            IsComplete = true;
            var done = _onComplete;
            _onUpdate = null;
            _onComplete = null;
            done?.Invoke();
            return false;
        }
        return true;
    }
}
