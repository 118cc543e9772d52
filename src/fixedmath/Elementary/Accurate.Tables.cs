using System.Numerics;

namespace FixedMath.Elementary;

internal static partial class Accurate
{
    /// <summary>Precision of the table entries: far beyond the 106 bits a pair of doubles holds.</summary>
    private const int TableBits = 192;

    /// <summary>2^(j/n) as a pair.</summary>
    public static (double Hi, double Lo) Exp2Fraction(int j, int n)
    {
        BigInteger w = j * Ln2(TableBits) / n;
        return DoubleDouble.FromFixed(ExpSeries(w, TableBits, out _), TableBits);
    }

    /// <summary>
    /// 2^(j/n) for j = 0 … n − 1 as pairs, by repeated multiplication with 2^(1/n): one series
    /// instead of n. The truncations add at most one unit of 2^-208 per step to an error that grows
    /// by the factor 2^(1/n), so it stays below 2n units, far beneath the 2^-107 a pair keeps.
    /// </summary>
    public static (double Hi, double Lo)[] Exp2Fractions(int n)
    {
        const int f = TableBits + 16;
        BigInteger step = ExpSeries(Ln2(f) / n, f, out _);
        var result = new (double Hi, double Lo)[n];
        BigInteger t = One(f);
        for (int j = 0; j < n; j++)
        {
            result[j] = DoubleDouble.FromFixed(t, f);
            t = t * step >> f;
        }

        return result;
    }

    /// <summary>atan(j/n) as a pair.</summary>
    public static (double Hi, double Lo) AtanOf(int j, int n) =>
        DoubleDouble.FromFixed(AtanFixed((new BigInteger(j) << TableBits) / n, 1, TableBits, out _), TableBits);

    /// <summary>asin(j/n) as a pair, for j/n ≤ 1/2: atan(c/√(1 − c²)).</summary>
    public static (double Hi, double Lo) AsinOf(int j, int n)
    {
        BigInteger c = (new BigInteger(j) << TableBits) / n;
        BigInteger s = Isqrt((BigInteger.One << (2 * TableBits)) - c * c);
        return DoubleDouble.FromFixed(AtanFixed((c << TableBits) / s, 2, TableBits, out _), TableBits);
    }

    /// <summary>1/√(1 − (j/n)²) as a pair, for j &lt; n.</summary>
    public static (double Hi, double Lo) InverseCosineOf(int j, int n)
    {
        BigInteger c = (new BigInteger(j) << TableBits) / n;
        BigInteger s = Isqrt((BigInteger.One << (2 * TableBits)) - c * c);
        return DoubleDouble.FromFixed((BigInteger.One << (2 * TableBits)) / s, TableBits);
    }

    /// <summary>π·num/den as a pair.</summary>
    public static (double Hi, double Lo) PiPair(int num, int den) =>
        DoubleDouble.FromFixed(Pi(TableBits) * num / den, TableBits);

    /// <summary>ln 2 as a pair.</summary>
    public static (double Hi, double Lo) Ln2Pair() => DoubleDouble.FromFixed(Ln2(TableBits), TableBits);

    /// <summary>1/ln 10 as a pair.</summary>
    public static (double Hi, double Lo) InverseLn10Pair() =>
        DoubleDouble.FromFixed((BigInteger.One << (2 * TableBits)) / Ln10(TableBits), TableBits);

    /// <summary>
    /// ln x for a finite positive double as a head on the 2^-grid grid (exact to add to other such
    /// heads), the double nearest to the rest and the double nearest to what that leaves.
    /// </summary>
    public static (double Head, double Mid, double Lo) LnOnGrid(double x, int grid) =>
        SplitOnGrid(LnFixed(x, TableBits, out _), grid);

    /// <summary>log10 x split as <see cref="LnOnGrid"/>.</summary>
    public static (double Head, double Mid, double Lo) Log10OnGrid(double x, int grid) =>
        SplitOnGrid((LnFixed(x, TableBits, out _) << TableBits) / Ln10(TableBits), grid);

    /// <summary>
    /// ln 2/n as a head on the 2^-grid1 grid, a middle part on the 2^-grid2 grid and the double
    /// nearest to the rest: short heads, so that their products with an integer are exact.
    /// </summary>
    public static (double Head, double Mid, double Lo) Ln2Over(int n, int grid1, int grid2)
    {
        BigInteger v = Ln2(TableBits) / n;
        BigInteger head = RoundToGrid(v, grid1);
        BigInteger mid = RoundToGrid(v - head, grid2);
        return (DoubleBits.Round(head, TableBits), DoubleBits.Round(mid, TableBits), DoubleBits.Round(v - head - mid, TableBits));
    }

    private static (double Head, double Mid, double Lo) SplitOnGrid(BigInteger v, int grid)
    {
        BigInteger head = RoundToGrid(v, grid);
        var (mid, lo) = DoubleDouble.FromFixed(v - head, TableBits);
        return (DoubleBits.Round(head, TableBits), mid, lo);
    }

    /// <summary>v (at the table's precision) rounded to the nearest multiple of 2^-grid.</summary>
    private static BigInteger RoundToGrid(BigInteger v, int grid)
    {
        int shift = TableBits - grid;
        return (v + (BigInteger.One << (shift - 1))) >> shift << shift;
    }
}
