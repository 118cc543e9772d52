namespace FixedMath.Elementary;

/// <summary>
/// The library's own double-precision elementary functions, correctly rounded (to nearest, ties to
/// even) over the whole double range, so that every device computes the same bits. Built from IEEE
/// basic operations and integer arithmetic only: special values here, a fast evaluation with a
/// proven error bound where one exists, and the exact-arithmetic path for the rare inputs whose
/// fast result cannot be rounded with certainty.
/// </summary>
internal static partial class CorrectlyRounded
{
    private static readonly double HalfPi = Accurate.PiTimes(1, 2);
    private static readonly double QuarterPi = Accurate.PiTimes(1, 4);
    private static readonly double ThreeQuarterPi = Accurate.PiTimes(3, 4);
    private static readonly double Pi = Accurate.PiTimes(1, 1);
    private static readonly (double Hi, double Lo) InverseLn10 = Accurate.InverseLn10Pair();

    /// <summary>2^-27: below it sin, tan, asin and atan round to x itself and cos to 1.</summary>
    private const double Tiny = 7.450580596923828125e-9;

    private static double NaN => DoubleBits.CanonicalNaN;

    private static double Abs(double x) => BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(x) & long.MaxValue);

    private static bool IsNegative(double x) => BitConverter.DoubleToInt64Bits(x) < 0;

    /// <summary>magnitude with its sign flipped when sign is negative (the sign of a non-negative magnitude set), without a branch on random signs.</summary>
    private static double WithSignOf(double magnitude, double sign) => BitConverter.Int64BitsToDouble(
        BitConverter.DoubleToInt64Bits(magnitude) ^ (BitConverter.DoubleToInt64Bits(sign) & long.MinValue));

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

    public static double Sin(double x)
    {
        if (!double.IsFinite(x))
        {
            return NaN;
        }

        if (Abs(x) < Tiny)
        {
            return x;
        }

        return TryFastSinOrCos(x, cosine: false, out double result) ? result : Accurate.Sin(x);
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x))
        {
            return NaN;
        }

        if (Abs(x) < Tiny)
        {
            return 1.0;
        }

        return TryFastSinOrCos(x, cosine: true, out double result) ? result : Accurate.Cos(x);
    }

    /// <summary>
    /// sin x (or cos x) from the reduction by π/2 when the quick try or the pair evaluation rounds
    /// for sure: in quadrant q the value is ±sin r or ±cos r of the remainder r.
    /// </summary>
    private static bool TryFastSinOrCos(double x, bool cosine, out double result)
    {
        result = 0;
        if (Abs(x) > FastTrig.Limit || !FastTrig.Reduce(x, out double rh, out double rl, out int quadrant))
        {
            return false;
        }

        bool ofRemainderCosine = ((quadrant & 1) == 1) != cosine;
        bool negate = cosine ? quadrant == 1 || quadrant == 2 : quadrant >= 2;
        if (!FastTrig.QuickSinOrCos(rh, rl, ofRemainderCosine, out double hi, out double lo))
        {
            hi = FastTrig.SinOrCos(rh, rl, ofRemainderCosine, out lo);
            if (!DoubleDouble.RoundsTo(hi, lo, Abs(hi) * FastTrig.Error))
            {
                return false;
            }
        }

        result = negate ? -hi : hi;
        return true;
    }

    public static double Tan(double x)
    {
        if (!double.IsFinite(x))
        {
            return NaN;
        }

        if (Abs(x) < Tiny)
        {
            return x;
        }

        if (Abs(x) <= FastTrig.Limit && FastTrig.Reduce(x, out double rh, out double rl, out int quadrant))
        {
            if (FastTrig.QuickTan(rh, rl, (quadrant & 1) == 1, out double quick))
            {
                return quick;
            }

            double sh = FastTrig.SinOrCos(rh, rl, false, out double sl);
            double ch = FastTrig.SinOrCos(rh, rl, true, out double cl);
            // tan = sin/cos, or −cos/sin in odd quadrants; the quotient adds the two relative errors.
            double hi = (quadrant & 1) == 0
                ? DoubleDouble.Divide(sh, sl, ch, cl, out double lo)
                : DoubleDouble.Divide(-ch, -cl, sh, sl, out lo);
            if (DoubleDouble.RoundsTo(hi, lo, Abs(hi) * (3 * FastTrig.Error)))
            {
                return hi;
            }
        }

        return Accurate.Tan(x);
    }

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
