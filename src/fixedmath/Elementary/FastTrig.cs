using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

/// <summary>
/// Fast sine and cosine for 2^-27 ≤ |x| ≤ 10^5: a three-part Cody–Waite reduction by π/2 (exact in
/// its first two steps, 2^-104 in the third) to r with |r| ≤ π/4, then sin and cos of a table point
/// j/256 and of the remainder t, |t| ≤ 2^-9, by short polynomials whose leading products are exact.
/// </summary>
internal static class FastTrig
{
    /// <summary>
    /// Relative error bound of the pairs: below 2^-76 for the evaluation and 2^-84 for the reduction
    /// (|r| ≥ 2^-20 is required, the rest goes to the exact path); 2^-70 leaves a factor of 64.
    /// </summary>
    public const double Error = 8.4703294725430034e-22;

    public const double Limit = 1e5;

    private const double Shifter = 6755399441055744.0;
    private const double TwoOverPi = 0.63661977236758138;
    private const int Points = 256;
    private const int Entries = 204; // up to π/4 + 2^-9

    private static readonly double P1, P2, P3;
    private static readonly double[] SinHi = new double[Entries], SinLo = new double[Entries], CosHi = new double[Entries], CosLo = new double[Entries];

    static FastTrig()
    {
        var (hi, lo) = Accurate.PiPair(1, 2);
        // π/2 as 33 + 33 + 53 bits: k·P1 and k·P2 are exact for |k| < 2^20.
        P1 = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(hi) & ~((1L << 20) - 1));
        double rest = TwoSum(hi - P1, lo, out double restLo);
        P2 = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(rest) & ~((1L << 20) - 1));
        P3 = (rest - P2) + restLo;
        for (int j = 0; j < Entries; j++)
        {
            var (s, c) = Accurate.SinCosOf(j, Points);
            (SinHi[j], SinLo[j], CosHi[j], CosLo[j]) = (s.Hi, s.Lo, c.Hi, c.Lo);
        }
    }

    /// <summary>
    /// Reduces x to r = x − k·π/2 as a pair and returns false when |r| &lt; 2^-20 (then the exact
    /// path decides). The quadrant is k mod 4.
    /// </summary>
    public static bool Reduce(double x, out double rh, out double rl, out int quadrant)
    {
        double ax = x < 0 ? -x : x;
        if (ax <= 0.78539816339744828)
        {
            (rh, rl, quadrant) = (x, 0, 0);
            return true;
        }

        double kd = x * TwoOverPi + Shifter - Shifter;
        quadrant = (int)((long)kd & 3);
        double r1 = x - kd * P1;
        double r2 = TwoSum(r1, -kd * P2, out double e2);
        double c3 = TwoProd(kd, P3, out double c3e);
        double r3 = TwoSum(r2, -c3, out double e3);
        rh = FastTwoSum(r3, e2 + e3 - c3e, out rl);
        return (rh < 0 ? -rh : rh) >= 9.5367431640625e-7;
    }

    /// <summary>
    /// Relative error bound of <see cref="QuickSinOrCos"/>: the one rounded product C·t or S·t
    /// (|t| ≤ 2^-9, so half an ulp of it is at most 2^-63) dominates. Relative to the result that is
    /// below 2^-62.5 for cos r (≥ 0.7) and below 2^-60 for sin r with |r| ≥ 1/8 − 2^-9 (≥ 2^-3.1);
    /// smaller sines are not tried. The polynomials and low sums add below 2^-70; 2^-57 leaves a factor of 8.
    /// </summary>
    public const double QuickError = 6.9388939039072284e-18;

    /// <summary>
    /// The first, plain-double try at sin r or cos r: <see cref="SinOrCos"/> with its products rounded.
    /// Returns false for sines of |r| below 1/8, which go straight to the pair evaluation.
    /// </summary>
    public static bool QuickSinOrCos(double rh, double rl, bool cosine, out double hi, out double lo)
    {
        hi = lo = 0;
        double ar = rh < 0 ? -rh : rh;
        if (!cosine && ar < 0.125)
        {
            return false;
        }

        hi = QuickValue(rh, rl, cosine, out lo);
        return RoundsTo(hi, lo, (hi < 0 ? -hi : hi) * QuickError);
    }

    private static double QuickValue(double rh, double rl, bool cosine, out double lo)
    {
        bool negative = rh < 0;
        if (negative)
        {
            (rh, rl) = (-rh, -rl);
        }

        int j = (int)(rh * Points + 0.5);
        double th = rh - j * (1.0 / Points);
        double s = SinHi[j], c = CosHi[j];
        double t2 = th * th;
        double cosMinusOne = t2 * (-0.5 + t2 * (1.0 / 24 + t2 * (-1.0 / 720 + t2 * (1.0 / 40320))));
        double sinMinusT = th * t2 * (-1.0 / 6 + t2 * (1.0 / 120 + t2 * (-1.0 / 5040)));
        double hi;
        if (!cosine)
        {
            hi = FastTwoSum(s, c * th, out double e);
            hi = FastTwoSum(hi, e + (SinLo[j] + c * rl + CosLo[j] * th + s * cosMinusOne + c * sinMinusT), out lo);
            if (negative)
            {
                lo = -lo;
                return -hi;
            }

            return hi;
        }

        hi = FastTwoSum(c, -(s * th), out double f);
        return FastTwoSum(hi, f + (CosLo[j] - s * rl - SinLo[j] * th + c * cosMinusOne - s * sinMinusT), out lo);
    }

    /// <summary>sin r, or cos r when <paramref name="cosine"/>, as a pair for |r| ≤ π/4 + 2^-10.</summary>
    public static double SinOrCos(double rh, double rl, bool cosine, out double lo)
    {
        bool negative = rh < 0;
        if (negative)
        {
            (rh, rl) = (-rh, -rl);
        }

        int j = (int)(rh * Points + 0.5);
        double th = rh - j * (1.0 / Points);
        double tl = rl;
        double s = SinHi[j], sLo = SinLo[j], c = CosHi[j], cLo = CosLo[j];

        double sq = TwoProd(th, th, out double sqe);
        double t2 = sq;
        double t3 = th * sq;
        // sin t − t and cos t − 1 + t²/2, both far below the leading terms.
        double sinTail = t3 * (-1.0 / 6 + t2 * (1.0 / 120 + t2 * (-1.0 / 5040 + t2 * (1.0 / 362880))));
        double cosTail = t2 * t2 * (1.0 / 24 + t2 * (-1.0 / 720 + t2 * (1.0 / 40320)));
        double cosSmall = -0.5 * sqe - th * tl + cosTail;
        double halfSq = -0.5 * sq;

        if (!cosine)
        {
            // sin(a + t) = S + C·t + S·(cos t − 1) + C·(sin t − t)
            double p1 = TwoProd(c, th, out double p1e);
            double p2 = TwoProd(s, halfSq, out double p2e);
            double s1 = FastTwoSum(s, p1, out double s1e);
            double s2 = TwoSum(s1, p2, out double s2e);
            double sinRest = s1e + s2e + p1e + p2e + sLo + c * tl + cLo * th + s * cosSmall + c * sinTail;
            double hi = FastTwoSum(s2, sinRest, out lo);
            if (negative)
            {
                lo = -lo;
                return -hi;
            }

            return hi;
        }

        // cos(a + t) = C − S·t + C·(cos t − 1) − S·(sin t − t)
        double q1 = TwoProd(s, th, out double q1e);
        double q2 = TwoProd(c, halfSq, out double q2e);
        double u1 = FastTwoSum(c, -q1, out double u1e);
        double u2 = TwoSum(u1, q2, out double u2e);
        double cosRest = u1e + u2e - q1e + q2e + cLo - s * tl - sLo * th + c * cosSmall - s * sinTail;
        return FastTwoSum(u2, cosRest, out lo);
    }
}
