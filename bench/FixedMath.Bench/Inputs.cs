namespace FixedMath.Bench;

/// <summary>
/// Input arrays shared by the benchmarks: a few thousand raw values of battle magnitudes, drawn from
/// a fixed seed so every run measures the same data. Divisors are never zero.
/// </summary>
public static class Inputs
{
    public const int Count = 4096;

    public static long[] Raws(int seed, long magnitude, bool nonZero = false)
    {
        var random = new Random(seed);
        var values = new long[Count];
        for (var i = 0; i < Count; i++)
        {
            long v;
            do
            {
                v = random.NextInt64(-magnitude, magnitude);
            }
            while (nonZero && v == 0);
            values[i] = v;
        }
        return values;
    }

    public static long[] PositiveRaws(int seed, long magnitude)
    {
        var values = Raws(seed, magnitude, nonZero: true);
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = Math.Abs(values[i]);
        }
        return values;
    }

    public static Fix32[] Fix32s(long[] raws) => raws.Select(r => new Fix32 { GetRawValue = r }).ToArray();

    public static Fix64[] Fix64s(long[] raws) => raws.Select(Fix64.FromRaw).ToArray();

    public static double[] Doubles(long[] raws) => raws.Select(r => r / 65536.0).ToArray();
}
