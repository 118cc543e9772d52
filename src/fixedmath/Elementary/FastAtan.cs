using System.Runtime.CompilerServices;
using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

/// <summary>
/// Fast arctangent of a non-negative pair, the common core of atan, atan2, asin and acos: beyond 1
/// through π/2 − atan(1/v); then atan v = atan c + atan((v − c)/(1 + v·c)) with c = j/512 the nearest
/// table point, so the remaining argument is below 2^-10 and its odd series short.
/// </summary>
internal static class FastAtan
{
    public static readonly (double Hi, double Lo) HalfPi = Accurate.PiPair(1, 2);
    public static readonly (double Hi, double Lo) Pi = Accurate.PiPair(1, 1);

    /// <summary>
    /// a + b·atan(n/d) for a ratio n/d ≤ 1 as a, its pair tail, b and a spare, four doubles a turn, by
    /// (inverted, reflected): atan, π − atan, π/2 − atan, π/2 + atan. The caller picks one by an
    /// index rather than by a jump on data that changes at random; a is zero or larger than the term.
    /// </summary>
    internal static readonly double[] Turns =
    [
        0, 0, 1, 0,
        Pi.Hi, Pi.Lo, -1, 0,
        HalfPi.Hi, HalfPi.Lo, -1, 0,
        HalfPi.Hi, HalfPi.Lo, 1, 0,
    ];

    /// <summary>1/3 as a pair (the double below it, then the rest 2^-54/3), for the cubic term of the pair evaluation.</summary>
    private const double ThirdHi = 0.33333333333333331, ThirdLo = 1.850371707708594e-17;

    /// <summary>
    /// Relative error bound of <see cref="Quick"/>'s head plus rest, 2^-65. Series (z &lt; 2^-8): the tail below
    /// z·2^-17.5 carries at most four roundings (2^-68.6 of z), its addition 2^-70.6, the truncation
    /// after z^9 2^-83. Table: |h| ≤ 2^-10, the terms after the exact head pair sum to at most 2^-19.8
    /// of the result with six roundings (2^-70.2), the even-odd evaluation of q = Σ a_k·h^k (k ≥ 2,
    /// |q| ≤ 2^-19.9 of the result) errs by five roundings of q (2^-70.6), the coefficients' rounding
    /// by 2^-71 and the truncation after h^7 by 2^-80 (checked over the table by a test). Together
    /// below 2^-68.2; 2^-65 leaves a factor of nine.
    /// </summary>
    public const double QuickError = 2.710505431213761e-20;

    /// <summary>Largest argument below which the series is used, 2^-8.</summary>
    private const double SeriesLimit = 0.00390625;

    /// <summary>
    /// atan c and 1/(1 + c²) for c = j/512 up to 1. <see cref="Quick"/> never looks up the points
    /// below its series limit, <see cref="Atan"/> reads the value of every point, 0 included.
    /// </summary>
    internal static readonly double[] Table = TaylorTable.Build(
        0,
        TaylorTable.Points,
        j =>
        {
            double c = (double)j / TaylorTable.Points;
            // 1 + c² has at most 19 bits, so the pair quotient is good to 2^-104.
            double slope = Divide(1, 0, 1 + c * c, 0, out double slopeLo);
            return (Accurate.AtanOf(j, TaylorTable.Points), (slope, slopeLo));
        },
        // From (1 + x²)·y'' + 2x·y' = 0: (1 + c²)(n + 2)·a_{n+2} = −2c(n + 1)·a_{n+1} − n·a_n.
        (c, n, an, an1) => -(2 * c * (n + 1) * an1 + n * an) / ((1 + c * c) * (n + 2)));

    /// <summary>
    /// atan(zh + zl) as a head and a rest below 2^-16 of it, not yet normalised, for 0 ≤ zh ≤ 1
    /// (which keeps the table reads inside it) and |zl| ≤ ulp(zh)/2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Quick(double zh, double zl, out double rest)
    {
        if (zh < SeriesLimit)
        {
            double z2 = zh * zh;
            double t = zh * z2 * (-1.0 / 3 + z2 * (1.0 / 5 + z2 * (-1.0 / 7 + z2 * (1.0 / 9))));
            rest = t + zl * (1 - z2);
            return zh;
        }

        return TaylorTable.Evaluate(Table, zh, zl, out rest);
    }

    /// <summary>
    /// Relative error bound of <see cref="Atan"/>, 2^-96, for an argument pair that is itself within
    /// 2^-101 of the caller's exact argument (the quotients and square roots the callers build it
    /// with); through atan, whose condition number is at most 1, that passes on as 2^-101 of the
    /// result (8 in the units of 2^-104 of the result r used here). Then:
    /// <list type="bullet">
    /// <item>the inversion 1/v errs by at most 3.3: the remainder of the first quotient is exact,
    /// the four roundings after it act on terms of at most 2^-52 of the quotient; the quotient
    /// u = (w − c)/(1 + w·c) by at most 5 (its numerator is exact, see below, the denominator's three
    /// small terms are summed within 2^-103.2, and the numerator's low part, at most 2^-53·w with
    /// r ≥ 0.78·w, contributes 2^-51 of itself);</item>
    /// <item>with |u| ≤ 2^-10 ≤ 1.000001·r, u³·P(u²) ≤ 2^-21.6·r comes to about 2^-102 of itself
    /// from exact products and the pairs 1/3 and u²/5, the rest of P (at most 2^-22.8) in doubles,
    /// and the truncation after u^11 (u^13/13): below 0.1;</item>
    /// <item>atan c ≤ 2·r as a pair, 0.5; the low sum, five terms of together at most 5·2^-53·r
    /// (the partial sums a and b are within 2^-20 of r) with four roundings, 5; π/2 − after the
    /// inversion and π − in the callers each 2.5 (two roundings of terms of together at most
    /// 4·2^-53 of a result at least twice the angle taken, and the constant's pair).</item>
    /// </list>
    /// Together at most 8 + 3.3 + 5 + 0.1 + 0.5 + 5 + 2.5 + 2.5 = 27, below 2^-99.2; 2^-96 leaves a
    /// factor of nine, and keeps all but about 2^-41 of the inputs that come here away from the
    /// exact path.
    /// </summary>
    public const double Error = 1.2621774483536189e-29;

    /// <summary>1/5 as a pair, for the second term of the pair evaluation.</summary>
    private const double FifthHi = 0.2, FifthLo = -1.1102230246251565e-17;

    /// <summary>
    /// atan(vh + vl) as a pair, the evaluation for what the plain-double one cannot round, for a
    /// non-negative normal pair with |vl| ≤ ulp(vh)/2 and vh at most 2^995. After the inversion
    /// w = wh + wl ≤ 1 and j = round(512·wh) ≤ 512; w − c is exact (c = 0, or wh ≥ 2^-10 and both
    /// are multiples of 2^-62 less than 2^-10 apart), and 1 + wh·c is the exact pair of a fast
    /// sum since wh·c ≤ 1.
    /// </summary>
    public static double Atan(double vh, double vl, out double lo)
    {
        bool inverted = vh > 1;
        if (inverted)
        {
            vh = Divide(1, 0, vh, vl, out vl);
        }

        int j = (int)(vh * TaylorTable.Points + 0.5);
        double c = j * (1.0 / TaylorTable.Points);
        double p = TwoProd(vh, c, out double pe);
        double dh = FastTwoSum(1, p, out double de);
        double uh = Divide(vh - c, vl, dh, de + pe + vl * c, out double ul);

        // atan u = u + u³·P(u²), P(y) = −1/3 + y/5 − y²/7 + y³/9 − y⁴/11: y = u², u³, −1/3 + y/5
        // and the product with u³ as pairs, the remaining terms of P, below 2^-22.8, in doubles.
        double y = TwoProd(uh, uh, out double yl);
        yl += 2 * uh * ul;
        double t = TwoProd(y, uh, out double tl);
        tl += yl * uh + y * ul;
        double rest = y * (-1.0 / 7 + y * (1.0 / 9 - y * (1.0 / 11)));
        double m = TwoProd(y, FifthHi, out double ml);
        ml += y * (FifthLo + rest) + yl * FifthHi;
        double ph = TwoSum(-ThirdHi, m, out double pl);
        pl += ml - ThirdLo;
        double kh = TwoProd(t, ph, out double kl);
        kl += t * pl + tl * ph;

        int k = j * TaylorTable.Stride;
        double a = TwoSum(Table[k], uh, out double ae);
        double b = TwoSum(a, kh, out double be);
        double hi = FastTwoSum(b, ((ae + be) + (Table[k + 1] + ul)) + kl, out lo);
        if (!inverted)
        {
            return hi;
        }

        double h = FastTwoSum(HalfPi.Hi, -hi, out double he);
        return FastTwoSum(h, he + HalfPi.Lo - lo, out lo);
    }

    /// <summary>√(1 − x²) as a pair for |x| &lt; 1, from the exact square.</summary>
    public static double Cosine(double x, out double lo)
    {
        double p = TwoProd(x, x, out double pe);
        double dh = TwoSum(1, -p, out double de);
        dh = FastTwoSum(dh, de - pe, out double dl);
        return Sqrt(dh, dl, out lo);
    }
}
