using System.Numerics;
using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

/// <summary>
/// The pair ("double-double") evaluation behind <see cref="FastTrig"/>, for the few arguments whose
/// plain-double value lies too close to a rounding boundary: precise enough that practically only the
/// genuinely hard cases go on to the exact path.
/// </summary>
internal static class PairTrig
{
    /// <summary>
    /// Relative error bound of <see cref="Value"/>, 2^-98, for a normalised r (|rl| ≤ ulp(rh)/2) within
    /// 2^-103 of itself, with the facts of <see cref="FastTrig"/> (|V| ≤ 2|y|, |D·r| ≤ |y|·(1 + 2^-14)).
    /// The pair products err below 2^-103 and the sums below 2^-104.4 of their parts' magnitudes (see
    /// below). D·sin r: sin r = r + r·t·B_s errs below 2^-102.4 of r (r itself 2^-103, the sum
    /// 2^-104.4, the correction, at most 2^-17.2 of r, known far more precisely than that needs), D
    /// from the table 2^-105, the product 2^-103: 2^-101.5 of |y|. The two sums, of parts adding up to
    /// at most 3|y|: 2^-102.4 and 2^-103. V from the table: 2^-105; V·(cos r − 1) is below 2^-14.7 of
    /// |y| and known to 2^-85. Together below 2^-100.5; 2^-98 leaves a factor of five. Where V = 0 only D·sin r
    /// remains, with D = ±1 exact.
    /// </summary>
    public const double Error = 3.1554436208840472e-30;

    // The brackets B_c (cos r − 1 = t·B_c) and B_s (sin r − r = r·t·B_s) in t = r² ≤ 2^-14.69: their
    // first two coefficients as pairs, the rest in plain doubles, whose share of the bracket is below
    // 2^-38, so that their roundings stay below 2^-89 of it. Truncated after t^4 (B_c: 2^-101 of it;
    // B_s: 2^-103).
    private static readonly (double Hi, double Lo) InvFactorial3 = Reciprocal(6), InvFactorial4 = Reciprocal(24), InvFactorial5 = Reciprocal(120);

    private static (double Hi, double Lo) Reciprocal(int n) => FromFixed((BigInteger.One << 200) / n, 200);

    /// <summary>
    /// sin(iπ/256 + r) for the step i (masked here) of <see cref="FastTrig"/>'s table, as a pair: V + V·(cos r − 1) + D·sin r. See <see cref="Error"/>.
    /// </summary>
    public static double Value(int i, double rh, double rl, out double lo)
    {
        double[] table = FastTrig.Table;
        int v = (i & (FastTrig.Steps - 1)) * FastTrig.Stride;
        int d = ((i + FastTrig.Quarter) & (FastTrig.Steps - 1)) * FastTrig.Stride;
        double th = TwoProd(rh, rh, out double te);
        th = FastTwoSum(th, te + 2 * rh * rl, out double tl);

        double qc = -1.0 / 720 + th * (1.0 / 40320 + th * (-1.0 / 3628800));
        double uh = TimesDouble(th, tl, qc, out double ul);
        uh = Add(InvFactorial4.Hi, InvFactorial4.Lo, uh, ul, out ul);
        double bh = Multiply(th, tl, uh, ul, out double bl);
        bh = Add(-0.5, 0, bh, bl, out bl);
        double cmh = Multiply(th, tl, bh, bl, out double cml);

        double qs = -1.0 / 5040 + th * (1.0 / 362880 + th * (-1.0 / 39916800));
        uh = TimesDouble(th, tl, qs, out ul);
        uh = Add(InvFactorial5.Hi, InvFactorial5.Lo, uh, ul, out ul);
        bh = Multiply(th, tl, uh, ul, out bl);
        bh = Add(-InvFactorial3.Hi, -InvFactorial3.Lo, bh, bl, out bl);
        bh = Multiply(th, tl, bh, bl, out bl);
        bh = Multiply(rh, rl, bh, bl, out bl);
        double sh = Add(rh, rl, bh, bl, out double sl);

        double yh = Multiply(table[v], table[v + 1], cmh, cml, out double yl);
        yh = Add(table[v], table[v + 1], yh, yl, out yl);
        sh = Multiply(table[d], table[d + 1], sh, sl, out sl);
        return Add(yh, yl, sh, sl, out lo);
    }

    /// <summary>
    /// The product of two normalised pairs, normalised. Against the exact product: al·bl left out
    /// (2^-106), the two cross products and their sum rounded (2^-106, 2^-106, 2^-105) and their
    /// sum with the exact error of ah·bh (2^-104.4): below 2^-103 relative.
    /// </summary>
    private static double Multiply(double ah, double al, double bh, double bl, out double lo)
    {
        double p = TwoProd(ah, bh, out double e);
        return FastTwoSum(p, e + (ah * bl + al * bh), out lo);
    }

    /// <summary>A normalised pair times a double, below 2^-103.5 relative (as <see cref="Multiply"/> with one cross product).</summary>
    private static double TimesDouble(double ah, double al, double b, out double lo)
    {
        double p = TwoProd(ah, b, out double e);
        return FastTwoSum(p, e + al * b, out lo);
    }

    /// <summary>
    /// The sum of two normalised pairs, normalised by an exact final sum: the highs' sum is exact, the
    /// two roundings of the lows' sum err below 3·2^-106 = 2^-104.4 of |a| + |b|.
    /// </summary>
    private static double Add(double ah, double al, double bh, double bl, out double lo)
    {
        double s = TwoSum(ah, bh, out double e);
        return TwoSum(s, e + (al + bl), out lo);
    }
}
