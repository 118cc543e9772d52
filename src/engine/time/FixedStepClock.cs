namespace Engine;

/// <summary>Every frame lasts the same time, so tests are repeatable.</summary>
public sealed class FixedStepClock : IFrameClock
{
    public FixedStepClock(double stepSeconds = 1.0 / 60.0)
    {
        Step = stepSeconds;
    }

    private double _step;

    /// <summary>Length of the next frames; may be changed between frames.</summary>
    public double Step
    {
        get => _step;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A frame step is a finite, non-negative number of seconds.");
            _step = value;
        }
    }

    public double NextFrameDelta() => _step;
}
