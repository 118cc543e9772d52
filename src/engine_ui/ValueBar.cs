using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A bar showing a value between <see cref="MinValue"/> and <see cref="MaxValue"/>: its
/// <see cref="FillArea"/> spans the matching fraction of the bar from the left.
/// </summary>
public sealed class ValueBar : Component
{
    private float _min;
    private float _max = 1;
    private float _value;
    private RectArea? _fill;

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set { CheckFinite(value); _min = value; Value = _value; UpdateFill(); }
    }

    public float MaxValue
    {
        get => _max;
        set { CheckFinite(value); _max = value; Value = _value; UpdateFill(); }
    }

    /// <summary>The value, kept within the range; setting it outside the range stores the nearer end.</summary>
    public float Value
    {
        get => _value;
        set
        {
            CheckFinite(value);
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            float clamped = Math.Clamp(value, lo, hi);
            if (clamped == _value) return;
            _value = clamped;
            UpdateFill();
            ValueChanged?.Invoke(clamped);
        }
    }

    /// <summary>Where the value lies in the range, 0 to 1 (0 for an empty range).</summary>
    public float NormalizedValue => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);

    /// <summary>The area stretched from the bar's left edge to the value; its anchors are managed here.</summary>
    public RectArea? FillArea
    {
        get => _fill;
        set { _fill = value; UpdateFill(); }
    }

    protected override void Created() => UpdateFill();

    private void UpdateFill()
    {
        if (_fill is null || !_fill.IsAlive) return;
        _fill.AnchorLowerLeft = Vector2.Zero;
        _fill.AnchorUpperRight = new Vector2(NormalizedValue, 1);
    }

    private static void CheckFinite(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A bar's values must be finite numbers.");
    }
}
