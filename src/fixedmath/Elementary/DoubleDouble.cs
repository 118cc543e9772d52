using System.Numerics;
using System.Runtime.CompilerServices;

namespace FixedMath.Elementary;

/// <summary>
/// Error-free transformations from IEEE additions and multiplications alone (no fused multiply-add,
/// which not every device has and which would change the bits): a sum or product as an unevaluated
/// pair hi + lo with lo the exact rounding error.
/// </summary>
internal static class DoubleDouble
{
    /// <summary>2^27 + 1, Veltkamp's splitter: a·c − (a·c − a) keeps the upper 26 bits of a.</summary>
    private const double Splitter = 134217729.0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double TwoSum(double a, double b, out double err)
    {
        double s = a + b;
        double bb = s - a;
        err = (a - (s - bb)) + (b - bb);
        return s;
    }

    /// <summary>Sum and error when |a| ≥ |b| (or a is zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double FastTwoSum(double a, double b, out double err)
    {
        double s = a + b;
        err = b - (s - a);
        return s;
    }

    /// <summary>Product and its exact error (Dekker), for |a|, |b| below 2^995 and products far from underflow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double TwoProd(double a, double b, out double err)
    {
        double p = a * b;
        double ca = Splitter * a;
        double ah = ca - (ca - a);
        double al = a - ah;
        double cb = Splitter * b;
        double bh = cb - (cb - b);
        double bl = b - bh;
        err = ((ah * bh - p) + ah * bl + al * bh) + al * bl;
        return p;
    }

    /// <summary>(ah + al)/(bh + bl) to about 2^-104 relative.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Divide(double ah, double al, double bh, double bl, out double lo)
    {
        double q = ah / bh;
        double p = TwoProd(q, bh, out double pe);
        double rest = ((ah - p) - pe + al - q * bl) / bh;
        return FastTwoSum(q, rest, out lo);
    }

    /// <summary>√(ah + al) for a positive pair, to about 2^-104 relative.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Sqrt(double ah, double al, out double lo)
    {
        // IEEE's square root is a basic operation, correctly rounded on every processor.
        double s = System.Math.Sqrt(ah);
        double p = TwoProd(s, s, out double pe);
        double rest = ((ah - p) - pe + al) / (2 * s);
        return FastTwoSum(s, rest, out lo);
    }

    /// <summary>
    /// Whether hi is the correctly rounded value of every real within <paramref name="err"/> of
    /// hi + lo: true when |lo| + err stays below half the gap to either neighbour of hi. Answers no
    /// for hi outside the normal range, where the slow path takes over.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RoundsTo(double hi, double lo, double err)
    {
        long bits = BitConverter.DoubleToInt64Bits(hi) & long.MaxValue;
        long biased = bits >> 52;
        if (biased <= 54 || biased >= 2046)
        {
            return false;
        }

        // Half an ulp is 2^(e−53); just above a power of two the gap below is half as wide.
        long halfBelow = (bits & 0xFFFFFFFFFFFFF) == 0 ? biased - 54 : biased - 53;
        double half = BitConverter.Int64BitsToDouble(halfBelow << 52);
        return (lo < 0 ? -lo : lo) + err < half;
    }

    /// <summary>
    /// The cheaper test of the first tries: rounds hi + (lo ± err) and answers with that double when
    /// both ends agree. Rounding is monotone, so every real between the two computed ends rounds the
    /// same way; the exact value lies between them when err exceeds the caller's proven bound by at
    /// least 2^-52·(|lo| + err), which covers the roundings of lo ± err (every caller's margin over
    /// its bound is far larger, its |lo| being below 2^-18 of hi). The pair need not be normalised,
    /// and a NaN or an exact value on a midpoint (err &gt; 0) never passes. The caller keeps hi in the
    /// normal range, or scales it there exactly afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRound(double hi, double lo, double err, out double rounded)
    {
        rounded = hi + (lo + err);
        return rounded == hi + (lo - err);
    }

    /// <summary>A constant from the exact path as hi + lo (hi the nearest double, lo the nearest to the rest).</summary>
    public static (double Hi, double Lo) FromFixed(BigInteger v, int f)
    {
        double hi = DoubleBits.Round(v, f);
        DoubleBits.Decompose(hi, out long m, out int e);
        BigInteger exactHi = hi < 0 ? -(new BigInteger(m) << (f + e)) : new BigInteger(m) << (f + e);
        return (hi, DoubleBits.Round(v - exactHi, f));
    }
}
