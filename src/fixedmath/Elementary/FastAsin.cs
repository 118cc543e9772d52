using System.Runtime.CompilerServices;
using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

/// <summary>
/// Fast arcsine of [0, 1/2] as a pair, the core of asin and acos (which reach it above 1/2 through
/// asin x = π/2 − 2·asin √((1 − x)/2)): below 2^-7 the odd series, above it the Taylor table, whose
/// coefficients follow from (1 − x²)·y'' = x·y'.
/// </summary>
internal static class FastAsin
{
    /// <summary>
    /// Relative error bound of <see cref="Asin"/>'s head plus rest, 2^-65. Series (z &lt; 2^-7): the tail z³·P(z²) is
    /// below z·2^-16.5 and carries at most four roundings, 2^-67.6 of z; its addition and the
    /// truncation after z^9 (below 2^-75) bring it to 2^-67.2. Table: |h| ≤ 2^-10, the terms after
    /// the exact head pair sum to at most 2^-20.3 of the result with six roundings (2^-70.7), the
    /// even-odd evaluation of q = Σ a_k·h^k (k ≥ 2, q ≤ 2^-20.4 of the result) errs by five roundings
    /// of q (2^-71.1), the coefficients' own rounding by 2^-72.4 and the truncation after h^7 by
    /// 2^-77.3 (checked over the table by a test). Together below 2^-67; 2^-65 leaves a factor of four.
    /// </summary>
    public const double Error = 2.710505431213761e-20;

    /// <summary>
    /// The turns a + b·asin z as a, its pair tail, b and a spare, four doubles a turn, picked by an
    /// index rather than by a jump on data that changes at random; a is zero or larger than the
    /// term. For asin x, by (negative, above 1/2): asin |x|, π/2 − 2·asin z, and both negated. For
    /// acos x, by (above 1/2, negative): π/2 − asin |x|, π/2 + asin |x|, 2·asin z, π − 2·asin z.
    /// </summary>
    internal static readonly double[] AsinTurns =
    [
        0, 0, 1, 0,
        FastAtan.HalfPi.Hi, FastAtan.HalfPi.Lo, -2, 0,
        0, 0, -1, 0,
        -FastAtan.HalfPi.Hi, -FastAtan.HalfPi.Lo, 2, 0,
    ];

    internal static readonly double[] AcosTurns =
    [
        FastAtan.HalfPi.Hi, FastAtan.HalfPi.Lo, -1, 0,
        FastAtan.HalfPi.Hi, FastAtan.HalfPi.Lo, 1, 0,
        0, 0, 2, 0,
        FastAtan.Pi.Hi, FastAtan.Pi.Lo, -2, 0,
    ];

    /// <summary>Largest argument below which the series is used, 2^-7.</summary>
    private const double SeriesLimit = 0.0078125;

    /// <summary>asin c and 1/√(1 − c²) for c = j/512 up to 1/2 (points below the series limit are never looked up).</summary>
    internal static readonly double[] Table = TaylorTable.Build(
        (int)(SeriesLimit * TaylorTable.Points),
        TaylorTable.Points / 2,
        j => (Accurate.AsinOf(j, TaylorTable.Points), Accurate.InverseCosineOf(j, TaylorTable.Points)),
        // (1 − c²)(n + 2)(n + 1)·a_{n+2} = c(n + 1)(2n + 1)·a_{n+1} + n²·a_n.
        (c, n, an, an1) => (c * (n + 1) * (2 * n + 1) * an1 + (double)n * n * an) / ((1 - c * c) * (n + 2) * (n + 1)));

    /// <summary>
    /// asin(zh + zl) as a head and a rest below 2^-15 of it, not yet normalised, for 0 ≤ zh ≤ 1/2
    /// (which keeps the table reads inside it) and |zl| ≤ ulp(zh)/2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Asin(double zh, double zl, out double rest)
    {
        if (zh < SeriesLimit)
        {
            double z2 = zh * zh;
            double t = zh * z2 * (1.0 / 6 + z2 * (3.0 / 40 + z2 * (5.0 / 112 + z2 * (35.0 / 1152))));
            rest = t + zl * (1 + 0.5 * z2);
            return zh;
        }

        return TaylorTable.Evaluate(Table, zh, zl, out rest);
    }

    /// <summary>
    /// √((1 − x)/2) as a pair for 1/2 ≤ x &lt; 1: 1 − x and the halving are exact, the square root
    /// is IEEE's, and its rounding error follows from the exact square (below 2^-104 relative).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double HalfVersine(double x, out double lo)
    {
        double w = (1 - x) * 0.5;
        double s = System.Math.Sqrt(w);
        double p = TwoProd(s, s, out double pe);
        lo = ((w - p) - pe) / (2 * s);
        return s;
    }
}
