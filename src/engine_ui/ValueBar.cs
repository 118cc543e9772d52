using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A bar showing a value between <see cref="MinValue"/> and <see cref="MaxValue"/>: its
/// <see cref="FillArea"/> spans the matching fraction of the bar from the left, or from the right
/// (<see cref="FillsFromRight"/>, as a right-to-left reader expects progress to run).
/// </summary>
public sealed class ValueBar : Component
{
    [Configured] private float minValue;
    [Configured] private float maxValue = 1;
    [Configured] private float value;
    [Configured] private RectArea? fillArea;
    [Configured] private bool fillsFromRight;

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => minValue;
        set { CheckThread(); CheckFinite(value); minValue = value; Value = this.value; UpdateFill(); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { CheckThread(); CheckFinite(value); maxValue = value; Value = this.value; UpdateFill(); }
    }

    /// <summary>The value, kept within the range; setting it outside the range stores the nearer end.</summary>
    public float Value
    {
        get => this.value;
        set
        {
            CheckThread();
            CheckFinite(value);
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            float clamped = Math.Clamp(value, lo, hi);
            if (clamped == this.value) return;
            this.value = clamped;
            UpdateFill();
            ValueChanged?.Invoke(clamped);
        }
    }

    /// <summary>Where the value lies in the range, 0 to 1 (0 for an empty range).</summary>
    public float NormalizedValue => maxValue == minValue ? 0 : Math.Clamp((this.value - minValue) / (maxValue - minValue), 0, 1);

    /// <summary>The area stretched from the bar's left edge to the value; its anchors are managed here.</summary>
    public RectArea? FillArea
    {
        get => fillArea;
        set { CheckThread(); fillArea = value; UpdateFill(); }
    }

    /// <summary>Whether the fill starts at the bar's right edge and grows to the left.</summary>
    public bool FillsFromRight
    {
        get => fillsFromRight;
        set { CheckThread(); fillsFromRight = value; UpdateFill(); }
    }

    protected override void Created()
    {
        // Values from a file skip the setters: bring the value into range before the first frame.
        if (!float.IsFinite(minValue)) minValue = 0;
        if (!float.IsFinite(maxValue)) maxValue = 1;
        float v = float.IsFinite(this.value) ? this.value : minValue;
        this.value = float.NaN;
        Value = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        UpdateFill();
    }

    private void UpdateFill()
    {
        if (fillArea is null || !fillArea.IsAlive) return;
        float share = NormalizedValue;
        fillArea.AnchorLowerLeft = new Vector2(fillsFromRight ? 1 - share : 0, 0);
        fillArea.AnchorUpperRight = new Vector2(fillsFromRight ? 1 : share, 1);
    }

    private static void CheckFinite(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A bar's values must be finite numbers.");
    }
}
