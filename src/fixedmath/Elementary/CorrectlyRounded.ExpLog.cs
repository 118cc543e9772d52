namespace FixedMath.Elementary;

internal static partial class CorrectlyRounded
{
    public static double Exp(double x)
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

        double hi = FastExpLog.QuickExp(x, 0, out double lo, out long m);
        if (m > -1021 && m < 1023)
        {
            if (DoubleDouble.RoundsTo(hi, lo, hi * FastExpLog.QuickExpError))
            {
                return hi * PowerOfTwo(m);
            }

            hi = FastExpLog.Exp(x, 0, precise: false, out lo, out m);
            if (DoubleDouble.RoundsTo(hi, lo, hi * FastExpLog.ExpError))
            {
                return hi * PowerOfTwo(m);
            }
        }

        return Accurate.Exp(x);
    }

    /// <summary>2^m for a normal power, from its bits.</summary>
    private static double PowerOfTwo(long m) => BitConverter.Int64BitsToDouble((m + 1023) << 52);

    public static double Log(double x)
    {
        if (!(x > 0) || double.IsPositiveInfinity(x))
        {
            return x == 0 ? double.NegativeInfinity : double.IsPositiveInfinity(x) ? x : NaN;
        }

        if (x == 1.0)
        {
            return 0.0;
        }

        double quick = FastExpLog.QuickLog(x, out double quickLo, out double quickErr);
        if (DoubleDouble.RoundsTo(quick, quickLo, quickErr))
        {
            return quick;
        }

        double hi = FastExpLog.Log(x, out double lo);
        return DoubleDouble.RoundsTo(hi, lo, Abs(hi) * FastExpLog.LogError) ? hi : Accurate.Log(x);
    }

    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16,
        1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    public static double Log10(double x)
    {
        if (!(x > 0) || double.IsPositiveInfinity(x))
        {
            return x == 0 ? double.NegativeInfinity : double.IsPositiveInfinity(x) ? x : NaN;
        }

        if (x == 1.0)
        {
            return 0.0;
        }

        // log10 x = ln x · (1/ln 10), the product of pairs adding below 2^-100 to the error of ln x,
        // first from the plain-double logarithm (its absolute bound times 1/ln 10 < 0.435).
        double qh = FastExpLog.QuickLog(x, out double ql, out double qErr);
        double qp = DoubleDouble.TwoProd(qh, InverseLn10.Hi, out double qpe);
        double quick = DoubleDouble.FastTwoSum(qp, qpe + qh * InverseLn10.Lo + ql * InverseLn10.Hi, out double quickLo);
        if (DoubleDouble.RoundsTo(quick, quickLo, 0.435 * qErr + Abs(quick) * 7.888609052210118e-31))
        {
            return quick;
        }

        double h = FastExpLog.Log(x, out double l);
        double p = DoubleDouble.TwoProd(h, InverseLn10.Hi, out double pe);
        double hi = DoubleDouble.FastTwoSum(p, pe + h * InverseLn10.Lo + l * InverseLn10.Hi, out double lo);
        if (DoubleDouble.RoundsTo(hi, lo, Abs(hi) * (2 * FastExpLog.LogError)))
        {
            return hi;
        }

        // The powers of ten have integer logarithms, which the fast path above returns (the exact
        // value lies inside its interval) but no approximation could ever decide, so they stop here.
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
