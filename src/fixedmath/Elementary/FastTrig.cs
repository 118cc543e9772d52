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

    /// <summary>The table values cut to 26 bits (exact times a 26-bit cut of t) and what the cut leaves, pair tail included.</summary>
    private static readonly double[] SinHead = new double[Entries], SinRest = new double[Entries], CosHead = new double[Entries], CosRest = new double[Entries];

    /// <summary>1.5·2^18: adding and subtracting it rounds |t| ≤ 2^-9 to a multiple of 2^-34, at most 26 bits.</summary>
    private const double Chop = 393216.0;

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
            (SinHead[j], SinRest[j]) = Cut(s.Hi, s.Lo);
            (CosHead[j], CosRest[j]) = Cut(c.Hi, c.Lo);
        }
    }

    private static (double Head, double Remainder) Cut(double hi, double lo)
    {
        double split = 134217729.0 * hi;
        double head = split - (split - hi);
        return (head, (hi - head) + lo);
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
    /// Relative error bound of <see cref="QuickSinOrCos"/>, 2^-65. The low part of r enters to first
    /// order (through cos and −sin at r, to 2^-19 of itself). t = r − j/256 is exact and its
    /// product with the table value's 26-bit head is exact, so T + head·t_head is an exact pair. For a
    /// sine the result is at least half of S and at least C·2^-9.02; for a cosine at least 0.7. Then
    /// T·(cos t − 1) (|cos t − 1| ≤ 2^-19, four roundings) errs below 2^-69 of the result, the
    /// other's T·(sin t − t) (≤ 2^-29.6) below 2^-71.6, the products with the 2^-27-small cut
    /// remainders and t's low part below 2^-79, the seven roundings of the low sum (its terms
    /// together at most 2^-17.8 of the result) below 2^-68, truncation, table and reduction below
    /// 2^-84. Together below 2^-67.2; 2^-65 leaves a factor of four.
    /// </summary>
    public const double QuickError = 2.710505431213761e-20;

    /// <summary>The first, plain-double try at sin r or cos r: <see cref="SinOrCos"/> with only its leading product kept exact.</summary>
    public static bool QuickSinOrCos(double rh, double rl, bool cosine, out double hi, out double lo)
    {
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
        double tHead = (th + Chop) - Chop;
        double tLow = th - tHead;
        double s = SinHi[j], c = CosHi[j];
        double t2 = th * th;
        double cosMinusOne = t2 * (-0.5 + t2 * (1.0 / 24 + t2 * (-1.0 / 720 + t2 * (1.0 / 40320))));
        double sinMinusT = th * t2 * (-1.0 / 6 + t2 * (1.0 / 120 + t2 * (-1.0 / 5040)));
        double hi;
        if (!cosine)
        {
            // sin(a + t) = S + C·t + S·(cos t − 1) + C·(sin t − t)
            hi = FastTwoSum(s, CosHead[j] * tHead, out double e);
            double rest = ((e + SinLo[j]) + (CosHead[j] * tLow + CosRest[j] * th)) + ((c * rl + s * (cosMinusOne - th * rl)) + c * sinMinusT);
            hi = FastTwoSum(hi, rest, out lo);
            if (negative)
            {
                lo = -lo;
                return -hi;
            }

            return hi;
        }

        // cos(a + t) = C − S·t + C·(cos t − 1) − S·(sin t − t)
        hi = FastTwoSum(c, -(SinHead[j] * tHead), out double f);
        double cosRest = ((f + CosLo[j]) - (SinHead[j] * tLow + SinRest[j] * th)) + ((c * (cosMinusOne - th * rl) - s * rl) - s * sinMinusT);
        return FastTwoSum(hi, cosRest, out lo);
    }

    /// <summary>
    /// The first, plain-double try at tan r (or −cot r when <paramref name="cotangent"/>): sine and
    /// cosine as in <see cref="QuickSinOrCos"/>, sharing t and the polynomials, then their pair
    /// quotient (2^-104). The quotient adds the two relative errors; 3·QuickError covers them.
    /// </summary>
    public static bool QuickTan(double rh, double rl, bool cotangent, out double hi)
    {
        bool negative = rh < 0;
        if (negative)
        {
            (rh, rl) = (-rh, -rl);
        }

        int j = (int)(rh * Points + 0.5);
        double th = rh - j * (1.0 / Points);
        double tHead = (th + Chop) - Chop;
        double tLow = th - tHead;
        double s = SinHi[j], c = CosHi[j];
        double t2 = th * th;
        double cosMinusOne = t2 * (-0.5 + t2 * (1.0 / 24 + t2 * (-1.0 / 720 + t2 * (1.0 / 40320)))) - th * rl;
        double sinMinusT = th * t2 * (-1.0 / 6 + t2 * (1.0 / 120 + t2 * (-1.0 / 5040)));
        double sh = FastTwoSum(s, CosHead[j] * tHead, out double e);
        sh = FastTwoSum(sh, ((e + SinLo[j]) + (CosHead[j] * tLow + CosRest[j] * th)) + ((c * rl + s * cosMinusOne) + c * sinMinusT), out double sl);
        double ch = FastTwoSum(c, -(SinHead[j] * tHead), out double f);
        ch = FastTwoSum(ch, ((f + CosLo[j]) - (SinHead[j] * tLow + SinRest[j] * th)) + ((c * cosMinusOne - s * rl) - s * sinMinusT), out double cl);
        double lo;
        if (cotangent)
        {
            hi = Divide(ch, cl, sh, sl, out lo);
            negative = !negative;
        }
        else
        {
            hi = Divide(sh, sl, ch, cl, out lo);
        }

        bool decided = RoundsTo(hi, lo, hi * (3 * QuickError));
        if (negative)
        {
            hi = -hi;
        }

        return decided;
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
