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

    /// <summary>ln x for a finite positive double, as a pair.</summary>
    public static (double Hi, double Lo) LnOf(double x) =>
        DoubleDouble.FromFixed(LnFixed(x, TableBits, out _), TableBits);

    /// <summary>sin(j/n) and cos(j/n) as pairs.</summary>
    public static ((double Hi, double Lo) Sin, (double Hi, double Lo) Cos) SinCosOf(int j, int n)
    {
        BigInteger r = (new BigInteger(j) << TableBits) / n;
        SinCosSeries(r, 1, TableBits, out var sin, out var cos, out _);
        return (DoubleDouble.FromFixed(sin, TableBits), DoubleDouble.FromFixed(cos, TableBits));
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

    /// <summary>log10 x for a finite positive double, as a pair.</summary>
    public static (double Hi, double Lo) Log10Of(double x) =>
        DoubleDouble.FromFixed((LnFixed(x, TableBits, out _) << TableBits) / Ln10(TableBits), TableBits);
}
