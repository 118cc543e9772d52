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
