using System.Runtime.CompilerServices;
using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

internal static partial class CorrectlyRounded
{
    /// <summary>Bit patterns of 2^-27 (<see cref="Tiny"/>), 1/2, 1 and 2^27, for range tests on the bits of |x|.</summary>
    private const long TinyBits = 0x3E40000000000000, HalfBits = 0x3FE0000000000000, OneBits = 0x3FF0000000000000,
        AtanQuickLimitBits = 0x41A0000000000000;

    /// <summary>
    /// Bound of acos x = π/2 − x for |x| &lt; 2^-27: the neglected x³/6 + … is below 2^-83.5 of the
    /// result, the pair π/2 adds 2^-107; 2^-80 leaves a factor of ten.
    /// </summary>
    private const double TinyAcosError = 8.271806125530277e-25;

    public static double Asin(double x)
    {
        long bits = BitConverter.DoubleToInt64Bits(x) & long.MaxValue;
        if ((ulong)(bits - TinyBits) >= OneBits - TinyBits)
        {
            return AsinOutside(x);
        }

        // Directly up to 1/2, above as π/2 − 2·asin z with z = √((1 − a)/2); the sign comes with
        // the turn, and the rounding test takes a negative bound for a negative result alike.
        double head = AsinTerm(bits, out double rest, out int turn);
        turn |= (int)((ulong)BitConverter.DoubleToInt64Bits(x) >> 63) << 3;
        double hi = Turned(ref TurnAt(FastAsin.AsinTurns, turn), head, rest, out double lo);
        if (TryRound(hi, lo, hi * (2 * FastAsin.Error), out double r))
        {
            return r;
        }

        return AsinPair(x);
    }

    public static double Acos(double x)
    {
        long bits = BitConverter.DoubleToInt64Bits(x) & long.MaxValue;
        if ((ulong)(bits - TinyBits) >= OneBits - TinyBits)
        {
            return AcosOutside(x);
        }

        double head = AsinTerm(bits, out double rest, out int turn);
        turn = 2 * turn | (int)((ulong)BitConverter.DoubleToInt64Bits(x) >> 63) << 2;
        double hi = Turned(ref TurnAt(FastAsin.AcosTurns, turn), head, rest, out double lo);
        if (TryRound(hi, lo, hi * (2 * FastAsin.Error), out double r))
        {
            return r;
        }

        return AcosPair(x);
    }

    public static double Atan(double x)
    {
        long bits = BitConverter.DoubleToInt64Bits(x) & long.MaxValue;
        if ((ulong)(bits - TinyBits) >= AtanQuickLimitBits - TinyBits)
        {
            return AtanOutside(x);
        }

        // atan a up to 1, π/2 − atan(1/a) above; n/d = a/1 is exact.
        long inverted = (OneBits - bits) >> 63;
        double n = Select(inverted, 1, BitConverter.Int64BitsToDouble(bits));
        double d = Select(inverted, BitConverter.Int64BitsToDouble(bits), 1);
        if (QuickAtanOfRatio(n, d, (int)inverted & 8, out double r))
        {
            return WithSignOf(r, x);
        }

        return AtanPair(x);
    }

    public static double Atan2(double y, double x)
    {
        long by = BitConverter.DoubleToInt64Bits(y) & long.MaxValue, bx = BitConverter.DoubleToInt64Bits(x) & long.MaxValue;
        int ey = (int)(by >> 52), ex = (int)(bx >> 52);
        // The fast quotient needs both far from overflow and underflow and a ratio within 2^±60.
        if ((uint)(ey - 101) < 1799 && (uint)(ex - 101) < 1799 && (uint)(ey - ex + 59) < 119)
        {
            // Non-negative doubles order as their bits: the smaller over the larger, then the turns.
            long steep = (bx - by) >> 63;
            int turn = ((int)steep & 8) | (int)((ulong)BitConverter.DoubleToInt64Bits(x) >> 63) << 2;
            double n = BitConverter.Int64BitsToDouble(steep != 0 ? bx : by), d = BitConverter.Int64BitsToDouble(steep != 0 ? by : bx);
            if (QuickAtanOfRatio(n, d, turn, out double r))
            {
                return WithSignOf(r, y);
            }
        }

        return Atan2Slow(y, x);
    }

    /// <summary>
    /// asin z as a head and a rest, with z = a = |x| ≥ 2^-27 (from its bits) up to 1/2 (turn 0)
    /// and z = √((1 − a)/2) above (turn 4). A jump on the half of the range costs less on random
    /// inputs than taking the square root for all and choosing by the bits: the lower half then
    /// neither waits for it nor carries its instructions.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double AsinTerm(long bits, out double rest, out int turn)
    {
        double a = BitConverter.Int64BitsToDouble(bits);
        if (bits <= HalfBits)
        {
            turn = 0;
            return FastAsin.Asin(a, 0, out rest);
        }

        turn = 4;
        double zh = FastAsin.HalfVersine(a, out double zl);
        return FastAsin.Asin(zh, zl, out rest);
    }

    /// <summary>The turn at <paramref name="index"/>, four doubles from there (the index is a multiple of four inside the table).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref double TurnAt(double[] turns, int index) =>
        ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(turns), index);

    /// <summary>
    /// a + b·(head + rest) for the turn (a as a pair, b) as a sum and a tail below 2^-15 of it, not
    /// normalised: the rounding test takes it as it is. For acos: π/2 ∓ asin |x| up to
    /// 1/2, above 2·asin z (x &gt; 0) or π − 2·asin z (x &lt; 0) with z = √((1 − |x|)/2). In each
    /// form the asin term is at most the result (π/6 against π/3, 2π/3), so the result errs by at
    /// most twice the relative bound of asin; the same holds for asin's π/2 − 2·asin z (asin z ≤
    /// π/6 ≤ the result) and for the arctangent's turns. a + b·head is an exact fast sum (a is zero
    /// or larger); the rest, below 2^-15 of the term, is added to the sum's error and a's tail in
    /// two roundings (2^-69.5 of the result), and the pairs π/2 and π add 2^-106. The bounds the
    /// callers pass on to the rounding test are relative to the sum, which is within 2^-15 of the
    /// result, and their margins (a factor of three at least) cover that and the test's own 2^-67.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Turned(ref double turn, double head, double rest, out double lo)
    {
        double b = Unsafe.Add(ref turn, 2);
        double hi = FastTwoSum(turn, b * head, out double e);
        lo = e + Unsafe.Add(ref turn, 1) + b * rest;
        return hi;
    }

    /// <summary>
    /// The angle of atan(n/d) for 0 &lt; n ≤ d (both far from overflow and underflow), turned by
    /// <paramref name="turn"/> (an index into <see cref="FastAtan.Turns"/>: 8 when inverted to π/2 −,
    /// plus 4 when then reflected to π −), through the table expansion, when it can be rounded. The
    /// quotient's rounding error comes from the exact product (n − p is exact, p lying within an
    /// ulp of n). Each turn leaves a result at least as large as the arctangent it takes (π/2 − t
    /// against t ≤ π/4, π − t, π/2 + t), so the result errs by no more than the relative bound of
    /// the arctangent, plus 2^-106 for each constant's pair.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool QuickAtanOfRatio(double n, double d, int turn, out double result)
    {
        double th = n / d;
        double p = TwoProd(th, d, out double pe);
        double sh = FastAtan.Quick(th, ((n - p) - pe) / d, out double rest);
        double hi = Turned(ref TurnAt(FastAtan.Turns, turn), sh, rest, out double lo);
        return TryRound(hi, lo, hi * (2 * FastAtan.QuickError), out result);
    }

    /// <summary>The bits of <paramref name="ifSet"/> where <paramref name="mask"/> is all ones, of <paramref name="ifClear"/> where it is zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Select(long mask, double ifSet, double ifClear)
    {
        long clear = BitConverter.DoubleToInt64Bits(ifClear);
        return BitConverter.Int64BitsToDouble(clear ^ ((BitConverter.DoubleToInt64Bits(ifSet) ^ clear) & mask));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double AsinOutside(double x)
    {
        double ax = Abs(x);
        if (!(ax <= 1))
        {
            return NaN;
        }

        return ax < Tiny ? x : WithSignOf(HalfPi, x);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double AsinPair(double x) => TryAsinPair(x, out double r) ? r : Accurate.Asin(x);

    /// <summary>
    /// asin a = atan(a/√(1 − a²)) for 2^-27 ≤ |x| &lt; 1, the pair evaluation for the inputs the
    /// plain-double one cannot round, when it can be rounded itself. The argument pair comes from
    /// the exact square (1 − a² is then an exact pair from 1/√2 on, within 2^-105 below), the pair
    /// square root and quotient, within 2^-101.
    /// </summary>
    internal static bool TryAsinPair(double x, out double result)
    {
        double ax = Abs(x);
        double sh = FastAtan.Cosine(ax, out double sl);
        double vh = Divide(ax, 0, sh, sl, out double vl);
        double hi = FastAtan.Atan(vh, vl, out double lo);
        result = WithSignOf(hi, x);
        return RoundsTo(hi, lo, hi * FastAtan.Error);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double AcosOutside(double x)
    {
        double ax = Abs(x);
        if (!(ax <= 1))
        {
            return NaN;
        }

        if (ax == 1)
        {
            return x > 0 ? 0.0 : Pi;
        }

        double hi = FastTwoSum(FastAtan.HalfPi.Hi, -x, out double e);
        hi = FastTwoSum(hi, e + FastAtan.HalfPi.Lo, out double lo);
        return RoundsTo(hi, lo, hi * TinyAcosError) ? hi : Accurate.Acos(x);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double AcosPair(double x) => TryAcosPair(x, out double r) ? r : Accurate.Acos(x);

    /// <summary>
    /// acos x = atan(√(1 − x²)/x) for x &gt; 0, π − atan(√(1 − x²)/|x|) for x &lt; 0, for
    /// 2^-27 ≤ |x| &lt; 1, the pair evaluation as for asin.
    /// </summary>
    internal static bool TryAcosPair(double x, out double result)
    {
        double ax = Abs(x);
        double sh = FastAtan.Cosine(ax, out double sl);
        double vh = Divide(sh, sl, ax, 0, out double vl);
        double hi = FastAtan.Atan(vh, vl, out double lo);
        if (x < 0)
        {
            hi = FromPi(hi, lo, out lo);
        }

        result = hi;
        return RoundsTo(hi, lo, hi * FastAtan.Error);
    }

    /// <summary>
    /// NaN, infinities, |x| below 2^-27 (x itself) and from 2^27 on: the pair evaluation up to
    /// 2^60, and above it π/2 − atan x &lt; 1/x ≤ 2^-60, far inside the 2^-53.5 by which π/2 lies
    /// from a rounding boundary.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double AtanOutside(double x)
    {
        if (double.IsNaN(x))
        {
            return NaN;
        }

        double ax = Abs(x);
        if (ax < Tiny)
        {
            return x;
        }

        if (ax >= 1.152921504606846976e18)
        {
            return WithSignOf(HalfPi, x);
        }

        return AtanPair(x);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double AtanPair(double x) => TryAtanPair(x, out double r) ? r : Accurate.Atan(x);

    /// <summary>The pair evaluation of atan x for 2^-27 ≤ |x| &lt; 2^60, when it can be rounded.</summary>
    internal static bool TryAtanPair(double x, out double result)
    {
        double hi = FastAtan.Atan(Abs(x), 0, out double lo);
        result = WithSignOf(hi, x);
        return RoundsTo(hi, lo, hi * FastAtan.Error);
    }

    /// <summary>Special values, arguments outside the fast quotient's range, and the pair evaluation.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double Atan2Slow(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return NaN;
        }

        if (y == 0)
        {
            // The sign of zero tells the side: atan2(±0, −0) = ±π, atan2(±0, +0) = ±0.
            return WithSignOf(IsNegative(x) ? Pi : 0.0, y);
        }

        if (double.IsInfinity(y))
        {
            double angle = double.IsPositiveInfinity(x) ? QuarterPi : double.IsNegativeInfinity(x) ? ThreeQuarterPi : HalfPi;
            return WithSignOf(angle, y);
        }

        if (x == 0)
        {
            return WithSignOf(HalfPi, y);
        }

        if (double.IsInfinity(x))
        {
            return WithSignOf(x > 0 ? 0.0 : Pi, y);
        }

        int ey = (int)(BitConverter.DoubleToInt64Bits(Abs(y)) >> 52), ex = (int)(BitConverter.DoubleToInt64Bits(Abs(x)) >> 52);
        bool inWindow = ey > 100 && ey < 1900 && ex > 100 && ex < 1900 && ey - ex < 60 && ex - ey < 60;
        return inWindow && TryAtan2Pair(y, x, out double r) ? r : Accurate.Atan2(y, x);
    }

    /// <summary>
    /// The pair evaluation of atan2 for finite non-zero y and x whose exponents lie inside
    /// (100, 1900) biased and within 60 of each other, when it can be rounded.
    /// </summary>
    internal static bool TryAtan2Pair(double y, double x, out double result)
    {
        double vh = Divide(Abs(y), 0, Abs(x), 0, out double vl);
        double hi = FastAtan.Atan(vh, vl, out double lo);
        if (x < 0)
        {
            hi = FromPi(hi, lo, out lo);
        }

        result = WithSignOf(hi, y);
        return RoundsTo(hi, lo, hi * FastAtan.Error);
    }

    /// <summary>π − (hi + lo) as a pair, for 0 ≤ hi + lo ≤ π/2.</summary>
    private static double FromPi(double hi, double lo, out double resultLo)
    {
        double h = FastTwoSum(FastAtan.Pi.Hi, -hi, out double e);
        return FastTwoSum(h, e + FastAtan.Pi.Lo - lo, out resultLo);
    }
}
