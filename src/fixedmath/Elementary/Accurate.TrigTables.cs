using System.Numerics;

namespace FixedMath.Elementary;

internal static partial class Accurate
{
    /// <summary>
    /// sin(jπ/n) and cos(jπ/n) as pairs, for 0 ≤ j ≤ n/2. Above π/4 the series runs on the
    /// complementary angle, so it always sees |r| ≤ π/4 as it requires.
    /// </summary>
    public static ((double Hi, double Lo) Sin, (double Hi, double Lo) Cos) SinCosOfPiFraction(int j, int n)
    {
        bool swap = 4 * j > n;
        BigInteger r = Pi(TableBits) * (swap ? n - 2 * j : 2 * j) / (2 * n);
        SinCosSeries(r, 1, TableBits, out var sin, out var cos, out _);
        var (s, c) = (DoubleDouble.FromFixed(sin, TableBits), DoubleDouble.FromFixed(cos, TableBits));
        return swap ? (c, s) : (s, c);
    }

    /// <summary>
    /// π/<paramref name="den"/> as <paramref name="count"/> doubles whose sum approximates it: every piece
    /// but the last rounded to <paramref name="bits"/> significant bits (so a small integer times it is
    /// exact), the last to nearest. What the pieces leave is below half a unit of the last one.
    /// </summary>
    public static double[] PiFractionPieces(int den, int bits, int count)
    {
        BigInteger rest = Pi(TableBits) / den;
        var pieces = new double[count];
        for (int i = 0; i < count; i++)
        {
            BigInteger magnitude = BigInteger.Abs(rest);
            int shift = (int)magnitude.GetBitLength() - (i == count - 1 ? 53 : bits);
            BigInteger piece = shift <= 0 ? magnitude : ((magnitude >> (shift - 1)) + 1) >> 1 << shift;
            piece = rest.Sign < 0 ? -piece : piece;
            pieces[i] = DoubleBits.Round(piece, TableBits);
            rest -= piece;
        }

        return pieces;
    }
}
