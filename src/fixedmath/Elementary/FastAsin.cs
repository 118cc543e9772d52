using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

/// <summary>
/// Fast arcsine of [0, 1/2] as a pair, the core of asin and acos (which reach it above 1/2 through
/// asin x = π/2 − 2·asin √((1 − x)/2)). Below 2^-7 the odd series; above, the Taylor expansion about
/// the nearest table point c = j/512, whose coefficients follow from (1 − x²)·y'' = x·y'. Only the
/// leading product a1·h needs to be exact, and it is made so without a Dekker product: a1 is stored
/// cut to 26 bits and h is cut to 26 bits by one addition, so their product fits a double.
/// </summary>
internal static class FastAsin
{
    /// <summary>
    /// Relative error bound of <see cref="Asin"/>, 2^-65. Series (z &lt; 2^-7): the tail z³·P(z²) is
    /// below z·2^-16.5 and carries at most four roundings, 2^-67.6 of z; its addition and the
    /// truncation after z^9 (below 2^-75) bring it to 2^-67.2. Table: h = z − c is exact (both are
    /// multiples of ulp(z) and |h| ≤ 2^-10), A0 + a1hi·hh is an exact pair, the remaining terms sum
    /// to at most 2^-20.3 of the result with six roundings (2^-70.7), the even-odd evaluation of
    /// q = Σ a_k·h^k (k ≥ 2, q ≤ 2^-20.4 of the result) errs by four roundings of q (2^-71.4), the
    /// coefficients' own rounding by 2^-72.4 and the truncation after h^7 by 2^-77.3 (checked over
    /// the table by a test). Together below 2^-67; 2^-65 leaves a factor of four.
    /// </summary>
    public const double Error = 2.710505431213761e-20;

    /// <summary>Largest argument below which the series is used, 2^-7.</summary>
    private const double SeriesLimit = 0.0078125;

    internal const int Points = 512, Stride = 10, Degree = 7;

    /// <summary>1.5·2^17: adding and subtracting it rounds |h| ≤ 2^-10 to a multiple of 2^-35, at most 26 bits.</summary>
    private const double Chop = 196608.0;

    /// <summary>Per point: asin c as a pair, 1/√(1 − c²) as a 26-bit head and a tail, then a2 … a7.</summary>
    internal static readonly double[] Table = Build();

    private static double[] Build()
    {
        var table = new double[(Points / 2 + 1) * Stride];
        // Points below the series limit are never looked up.
        for (int j = (int)(SeriesLimit * Points); j <= Points / 2; j++)
        {
            int k = j * Stride;
            double c = (double)j / Points;
            (table[k], table[k + 1]) = Accurate.AsinOf(j, Points);
            (double a1, double a1Lo) = Accurate.InverseCosineOf(j, Points);
            double split = 134217729.0 * a1;
            double head = split - (split - a1);
            table[k + 2] = head;
            table[k + 3] = (a1 - head) + a1Lo;
            // (1 − c²)(n + 2)(n + 1)·a_{n+2} = c(n + 1)(2n + 1)·a_{n+1} + n²·a_n, from the differential equation.
            double previous = table[k], current = a1;
            for (int n = 0; n + 2 <= Degree; n++)
            {
                double next = (c * (n + 1) * (2 * n + 1) * current + (double)n * n * previous) / ((1 - c * c) * (n + 2) * (n + 1));
                table[k + 2 + n + 2] = next;
                (previous, current) = (current, next);
            }
        }

        return table;
    }

    /// <summary>
    /// asin(zh + zl) as a pair, for 0 ≤ zh ≤ 1/2 and |zl| ≤ ulp(zh)/2. The table index is at most 256
    /// there, so the unchecked reads stay inside the table.
    /// </summary>
    public static double Asin(double zh, double zl, out double lo)
    {
        if (zh < SeriesLimit)
        {
            double z2 = zh * zh;
            double t = zh * z2 * (1.0 / 6 + z2 * (3.0 / 40 + z2 * (5.0 / 112 + z2 * (35.0 / 1152))));
            return FastTwoSum(zh, t + zl * (1 + 0.5 * z2), out lo);
        }

        int j = (int)(zh * Points + 0.5);
        ref double a = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Table), j * Stride);
        double h = zh - j * (1.0 / Points);
        double hh = (h + Chop) - Chop;
        double hl = h - hh;
        double a1 = Unsafe.Add(ref a, 2), a2 = Unsafe.Add(ref a, 4);
        double s = FastTwoSum(a, a1 * hh, out double e);
        double h2 = h * h;
        double q = h2 * ((a2 + h * Unsafe.Add(ref a, 5))
            + h2 * ((Unsafe.Add(ref a, 6) + h * Unsafe.Add(ref a, 7)) + h2 * (Unsafe.Add(ref a, 8) + h * Unsafe.Add(ref a, 9))));
        double rest = ((e + Unsafe.Add(ref a, 1)) + (a1 * hl + Unsafe.Add(ref a, 3) * h)) + (zl * (a1 + 2 * h * a2) + q);
        return FastTwoSum(s, rest, out lo);
    }

    /// <summary>
    /// √((1 − x)/2) as a pair for 1/2 ≤ x &lt; 1: 1 − x and the halving are exact, the square root
    /// is IEEE's, and its rounding error follows from the exact square (below 2^-104 relative).
    /// </summary>
    public static double HalfVersine(double x, out double lo)
    {
        double w = (1 - x) * 0.5;
        double s = System.Math.Sqrt(w);
        double p = TwoProd(s, s, out double pe);
        lo = ((w - p) - pe) / (2 * s);
        return s;
    }
}
