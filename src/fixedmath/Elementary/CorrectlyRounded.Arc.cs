namespace FixedMath.Elementary;

internal static partial class CorrectlyRounded
{
    public static double Asin(double x)
    {
        if (!(Abs(x) <= 1))
        {
            return NaN;
        }

        double ax = Abs(x);
        if (ax < Tiny)
        {
            return x;
        }

        if (ax == 1)
        {
            return WithSignOf(HalfPi, x);
        }

        if (QuickAsin(ax, out double r, out double rl))
        {
            return WithSignOf(r, x);
        }

        // asin a = atan(a/√(1 − a²)), the pair evaluation for the inputs the quick one cannot round.
        double sh = FastAtan.Cosine(ax, out double sl);
        double vh = DoubleDouble.Divide(ax, 0, sh, sl, out double vl);
        double hi = FastAtan.Atan(vh, vl, out double lo);
        return DoubleDouble.RoundsTo(hi, lo, hi * FastAtan.Error) ? WithSignOf(hi, x) : Accurate.Asin(x);
    }

    /// <summary>
    /// asin a for 2^-27 ≤ a &lt; 1 through the table expansion, when it can be rounded: directly up to
    /// 1/2, above as π/2 − 2·asin z with z = √((1 − a)/2). There asin z ≤ π/6 ≤ the result, so the
    /// doubled error of asin z stays within twice its relative bound; the pair π/2 adds 2^-107.
    /// </summary>
    private static bool QuickAsin(double a, out double hi, out double lo)
    {
        if (a <= 0.5)
        {
            hi = FastAsin.Asin(a, 0, out lo);
        }
        else
        {
            double zh = FastAsin.HalfVersine(a, out double zl);
            double sh = FastAsin.Asin(zh, zl, out double sl);
            hi = DoubleDouble.TwoSum(FastAtan.HalfPi.Hi, -2 * sh, out double e);
            hi = DoubleDouble.FastTwoSum(hi, e + FastAtan.HalfPi.Lo - 2 * sl, out lo);
        }

        return DoubleDouble.RoundsTo(hi, lo, hi * (2 * FastAsin.Error));
    }

    public static double Acos(double x)
    {
        if (!(Abs(x) <= 1))
        {
            return NaN;
        }

        if (x == 1)
        {
            return 0.0;
        }

        double hi, lo;
        double ax = Abs(x);
        if (ax < Tiny)
        {
            // acos x = π/2 − x − x³/6 − …, the cubic below 2^-81 of the result.
            hi = DoubleDouble.TwoSum(FastAtan.HalfPi.Hi, -x, out double e);
            hi = DoubleDouble.FastTwoSum(hi, e + FastAtan.HalfPi.Lo, out lo);
        }
        else if (x == -1)
        {
            return Pi;
        }
        else if (QuickAcos(x, ax, out hi, out lo))
        {
            return hi;
        }
        else
        {
            // acos x = atan(√(1 − x²)/x) for x > 0, π − atan(√(1 − x²)/|x|) for x < 0.
            double sh = FastAtan.Cosine(ax, out double sl);
            double vh = DoubleDouble.Divide(sh, sl, ax, 0, out double vl);
            hi = FastAtan.Atan(vh, vl, out lo);
            if (x < 0)
            {
                hi = FromPi(hi, lo, out lo);
            }
        }

        return DoubleDouble.RoundsTo(hi, lo, hi * FastAtan.Error) ? hi : Accurate.Acos(x);
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x))
        {
            return NaN;
        }

        if (double.IsInfinity(x))
        {
            return WithSignOf(HalfPi, x);
        }

        double ax = Abs(x);
        if (ax < Tiny)
        {
            return x;
        }

        // Up to 2^27 the reciprocal for the table stays well inside the range its exact product needs;
        // the rare larger arguments keep the pair path.
        if (ax < 1.34217728e8)
        {
            if (ax <= 1)
            {
                double sh = FastAtan.Quick(ax, 0, out double sl);
                if (DoubleDouble.RoundsTo(sh, sl, sh * (2 * FastAtan.QuickError)))
                {
                    return WithSignOf(sh, x);
                }
            }
            else if (QuickAtanOfRatio(1, ax, true, false, out double r))
            {
                return WithSignOf(r, x);
            }
        }

        double hi = FastAtan.Atan(ax, 0, out double lo);
        return DoubleDouble.RoundsTo(hi, lo, hi * FastAtan.Error) ? WithSignOf(hi, x) : Accurate.Atan(x);
    }

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return NaN;
        }

        if (y == 0)
        {
            // The sign of zero tells the side: atan2(±0, −0) = ±π, atan2(±0, +0) = ±0.
            return WithSignOf(IsNegative(x) ? Pi : 0.0, y);
        }

        if (double.IsInfinity(y))
        {
            double angle = double.IsPositiveInfinity(x) ? QuarterPi : double.IsNegativeInfinity(x) ? ThreeQuarterPi : HalfPi;
            return WithSignOf(angle, y);
        }

        if (x == 0)
        {
            return WithSignOf(HalfPi, y);
        }

        if (double.IsInfinity(x))
        {
            return WithSignOf(x > 0 ? 0.0 : Pi, y);
        }

        double ay = Abs(y), ax = Abs(x);
        int ey = (int)(BitConverter.DoubleToInt64Bits(ay) >> 52), ex = (int)(BitConverter.DoubleToInt64Bits(ax) >> 52);
        // The fast quotient needs both far from overflow and underflow and a ratio within 2^±60.
        if (ey > 100 && ey < 1900 && ex > 100 && ex < 1900 && ey - ex < 60 && ex - ey < 60)
        {
            bool steep = ay > ax;
            if (QuickAtanOfRatio(steep ? ax : ay, steep ? ay : ax, steep, x < 0, out double r))
            {
                return WithSignOf(r, y);
            }

            double vh = DoubleDouble.Divide(ay, 0, ax, 0, out double vl);
            double hi = FastAtan.Atan(vh, vl, out double lo);
            if (x < 0)
            {
                hi = FromPi(hi, lo, out lo);
            }

            if (DoubleDouble.RoundsTo(hi, lo, hi * FastAtan.Error))
            {
                return WithSignOf(hi, y);
            }
        }

        return Accurate.Atan2(y, x);
    }

    /// <summary>
    /// acos x for 2^-27 ≤ |x| &lt; 1 through the table expansion, when it can be rounded: π/2 ∓ asin |x|
    /// up to 1/2, above 2·asin z (x &gt; 0) or π − 2·asin z (x &lt; 0) with z = √((1 − |x|)/2). In each
    /// form the asin term is at most the result (π/6 against π/3, 2π/3), so the result errs by at most
    /// twice the relative bound of asin; the pairs π/2 and π add 2^-106.
    /// </summary>
    private static bool QuickAcos(double x, double a, out double hi, out double lo)
    {
        double e;
        if (a <= 0.5)
        {
            double sh = WithSignOf(FastAsin.Asin(a, 0, out double sl), x);
            sl = WithSignOf(sl, x);

            hi = DoubleDouble.TwoSum(FastAtan.HalfPi.Hi, -sh, out e);
            hi = DoubleDouble.FastTwoSum(hi, e + FastAtan.HalfPi.Lo - sl, out lo);
        }
        else
        {
            double zh = FastAsin.HalfVersine(a, out double zl);
            double sh = 2 * FastAsin.Asin(zh, zl, out double sl);
            sl *= 2;
            if (x > 0)
            {
                (hi, lo) = (sh, sl);
            }
            else
            {
                hi = DoubleDouble.TwoSum(FastAtan.Pi.Hi, -sh, out e);
                hi = DoubleDouble.FastTwoSum(hi, e + FastAtan.Pi.Lo - sl, out lo);
            }
        }

        return DoubleDouble.RoundsTo(hi, lo, hi * (2 * FastAsin.Error));
    }

    /// <summary>
    /// The angle of atan(n/d) for 0 &lt; n ≤ d (both far from overflow and underflow), turned to
    /// π/2 − it when <paramref name="inverted"/> and then to π − it when <paramref name="reflected"/>,
    /// through the table expansion, when it can be rounded. The quotient's rounding error comes from
    /// the exact product (n − p is exact, p lying within an ulp of n). Each turn subtracts from a
    /// constant at least twice the angle it takes (π/2 against π/4, π against π/2), so the result errs
    /// by no more than the relative bound of the arctangent, plus 2^-106 for each constant's pair.
    /// </summary>
    private static bool QuickAtanOfRatio(double n, double d, bool inverted, bool reflected, out double result)
    {
        double th = n / d;
        double p = DoubleDouble.TwoProd(th, d, out double pe);
        double hi = FastAtan.Quick(th, ((n - p) - pe) / d, out double lo);
        if (inverted)
        {
            hi = DoubleDouble.TwoSum(FastAtan.HalfPi.Hi, -hi, out double e);
            hi = DoubleDouble.FastTwoSum(hi, e + FastAtan.HalfPi.Lo - lo, out lo);
        }

        if (reflected)
        {
            hi = FromPi(hi, lo, out lo);
        }

        result = hi;
        return DoubleDouble.RoundsTo(hi, lo, hi * (2 * FastAtan.QuickError));
    }

    /// <summary>π − (hi + lo) as a pair, for 0 ≤ hi + lo ≤ π/2.</summary>
    private static double FromPi(double hi, double lo, out double resultLo)
    {
        double h = DoubleDouble.TwoSum(FastAtan.Pi.Hi, -hi, out double e);
        return DoubleDouble.FastTwoSum(h, e + FastAtan.Pi.Lo - lo, out resultLo);
    }
}
