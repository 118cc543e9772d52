using Engine;
using Engine.Ui;

namespace EngineSample;

/// <summary>Sweeps the bar from a tenth to full every few seconds, so a picture always shows some fill.</summary>
public sealed class BarMover : Component
{
    public const float SweepSeconds = 5;

    protected override void Tick()
    {
        var bar = GetComponent<ValueBar>();
        if (bar is null) return;
        float t = Engine.Time.TimeSinceStart / SweepSeconds;
        bar.Value = bar.MinValue + (bar.MaxValue - bar.MinValue) * (0.1f + 0.9f * (t - MathF.Floor(t)));
    }
}
