using System.Numerics;
using System.Runtime.CompilerServices;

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
        long bits = BitConverter.DoubleToInt64Bits(x);
        if (IsPositiveNormal(bits) && TryQuickPow(bits, y, out double quick))
        {
            return quick;
        }

        return PowSlow(x, y);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double PowSlow(double x, double y)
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

        // A positive normal base has had its first try already; a negative one has not.
        double r = PowPositive(ax, y, quickTried: x > 0 && IsPositiveNormal(BitConverter.DoubleToInt64Bits(x)));
        return negate ? -r : r;
    }

    private static double PowPositive(double ax, double y, bool quickTried)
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

        long bits = BitConverter.DoubleToInt64Bits(ax);
        if ((!quickTried && IsPositiveNormal(bits) && TryQuickPow(bits, y, out double fast)) || TryFastPow(ax, y, out fast))
        {
            return fast;
        }

        return TryExactPow(ax, y, out double exact) ? exact : Accurate.PowPositive(ax, y);
    }

    /// <summary>
    /// The first, plain-double try for a positive normal x: e^(y·ln x) from the first tries at ln and
    /// e^. The logarithm's pair, normalised (exactly: its low part is below 2^-18 of it), has an
    /// error δ (absolute, or 2^-60 of it next to 1); y times it is an exact pair plus y·ll, whose two
    /// roundings add 2^-104 of |w| ≤ 708, below 2^-94. An error η in w moves e^w by η(1 + η)
    /// relative, so |y|·δ (rounded up by the factor 1 + 2^-40) and 2^-94 add to the exponential's own
    /// bound. A product that underflows (|y| below 2^-960) errs by less than 2^-1000, inside that
    /// bound's margin. NaN, infinite or huge y and |w| ≥ 708 fail the range check. Exact powers pass
    /// (a double is inside its own interval); halfway ones never do and reach <see cref="TryExactPow"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryQuickPow(long bits, double y, out double result)
    {
        double lh = QuickExpLog.Log(bits, out double ll, out double logErr);
        lh = DoubleDouble.FastTwoSum(lh, ll, out ll);
        double wh = DoubleDouble.TwoProd(y, lh, out double we);
        double wl = we + y * ll;
        if (Abs(wh) < 708)
        {
            double s = QuickExpLog.Exp(wh, wl, out double lo, out long scale);
            double err = s * (QuickExpLog.ExpError + 1.0000000000009095 * Abs(y) * logErr + 5.048709793414476e-29);
            if (DoubleDouble.TryRound(s, lo, err, out double rounded))
            {
                result = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(rounded) + scale);
                return true;
            }
        }

        result = 0;
        return false;
    }

    /// <summary>
    /// e^(y·ln x) from the pair logarithm and exponential. The logarithm's bound δ moves w = y·ln x
    /// by |y|·δ (rounded up by the factor 1 + 2^-40), the product's pair adds 2^-104 of |w| ≤ 708
    /// (below 2^-94), and an error η in w moves the result by η(1 + η) relative, added to the
    /// exponential's own bound. Exact and halfway powers never pass the rounding test, so they reach
    /// <see cref="TryExactPow"/>.
    /// </summary>
    private static bool TryFastPow(double ax, double y, out double result)
    {
        result = 0;
        double lh = PairLog(ax, out double ll, out double logErr);
        double wh = DoubleDouble.TwoProd(y, lh, out double we);
        wh = DoubleDouble.FastTwoSum(wh, we + y * ll, out double wl);
        if (!(Abs(wh) < 708) || Abs(wh) < 1e-15)
        {
            return false;
        }

        double hi = FastExpLog.Exp(wh, wl, out double lo, out long m);
        double err = FastExpLog.ExpError + 1.0000000000009095 * Abs(y) * logErr + 5.048709793414476e-29;
        if (m > -1021 && m < 1023 && DoubleDouble.RoundsTo(hi, lo, hi * err))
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
