namespace Engine;

/// <summary>
/// One figure per frame over the last frames (a fixed window): the last, the mean, the 99th
/// percentile (nearest rank) and the maximum. Recording and reading allocate nothing.
/// </summary>
public sealed class FrameSeries
{
    private readonly double[] _values;
    private readonly double[] _sorted;
    private int _count, _next;

    internal FrameSeries(int window)
    {
        _values = new double[window];
        _sorted = new double[window];
    }

    /// <summary>Frames in the window (up to its size).</summary>
    public int Count => _count;

    public double Last => _count == 0 ? 0 : _values[(_next + _values.Length - 1) % _values.Length];

    public double Mean
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < _count; i++) sum += _values[i];
            return _count == 0 ? 0 : sum / _count;
        }
    }

    public double Max
    {
        get
        {
            double max = 0;
            for (int i = 0; i < _count; i++) max = Math.Max(max, _values[i]);
            return max;
        }
    }

    /// <summary>The value that 99 % of the frames in the window do not exceed.</summary>
    public double P99 => Percentile(0.99);

    /// <summary>The nearest-rank percentile, <paramref name="fraction"/> from 0 (exclusive) to 1.</summary>
    public double Percentile(double fraction)
    {
        if (!(fraction is > 0 and <= 1)) throw new ArgumentOutOfRangeException(nameof(fraction), fraction, "A percentile is a fraction above 0 and at most 1.");
        if (_count == 0) return 0;
        Array.Copy(_values, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        int rank = (int)Math.Ceiling(fraction * _count);
        return _sorted[Math.Clamp(rank, 1, _count) - 1];
    }

    internal void Add(double value)
    {
        _values[_next] = value;
        _next = (_next + 1) % _values.Length;
        if (_count < _values.Length) _count++;
    }

    internal void Clear()
    {
        _count = 0;
        _next = 0;
    }
}
