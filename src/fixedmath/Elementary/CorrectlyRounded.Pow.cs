using System.Numerics;

namespace FixedMath.Elementary;

internal static partial class CorrectlyRounded
{
    private enum IntegerKind { NotInteger, Odd, Even }

    private static IntegerKind KindOf(double y)
    {
        DoubleBits.Decompose(y, out long m, out int e);
        if (e >= 0 || m == 0)
        {
            return e == 0 && (m & 1) == 1 ? IntegerKind.Odd : IntegerKind.Even;
        }

        if (e < -53)
        {
            return IntegerKind.NotInteger;
        }

        long fraction = m & ((1L << -e) - 1);
        if (fraction != 0)
        {
            return IntegerKind.NotInteger;
        }

        return ((m >> -e) & 1) == 1 ? IntegerKind.Odd : IntegerKind.Even;
    }

    /// <summary>x^y with the special cases of IEEE 754 and the C standard's pow.</summary>
    public static double Pow(double x, double y)
    {
        if (y == 0 || x == 1)
        {
            return 1.0;
        }

        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return NaN;
        }

        double ax = Abs(x);
        if (double.IsInfinity(y))
        {
            return ax == 1 ? 1.0 : (ax < 1) == (y < 0) ? double.PositiveInfinity : 0.0;
        }

        IntegerKind kind = KindOf(y);
        bool negate = IsNegative(x) && kind == IntegerKind.Odd;
        if (x == 0 || double.IsInfinity(x))
        {
            bool large = (x == 0) == (y < 0);
            double magnitude = large ? double.PositiveInfinity : 0.0;
            return negate ? -magnitude : magnitude;
        }

        if (x < 0 && kind == IntegerKind.NotInteger)
        {
            return NaN;
        }

        double r = PowPositive(ax, y);
        return negate ? -r : r;
    }

    private static double PowPositive(double ax, double y)
    {
        if (ax == 1)
        {
            return 1.0;
        }

        // |y| ≥ 2^64 puts |y·ln x| beyond 2^11 for every x ≠ 1: far outside the double range.
        if (Abs(y) >= 18446744073709551616.0)
        {
            return (ax > 1) == (y > 0) ? double.PositiveInfinity : 0.0;
        }

        if (TryQuickPow(ax, y, out double fast) || TryFastPow(ax, y, out fast))
        {
            return fast;
        }

        return TryExactPow(ax, y, out double exact) ? exact : Accurate.PowPositive(ax, y);
    }

    /// <summary>
    /// The first, plain-double try: e^(y·ln x) from the plain-double logarithm and exponential. An
    /// absolute error δ of the logarithm moves the exponent by |y|·δ and the result by that much
    /// relative (times 1 + 2^-60); the product's pair adds 2^-105 of |y·ln x| ≤ 708, the exponential
    /// its own bound. Exact and halfway powers never pass the rounding test.
    /// </summary>
    private static bool TryQuickPow(double ax, double y, out double result)
    {
        result = 0;
        double lh = FastExpLog.QuickLog(ax, out double ll, out double logErr);
        double wh = DoubleDouble.TwoProd(y, lh, out double we);
        wh = DoubleDouble.FastTwoSum(wh, we + y * ll, out double wl);
        if (!(Abs(wh) < 708) || Abs(wh) < 1e-15)
        {
            return false;
        }

        double hi = FastExpLog.QuickExp(wh, wl, out double lo, out long m);
        double err = FastExpLog.QuickExpError + 1.0000000000000009 * Abs(y) * logErr + 2.0194839173657902e-28;
        if (m > -1021 && m < 1023 && DoubleDouble.RoundsTo(hi, lo, hi * err))
        {
            result = hi * PowerOfTwo(m);
            return true;
        }

        return false;
    }

    /// <summary>
    /// e^(y·ln x) from a precise pair logarithm: the product's error |y·ln x|·2^-84 stays below 2^-74
    /// of the result inside the double range, added to the exponential's own bound. Exact and
    /// halfway powers never pass the rounding test, so they reach <see cref="TryExactPow"/>.
    /// </summary>
    private static bool TryFastPow(double ax, double y, out double result)
    {
        result = 0;
        double lh = FastExpLog.LogPrecise(ax, out double ll);
        double wh = DoubleDouble.TwoProd(y, lh, out double we);
        wh = DoubleDouble.FastTwoSum(wh, we + y * ll, out double wl);
        if (!(Abs(wh) < 708) || Abs(wh) < 1e-15)
        {
            return false;
        }

        double hi = FastExpLog.Exp(wh, wl, precise: true, out double lo, out long m);
        if (m > -1021 && m < 1023 && DoubleDouble.RoundsTo(hi, lo, hi * (2 * FastExpLog.ExpPreciseError)))
        {
            result = hi * PowerOfTwo(m);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The powers that are dyadic numbers, computed exactly: only these can be a double or lie
    /// exactly halfway between two, where no approximation can decide the rounding. With x = a·2^b
    /// (a odd) and y = n/2^k (n odd), x^y is dyadic only if k = 0 and n &gt; 0, or a = 1, or a is a
    /// perfect 2^k-th power and 2^k divides b; with a ≥ 3 more than 34 factors exceed 54 bits.
    /// </summary>
    internal static bool TryExactPow(double ax, double y, out double result)
    {
        result = 0;
        DoubleBits.Decompose(ax, out long mx, out int ex);
        int tz = BitOperations.TrailingZeroCount(mx);
        mx >>= tz;
        ex += tz;
        DoubleBits.Decompose(y, out long my, out int ey);
        int tzy = BitOperations.TrailingZeroCount(my);
        my >>= tzy;
        ey += tzy;
        bool negative = y < 0;

        if (mx == 1)
        {
            // x = 2^b: x^y = 2^(b·y), dyadic when b·y is an integer.
            BigInteger p = (BigInteger)ex * my;
            if (ey >= 0)
            {
                p <<= ey;
            }
            else if (!(p % (BigInteger.One << -ey)).IsZero)
            {
                return false;
            }
            else
            {
                p >>= -ey;
            }

            p = negative ? -p : p;
            int clamped = p > 2000 ? 2000 : p < -2000 ? -2000 : (int)p;
            result = DoubleBits.Round(BigInteger.One, -clamped);
            return true;
        }

        if (negative || ey > 5)
        {
            return false;
        }

        BigInteger root = mx;
        int exponent = ex;
        if (ey < 0)
        {
            int k = -ey;
            if (k > 5 || (exponent & ((1 << k) - 1)) != 0)
            {
                return false;
            }

            for (int i = 0; i < k; i++)
            {
                BigInteger s = Accurate.Isqrt(root);
                if (s * s != root)
                {
                    return false;
                }

                root = s;
            }

            exponent >>= k;
        }

        long n = ey >= 0 ? my << ey : my;
        if (n > 34)
        {
            return false;
        }

        result = DoubleBits.Round(BigInteger.Pow(root, (int)n), (int)(-exponent * n));
        return true;
    }
}
