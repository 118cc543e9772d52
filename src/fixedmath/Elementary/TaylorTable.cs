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

    /// <summary>1.5·2^17: adding and subtracting it rounds a value below 2^16 to a multiple of 2^-35.</summary>
    private const double Chop = 196608.0;

    /// <summary>1.5·2^43: adding it rounds a value of [0, 1] to the nearest multiple of 1/512, whose number then fills the low bits.</summary>
    private const double PointShifter = 13194139533312.0;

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
    /// f(zh + zl) from the table as a head and a rest below 2^-19 of it, not yet normalised (the
    /// caller's last sum does that), for zh at most 1/1024 from a built point's c, the nearest (the
    /// index is the caller's to keep inside the table: the reads are unchecked), and |zl| ≤ ulp(zh)/2.
    /// h = zh − c is exact (both are multiples of ulp(zh)), and so is its 26-bit cut hh = zc − c
    /// (zc is zh rounded to a multiple of 2^-35, which c also is, so |hh| ≤ 2^-10); f(c) +
    /// a1head·hh is an exact pair, the rest is summed in a tree and the higher terms in pairs of
    /// even and odd ones weighted by h² and h⁴, the shortest chain of dependent operations.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Evaluate(double[] table, double zh, double zl, out double rest)
    {
        // Rounding through the shifter leaves the point's number in the low bits and its value in
        // the double, without the two conversions (the first one saturating) a cast would cost.
        double shifted = zh + PointShifter;
        int j = (int)BitConverter.DoubleToInt64Bits(shifted);
        ref double a = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), j * Stride);
        double c = shifted - PointShifter;
        double h = zh - c;
        double zc = (zh + Chop) - Chop;
        double hh = zc - c;
        double hl = zh - zc;
        double a1 = Unsafe.Add(ref a, 2), a2 = Unsafe.Add(ref a, 4);
        double s = FastTwoSum(a, a1 * hh, out double e);
        double h2 = h * h, h4 = h2 * h2;
        double q = h2 * (((a2 + h * Unsafe.Add(ref a, 5)) + h2 * (Unsafe.Add(ref a, 6) + h * Unsafe.Add(ref a, 7)))
            + h4 * (Unsafe.Add(ref a, 8) + h * Unsafe.Add(ref a, 9)));
        rest = ((e + Unsafe.Add(ref a, 1)) + (a1 * hl + Unsafe.Add(ref a, 3) * h)) + (zl * (a1 + 2 * h * a2) + q);
        return s;
    }
}
