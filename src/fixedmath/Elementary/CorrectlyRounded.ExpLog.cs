using System.Runtime.CompilerServices;

namespace FixedMath.Elementary;

internal static partial class CorrectlyRounded
{
    /// <summary>|x| below 708 (and not NaN): e^x is normal and 2^m scales it exactly.</summary>
    private const long ExpQuickLimitBits = 0x4086200000000000;

    public static double Exp(double x)
    {
        if ((BitConverter.DoubleToInt64Bits(x) & long.MaxValue) < ExpQuickLimitBits)
        {
            double s = QuickExpLog.Exp(x, 0, out double lo, out long scale);
            if (DoubleDouble.TryRound(s, lo, s * QuickExpLog.ExpError, out double rounded))
            {
                return BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(rounded) + scale);
            }
        }

        return ExpSlow(x);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double ExpSlow(double x)
    {
        if (double.IsNaN(x))
        {
            return NaN;
        }

        if (x > 709.8)
        {
            return double.PositiveInfinity;
        }

        if (x < -745.2)
        {
            return 0.0;
        }

        // e^x = 1 + x + …: within a quarter unit of 1 for |x| < 2^-54, which therefore rounds to 1.
        if (Abs(x) < 5.5511151231257827e-17)
        {
            return 1.0;
        }

        double hi = FastExpLog.Exp(x, 0, out double lo, out long m);
        if (m > -1021 && m < 1023 && DoubleDouble.RoundsTo(hi, lo, hi * FastExpLog.ExpError))
        {
            return hi * PowerOfTwo(m);
        }

        return Accurate.Exp(x);
    }

    /// <summary>2^m for a normal power, from its bits.</summary>
    private static double PowerOfTwo(long m) => BitConverter.Int64BitsToDouble((m + 1023) << 52);

    /// <summary>Whether the bits are those of a positive normal finite double: one unsigned compare.</summary>
    private static bool IsPositiveNormal(long bits) => (ulong)(bits - 0x0010000000000000) < 0x7FE0000000000000UL;

    public static double Log(double x)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        if (IsPositiveNormal(bits))
        {
            double s = QuickExpLog.Log(bits, out double lo, out _);
            if (DoubleDouble.TryRound(s, lo, QuickExpLog.LogError, out double rounded))
            {
                return rounded;
            }
        }

        return LogSlow(x);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double LogSlow(double x)
    {
        if (LogOfSpecial(x) is double special)
        {
            return special;
        }

        // Around 1 the first try's relative bound is far tighter than the absolute one.
        long bits = BitConverter.DoubleToInt64Bits(x);
        if (IsPositiveNormal(bits))
        {
            double s = QuickExpLog.Log(bits, out double quickLo, out double quickErr);
            if (quickErr < QuickExpLog.LogError && DoubleDouble.TryRound(s, quickLo, quickErr, out double rounded))
            {
                return rounded;
            }
        }

        double hi = PairLog(x, out double lo, out double err);
        return DoubleDouble.RoundsTo(hi, lo, err) ? hi : Accurate.Log(x);
    }

    /// <summary>log and log10 alike of the values outside (0, ∞) and of 1; null for the others.</summary>
    private static double? LogOfSpecial(double x)
    {
        if (!(x > 0) || double.IsPositiveInfinity(x))
        {
            return x == 0 ? double.NegativeInfinity : double.IsPositiveInfinity(x) ? x : NaN;
        }

        return x == 1.0 ? 0.0 : null;
    }

    /// <summary>The pair logarithm of a finite positive x, a subnormal scaled up by 2^54 exactly first.</summary>
    private static double PairLog(double x, out double lo, out double err)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        return bits < 1L << 52
            ? FastExpLog.Log(BitConverter.DoubleToInt64Bits(x * 18014398509481984.0), -54, out lo, out err)
            : FastExpLog.Log(bits, 0, out lo, out err);
    }

    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16,
        1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    public static double Log10(double x)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        if (IsPositiveNormal(bits))
        {
            double s = QuickExpLog.Log10(bits, out double lo, out _);
            if (DoubleDouble.TryRound(s, lo, QuickExpLog.LogError, out double rounded))
            {
                return rounded;
            }
        }

        return Log10Slow(x);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double Log10Slow(double x)
    {
        if (LogOfSpecial(x) is double special)
        {
            return special;
        }

        long bits = BitConverter.DoubleToInt64Bits(x);
        if (IsPositiveNormal(bits))
        {
            double s = QuickExpLog.Log10(bits, out double quickLo, out double quickErr);
            if (quickErr < QuickExpLog.LogError && DoubleDouble.TryRound(s, quickLo, quickErr, out double rounded))
            {
                return rounded;
            }
        }

        // log10 x = ln x · (1/ln 10): the logarithm's bound times 1/ln 10 < 0.435, and the product of
        // pairs (the dropped low product, two roundings of the cross terms and of their sum) adds
        // below 2^-104 of the result; 2^-102 is claimed for it.
        double h = PairLog(x, out double l, out double err);
        double p = DoubleDouble.TwoProd(h, InverseLn10.Hi, out double pe);
        double hi = DoubleDouble.FastTwoSum(p, pe + h * InverseLn10.Lo + l * InverseLn10.Hi, out double lo);
        if (DoubleDouble.RoundsTo(hi, lo, 0.435 * err + Abs(hi) * 1.9721522630525295e-31))
        {
            return hi;
        }

        // The powers of ten have integer logarithms, which the tries above normally return (the
        // integer is a double well inside their interval); should one fall through, it is answered
        // here rather than by the exact path's series, which could only confirm it at far more cost.
        if (x >= 10 && x <= 1e22)
        {
            int k = Array.IndexOf(PowersOfTen, x);
            if (k >= 0)
            {
                return k;
            }
        }

        return Accurate.Log10(x);
    }
}
