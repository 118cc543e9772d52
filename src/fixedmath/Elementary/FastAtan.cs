using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

/// <summary>
/// Fast arctangent of a non-negative pair, the common core of atan, atan2, asin and acos: beyond 1
/// through π/2 − atan(1/v); then atan v = atan c + atan((v − c)/(1 + v·c)) with c = j/256 the nearest
/// table point, so the remaining argument is below 2^-9 and its odd series short.
/// </summary>
internal static class FastAtan
{
    /// <summary>
    /// Relative error bound of <see cref="Atan"/>: the pair quotients err below 2^-100, the series'
    /// cubic and higher terms below 2^-71.5 of the result; 2^-68 leaves a factor of 8.
    /// </summary>
    public const double Error = 3.3881317890172014e-21;

    private const int Points = 256;
    private static readonly double[] AtanHi = new double[Points + 1], AtanLo = new double[Points + 1];
    public static readonly (double Hi, double Lo) HalfPi = Accurate.PiPair(1, 2);
    public static readonly (double Hi, double Lo) Pi = Accurate.PiPair(1, 1);

    static FastAtan()
    {
        for (int j = 0; j <= Points; j++)
        {
            (AtanHi[j], AtanLo[j]) = Accurate.AtanOf(j, Points);
        }
    }

    /// <summary>
    /// Relative error bound of <see cref="Quick"/>, 2^-65. Series (z &lt; 2^-8): the tail below
    /// z·2^-17.5 carries at most four roundings (2^-68.6 of z), its addition 2^-70.6, the truncation
    /// after z^9 2^-83. Table: |h| ≤ 2^-10, the terms after the exact head pair sum to at most 2^-19.8
    /// of the result with six roundings (2^-70.2), the even-odd evaluation of q = Σ a_k·h^k (k ≥ 2,
    /// |q| ≤ 2^-19.9 of the result) errs by four roundings of q (2^-70.9), the coefficients' rounding
    /// by 2^-71 and the truncation after h^7 by 2^-80 (checked over the table by a test). Together
    /// below 2^-68.5; 2^-65 leaves a factor of ten.
    /// </summary>
    public const double QuickError = 2.710505431213761e-20;

    /// <summary>Largest argument below which the series is used, 2^-8.</summary>
    private const double SeriesLimit = 0.00390625;

    /// <summary>atan c and 1/(1 + c²) for c = j/512 up to 1 (points below the series limit are never looked up).</summary>
    internal static readonly double[] Table = TaylorTable.Build(
        (int)(SeriesLimit * TaylorTable.Points),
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

    /// <summary>atan(zh + zl) as a pair, for 0 ≤ zh ≤ 1 (which keeps the table reads inside it) and |zl| ≤ ulp(zh)/2.</summary>
    public static double Quick(double zh, double zl, out double lo)
    {
        if (zh < SeriesLimit)
        {
            double z2 = zh * zh;
            double t = zh * z2 * (-1.0 / 3 + z2 * (1.0 / 5 + z2 * (-1.0 / 7 + z2 * (1.0 / 9))));
            return FastTwoSum(zh, t + zl * (1 - z2), out lo);
        }

        return TaylorTable.Evaluate(Table, zh, zl, out lo);
    }

    /// <summary>atan(vh + vl) as a pair, for a non-negative normal pair.</summary>
    public static double Atan(double vh, double vl, out double lo)
    {
        bool inverted = vh > 1;
        if (inverted)
        {
            vh = Divide(1, 0, vh, vl, out vl);
        }

        int j = (int)(vh * Points + 0.5);
        double c = j * (1.0 / Points);
        double nh = TwoSum(vh, -c, out double ne);
        double p = TwoProd(vh, c, out double pe);
        double dh = FastTwoSum(1, p, out double de);
        double uh = Divide(nh, ne + vl, dh, de + pe + vl * c, out double ul);

        double u2 = uh * uh;
        double tail = uh * u2 * (-1.0 / 3 + u2 * (1.0 / 5 + u2 * (-1.0 / 7 + u2 * (1.0 / 9))));
        double a = TwoSum(AtanHi[j], uh, out double ae);
        double hi = FastTwoSum(a, ae + AtanLo[j] + ul + tail, out lo);
        if (!inverted)
        {
            return hi;
        }

        double h = TwoSum(HalfPi.Hi, -hi, out double he);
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
