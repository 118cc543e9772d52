namespace LibmOracle;

/// <summary>
/// Seeded inputs for one function: a third uniform in bit pattern over the function's whole domain
/// (every binade alike, subnormals and specials included), a third uniform in value over the ranges
/// the battle code uses (for the angles also next to the multiples of π/256), a third float inputs
/// widened to double (what the float helpers pass).
/// </summary>
internal sealed class Sampler(string function, ulong seed)
{
    private ulong state = seed ^ Fnv(function);

    public static readonly string[] Functions = ["exp", "log", "log10", "sin", "cos", "tan", "asin", "acos", "atan", "atan2", "pow"];

    public static bool IsBinary(string function) => function is "atan2" or "pow";

    public (double X, double Y) Next()
    {
        int kind = (int)(NextULong() % 3);
        return function switch
        {
            "exp" => (Pick(kind, () => Uniform(-746, 710), () => Uniform(-20, 20)), 0),
            "log" or "log10" => (Pick(kind, () => Abs(AnyBits()), () => Uniform(0, 1e6)), 0),
            "sin" or "cos" or "tan" => (Pick(kind, AnyBits, Angle), 0),
            "asin" or "acos" => (Pick(kind, () => UnitBits(), () => Uniform(-1, 1)), 0),
            "atan" => (Pick(kind, AnyBits, () => Uniform(-1e4, 1e4)), 0),
            "atan2" => (Pick(kind, AnyBits, () => Uniform(-1e4, 1e4)), Pick(kind, AnyBits, () => Uniform(-1e4, 1e4))),
            "pow" => PowInputs(kind),
            _ => throw new ArgumentException($"unknown function '{function}'"),
        };
    }

    private double Pick(int kind, Func<double> bits, Func<double> value) => kind switch
    {
        0 => bits(),
        1 => value(),
        _ => (float)(NextULong() % 2 == 0 ? bits() : value()),
    };

    /// <summary>
    /// Random bit pairs mostly overflow, so y is drawn to keep |y·log2 x| within the double range;
    /// then integer powers (negative bases too), bases next to 1, and the battle code's small ranges.
    /// </summary>
    private (double, double) PowInputs(int kind)
    {
        switch (NextULong() % 5)
        {
            case 0:
            {
                double x = Abs(AnyBits());
                double range = 1100 / System.Math.Max(System.Math.Abs(System.Math.Log2(x)), 1e-300);
                return (x, Uniform(-range, range));
            }
            case 1:
                return (AnyBits(), (double)((long)(NextULong() % 129) - 64));
            case 2:
            {
                double x = 1 + Uniform(-1e-6, 1e-6);
                return (x, Uniform(-1e8, 1e8));
            }
            case 3:
                return (AnyBits(), AnyBits());
            default:
                return kind == 2 ? ((float)Uniform(0, 100), (float)Uniform(-4, 4)) : (Uniform(0, 1e3), Uniform(-8, 8));
        }
    }

    /// <summary>
    /// The battle code's angles, and angles next to multiples of π/256 (half of them multiples of
    /// π/2), where a reduction leaves almost nothing: moved by up to 2^-8 … 2^-60, or not at all once
    /// that is below half an ulp.
    /// </summary>
    private double Angle()
    {
        switch (NextULong() % 3)
        {
            case 0:
                return Uniform(-7, 7);
            case 1:
                return Uniform(-1e5, 1e5);
            default:
                long m = (long)(NextULong() % 16_000_001) - 8_000_000;
                m = NextULong() % 2 == 0 ? m & ~127L : m;
                return m * (System.Math.PI / 256) + System.Math.ScaleB(Uniform(-1, 1), -8 - (int)(NextULong() % 53));
        }
    }

    private double AnyBits() => BitConverter.UInt64BitsToDouble(NextULong());

    private double UnitBits()
    {
        // Sign, a binade from 2^-1074 up to [1/2, 1), and ±1 now and then.
        ulong r = NextULong();
        if (r % 64 == 0)
        {
            return r % 128 == 0 ? 1.0 : -1.0;
        }

        ulong exponent = NextULong() % 1023;
        ulong bits = (r & 0x800FFFFFFFFFFFFFUL) | (exponent << 52);
        return BitConverter.UInt64BitsToDouble(bits);
    }

    private static double Abs(double x) => BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(x) & long.MaxValue);

    private double Uniform(double lo, double hi) => lo + (hi - lo) * ((NextULong() >> 11) * (1.0 / (1UL << 53)));

    private ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static ulong Fnv(string text)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (char c in text)
        {
            h = (h ^ c) * 0x100000001B3UL;
        }

        return h;
    }
}
