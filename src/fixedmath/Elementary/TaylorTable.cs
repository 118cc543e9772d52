using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

/// <summary>
/// Taylor expansions about the points c = j/512, the plain-double first try of asin and atan: for z
/// near c, f(z) = f(c) + Σ a_k·h^k with h = z − c. Only the leading product a1·h needs to be exact,
/// and it is made so without a Dekker product: a1 is stored cut to 26 bits and h is cut to 26 bits by
/// one addition, so their product fits a double.
/// </summary>
internal static class TaylorTable
{
    internal const int Points = 512, Stride = 10, Degree = 7;

    /// <summary>1.5·2^17: adding and subtracting it rounds |h| ≤ 2^-10 to a multiple of 2^-35, at most 26 bits.</summary>
    private const double Chop = 196608.0;

    /// <summary>
    /// Per point from <paramref name="first"/> to <paramref name="last"/>: f(c) as a pair, f'(c) as a
    /// 26-bit head and a tail, then a2 … a7, each from the two before it by <paramref name="next"/>
    /// (arguments c, n, a_n, a_{n+1}; returns a_{n+2}).
    /// </summary>
    public static double[] Build(int first, int last, Func<int, ((double Hi, double Lo) Value, (double Hi, double Lo) Slope)> exact,
        Func<double, int, double, double, double> next)
    {
        var table = new double[(last + 1) * Stride];
        for (int j = first; j <= last; j++)
        {
            int k = j * Stride;
            double c = (double)j / Points;
            var (value, slope) = exact(j);
            (table[k], table[k + 1]) = value;
            double split = 134217729.0 * slope.Hi;
            double head = split - (split - slope.Hi);
            table[k + 2] = head;
            table[k + 3] = (slope.Hi - head) + slope.Lo;
            double previous = value.Hi, current = slope.Hi;
            for (int n = 0; n + 2 <= Degree; n++)
            {
                table[k + 4 + n] = next(c, n, previous, current);
                (previous, current) = (current, table[k + 4 + n]);
            }
        }

        return table;
    }

    /// <summary>
    /// f(zh + zl) as a pair from the table, for zh at most 1/1024 from a built point's c (the index
    /// is the caller's to keep inside the table: the reads are unchecked) and |zl| ≤ ulp(zh)/2.
    /// h = zh − c is exact (both are multiples of ulp(zh)), f(c) + a1head·hhead is an exact pair; the
    /// rest is summed in a tree and the higher terms in even and odd halves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Evaluate(double[] table, double zh, double zl, out double lo)
    {
        int j = (int)(zh * Points + 0.5);
        ref double a = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), j * Stride);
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
}
