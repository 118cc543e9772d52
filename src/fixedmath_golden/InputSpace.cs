namespace FixedMath.Golden;

/// <summary>
/// Input distributions for the golden vectors. Each mixes hand-picked boundary values with random
/// values at several magnitudes, because the interesting behaviour of fixed-point code sits at the
/// wrap-around and rounding edges, which uniform 64-bit noise almost never hits.
/// </summary>
public static class InputSpace
{
    private static readonly long[] SpecialRaws =
    [
        0, 1, -1, 2, -2, 32767, 32768, -32768, 65535, 65536, -65536, 65537, 98304, 131072, 196608,
        21845, 43690, 43691, 46340, 46341, 205887, 102943, 45426, 178145, 6553600, 655360000,
        int.MaxValue, int.MinValue, 1L << 31, 1L << 32, -(1L << 32), 1L << 30, (1L << 30) - 1,
        1L << 47, -(1L << 47), 1L << 62, -(1L << 62), long.MaxValue, long.MinValue, long.MaxValue - 1,
        long.MinValue + 1, 2031616L << 16, 3037000499L, 46341L << 16, 16384L << 16, 32768L << 16,
    ];

    private static readonly float[] SpecialFloats =
    [
        0f, -0f, 1f, -1f, 0.5f, -0.5f, 1.5f, -1.5f, 2.5f, -2.5f, 0.1f, -0.3f, 1e-5f, -1e-5f, 1e-6f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.MinValue,
        float.Epsilon, 1e20f, -1e20f, 3e9f, -3e9f, 2147483647f, 2147483648f, -2147483648f, 360f, -360f,
        180f, -180f, 90f, 720f, 16777217f, 0.0005f, 0.00049f, 3.1415927f, 1.5707964f, 5.192297e33f,
    ];

    private static readonly double[] SpecialDoubles =
    [
        0.0, -0.0, 1.0, -1.0, 0.5, -0.5, 0.1, -0.3, double.NaN, double.PositiveInfinity,
        double.NegativeInfinity, double.MaxValue, double.MinValue, double.Epsilon, 1e20, -1e20,
        9223372036854775807.0 / 65536.0, -9223372036854775808.0 / 65536.0, 140737488355328.0,
        Math.PI, 0.9999999999999999, 3e9, 1e300, 2.5, -2.5,
    ];

    /// <summary>Any raw 64-bit value, weighted towards small magnitudes and boundaries.</summary>
    public static long Raw(this SplitMix64 g) => g.Below(8) switch
    {
        0 => Special(g),
        1 or 2 => g.Between(-(1L << 20), 1L << 20),
        3 or 4 => g.Between(-(1L << 31), 1L << 31),
        5 => g.Between(-(1L << 40), 1L << 40),
        6 => g.Between(-(1L << 48), 1L << 48),
        _ => g.NextLong(),
    };

    /// <summary>Raw values whose products stay clear of overflow: magnitudes up to about 256.</summary>
    public static long RawSmall(this SplitMix64 g) => g.Chance(16) ? g.Between(-2, 2) : g.Between(-(1L << 24), 1L << 24);

    /// <summary>Raw values of ordinary battle magnitudes: positions within ±4096 units.</summary>
    public static long RawWorld(this SplitMix64 g) => g.Between(-(4096L << 16), 4096L << 16);

    public static long RawNonNegative(this SplitMix64 g)
    {
        var raw = g.Raw();
        return raw == long.MinValue ? long.MaxValue : Math.Abs(raw);
    }

    public static long RawPositiveSmall(this SplitMix64 g) => g.Between(1, 1L << 24);

    /// <summary>Raw values in [-1, 1] and a little beyond, for the inverse trigonometry.</summary>
    public static long RawUnit(this SplitMix64 g) => g.Chance(10) ? g.Between(-70000, 70000) : g.Between(-65536, 65536);

    public static long Special(this SplitMix64 g)
    {
        var v = SpecialRaws[g.Below(SpecialRaws.Length)];
        return g.Chance(2) ? v : unchecked(v + g.Between(-2, 2));
    }

    public static int Int(this SplitMix64 g) => g.Below(4) switch
    {
        0 => (int)g.Between(-4, 4),
        1 => (int)g.Between(-1000, 1000),
        2 => (int)g.Between(int.MinValue, int.MaxValue),
        _ => g.Chance(2) ? int.MaxValue : int.MinValue + g.Below(3),
    };

    /// <summary>Any float: boundaries, ordinary magnitudes, and raw bit patterns (NaNs and subnormals included).</summary>
    public static float Float(this SplitMix64 g) => g.Below(8) switch
    {
        0 => SpecialFloats[g.Below(SpecialFloats.Length)],
        1 => BitConverter.UInt32BitsToSingle((uint)g.NextULong()),
        2 => (float)(g.NextDouble() * 2 - 1),
        3 => (float)(g.NextDouble() * 2000 - 1000),
        4 => (float)((g.NextDouble() * 2 - 1) * 1e7),
        5 => (float)Math.Round((g.NextDouble() * 2 - 1) * 100, 1),
        _ => (float)((g.NextDouble() * 2 - 1) * Math.Pow(10, g.Between(-8, 12))),
    };

    /// <summary>
    /// Floats of everyday magnitudes (positions, angles, factors), and one draw in six from the first
    /// special floats, NaN and the infinities among them, so the helpers meet those too.
    /// </summary>
    public static float FloatWorld(this SplitMix64 g) => g.Below(6) switch
    {
        0 => SpecialFloats[g.Below(25)],
        1 => (float)Math.Round((g.NextDouble() * 2 - 1) * 20, 1),
        _ => (float)((g.NextDouble() * 2 - 1) * 1000),
    };

    public static float FloatUnit(this SplitMix64 g) => g.Chance(10) ? (float)(g.NextDouble() * 3 - 1.5) : (float)(g.NextDouble() * 2 - 1);

    public static double Double(this SplitMix64 g) => g.Below(7) switch
    {
        0 => SpecialDoubles[g.Below(SpecialDoubles.Length)],
        1 => BitConverter.UInt64BitsToDouble(g.NextULong()),
        2 => g.NextDouble() * 2 - 1,
        3 => (g.NextDouble() * 2 - 1) * 1e6,
        _ => (g.NextDouble() * 2 - 1) * Math.Pow(10, g.Between(-10, 16)),
    };

    public static decimal Decimal(this SplitMix64 g) => g.Below(6) switch
    {
        0 => new decimal(g.Between(-1000, 1000)) / 8m,
        1 => new decimal((int)g.NextULong(), (int)g.NextULong(), (int)g.NextULong(), g.Chance(2), (byte)g.Below(29)),
        2 => Math.Round(new decimal((g.NextDouble() * 2 - 1) * 1e12), g.Below(11)),
        3 => g.Chance(2) ? 140737488355327.99998m : -140737488355328m,
        _ => Math.Round(new decimal((g.NextDouble() * 2 - 1) * 1000), g.Below(18)),
    };
}
