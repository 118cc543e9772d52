using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

/// <summary>
/// Sine, cosine and tangent on one table of the whole circle in steps of π/256: x = k·π/256 + r with
/// |r| ≤ ρ = π/512·(1 + 2^-28) &lt; 2^-7.34, and sin x = V·cos r + D·sin r with V = sin a, D = cos a
/// at a = k·π/256. cos x is the same sum at the entry 128 steps on (cos x = sin(x + π/2)) and
/// tan x their quotient, so no quadrant, swap or sign is decided by a branch on the argument.
/// </summary>
/// <remarks>
/// Every error bound below is relative to the result y, from two facts. Where V ≠ 0, |tan a| ≥
/// tan(π/256) &gt; 2ρ, so |D·r| ≤ |V|/2 and |y| ≥ |V|·(1 − ρ²/2) − |V|/2, hence |V| ≤ 2|y| and
/// |D·r| ≤ |y|·(1 + 2^-14). Where V = 0 (a multiple of π), D = ±1 exactly and y = ±sin r. The
/// reduction's own error is absolute and enters each rounding test as a separate term; that term
/// alone is wider than an ulp of any result below 2^-29, so no result outside the normal range passes.
/// </remarks>
internal static class FastTrig
{
    /// <summary>The table's step is 2π/Steps.</summary>
    public const int Steps = 512;

    /// <summary>Steps from an argument's sine entry to its cosine entry.</summary>
    public const int Quarter = Steps / 4;

    private const int Mask = Steps - 1;

    /// <summary>1.5·2^52: adding it rounds to an integer whose low bits are k's two's complement.</summary>
    private const double Shifter = 6755399441055744.0;

    /// <summary>256/π. Any nearby value only moves k, and r is computed for the k it gives.</summary>
    private const double StepsOverTwoPi = 81.487330863050417;

    /// <summary>The short reduction's range: |k| stays below 2^16 (41,722 at most).</summary>
    public const double ShortLimit = 512.0;

    /// <summary>The precise reduction's range: |k| stays below 2^23 (8,148,734 at most).</summary>
    public const double LongLimit = 1e5;

    /// <summary>
    /// Relative error bound of <see cref="Quick"/>, 2^-62. The sum V + D_head·r_head is exact
    /// (26-bit factors) and |V| ≥ |D_head·r_head| where V ≠ 0. V·(cos r − 1), at most |y|·ρ² =
    /// |y|·2^-14.69, takes six roundings (r², the bracket, its product, the rh·rl term, V_hi and the
    /// product with it): below |y|·2^-65.1. D·(sin r − r), at most |y|·2^-17.28, six more: 2^-67.7. The
    /// two last additions of the low sum (its parts add up to |y|·2^-14.4): 2^-67.2. The terms of
    /// rl left out of the polynomials, ρ²/2·2^-53·|rh|: 2^-68.7. Truncation after r^6 and r^7:
    /// 2^-73. The small terms (the products with the 2^-26-small cut tails, their three sums and
    /// D_rest's own rounding, all of parts below 2^-25·|y|): below 2^-75.5. The table: 2^-105.
    /// Together below 2^-64.5; 2^-62 leaves a factor of five.
    /// </summary>
    public const double QuickError = 2.168404344971009e-19;

    /// <summary>
    /// Absolute error bound of the short reduction as <see cref="Quick"/> sees it, 2^-82: rl holds
    /// up to |k·C3| ≤ 2^-66.6 besides the rounding error of rh, and the polynomials leave out its
    /// product with cos r − 1 (ρ²/2 ≤ 2^-15.7): 2^-82.3. The pieces' truncation, k·C3's rounding and
    /// rl's: below 2^-117. rl may exceed 2^-37·|rh| only where |rh| &lt; 2^-29, and a result that
    /// small (V = 0) has half an ulp below 2^-82, so the term alone makes the rounding test fail there.
    /// </summary>
    public const double ShortReductionError = 2.0679515313825692e-25;

    /// <summary>
    /// Absolute error bound of <see cref="ReducePrecisely"/>, 2^-144: the three exact sums' error
    /// terms are within 2^-53 of |r| + 2^-42.9, |r| + 2^-72.9 and |r| + 2^-102.9; the three roundings
    /// of their sum with k·Q5 (|k·Q5| ≤ 2^-103) stay below 2^-147.3 beside a relative 2^-103, which
    /// the evaluations count with the rest; k·Q5's rounding and the pieces' truncation add 2^-156 each.
    /// </summary>
    public const double PreciseReductionError = 4.484155085839415e-44;

    /// <summary>π/256 in three pieces: C1 and C2 of 37 bits (so k·C1 and k·C2 are exact for |k| &lt; 2^16), C3 to nearest.</summary>
    internal static readonly double C1, C2, C3;

    /// <summary>π/256 in five pieces: Q1 … Q4 of 29 bits (exact products for |k| &lt; 2^24), Q5 to nearest.</summary>
    internal static readonly double Q1, Q2, Q3, Q4, Q5;

    /// <summary>
    /// Per step i: sin(iπ/256) as a pair, then cos(iπ/256) cut to a 26-bit head and what the cut
    /// leaves (rounded once). Interleaved so one entry is one 32-byte load.
    /// </summary>
    internal static readonly double[] Table = BuildTable();

    internal const int Stride = 4;

    static FastTrig()
    {
        double[] c = Accurate.PiFractionPieces(256, 37, 3);
        (C1, C2, C3) = (c[0], c[1], c[2]);
        double[] q = Accurate.PiFractionPieces(256, 29, 5);
        (Q1, Q2, Q3, Q4, Q5) = (q[0], q[1], q[2], q[3], q[4]);
    }

    private static double[] BuildTable()
    {
        var table = new double[Steps * Stride];
        for (int j = 0; j < Quarter; j++)
        {
            var (s, c) = Accurate.SinCosOfPiFraction(j, Steps / 2);
            // Each quarter turn maps (sin, cos) to (cos, −sin) exactly, so zeros and ones stay exact.
            var (v, d) = (s, c);
            for (int quadrant = 0; quadrant < 4; quadrant++)
            {
                int k = (quadrant * Quarter + j) * Stride;
                (table[k], table[k + 1]) = v;
                double split = 134217729.0 * d.Hi;
                double head = split - (split - d.Hi);
                (table[k + 2], table[k + 3]) = (head, (d.Hi - head) + d.Lo);
                (v, d) = (d, (-v.Hi, -v.Lo));
            }
        }

        return table;
    }

    /// <summary>Whether 2^-27 ≤ |x| ≤ <see cref="ShortLimit"/>, by one unsigned compare of the bits (false for NaN and ∞).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool InShortRange(double x) =>
        ((ulong)BitConverter.DoubleToInt64Bits(x) & long.MaxValue) - TinyBits <= ShortBits - TinyBits;

    private const ulong TinyBits = 0x3E40000000000000; // 2^-27
    private const ulong ShortBits = 0x4080000000000000; // 512

    /// <summary>
    /// x − k·π/256 for |x| ≤ <see cref="ShortLimit"/>, as rh + rl within <see cref="ShortReductionError"/>
    /// plus 2^-106·|r|; returns k. For k ≠ 0, |x| &gt; 2^-8 and |x − k·C1| &lt; 2^-7, so that difference,
    /// a multiple of 2^-60, is exact; k·C2 is exact and the pair sum keeps its error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Reduce(double x, out double rh, out double rl)
    {
        double shifted = x * StepsOverTwoPi + Shifter;
        double kd = shifted - Shifter;
        rh = TwoSum(x - kd * C1, -(kd * C2), out double e);
        rl = e - kd * C3;
        return (int)BitConverter.DoubleToInt64Bits(shifted);
    }

    /// <summary>
    /// x − k·π/256 for |x| ≤ <see cref="LongLimit"/> as a normalised pair within
    /// <see cref="PreciseReductionError"/> plus 2^-103·|r|; returns k. Four exact products (x − k·Q1
    /// by the same argument as in <see cref="Reduce"/>) and three exact sums; only the last piece's
    /// product and the sum of the error terms are rounded.
    /// </summary>
    public static int ReducePrecisely(double x, out double rh, out double rl)
    {
        double shifted = x * StepsOverTwoPi + Shifter;
        double kd = shifted - Shifter;
        double s = TwoSum(x - kd * Q1, -(kd * Q2), out double e1);
        s = TwoSum(s, -(kd * Q3), out double e2);
        s = TwoSum(s, -(kd * Q4), out double e3);
        rh = TwoSum(s, ((e1 + e2) + e3) - kd * Q5, out rl);
        return (int)BitConverter.DoubleToInt64Bits(shifted);
    }

    /// <summary>cos r − 1 − rh·rl, to the r^6 term (the first-order part of rl included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CosMinusOne(double rh, double rl, double r2) =>
        r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720))) - rh * rl;

    /// <summary>sin r − r for r = rh, to the r^7 term.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double SinMinusR(double rh, double r2) =>
        rh * r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040)));

    /// <summary>
    /// The plain-double value at step i (masked here) of r: V + D·r + V·(cos r − 1) + D·(sin r − r),
    /// with D·r split into an exact product of 26-bit heads and small tails. See <see cref="QuickError"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Quick(int i, double rh, double rl, double rHead, double rLow, double cosMinusOne, double sinMinusR, out double lo)
    {
        ref double entry = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Table), (i & Mask) * Stride);
        double v = entry, dHead = Unsafe.Add(ref entry, 2), dRest = Unsafe.Add(ref entry, 3);
        double d = dHead + dRest;
        double hi = FastTwoSum(v, dHead * rHead, out double e);
        double small = ((e + Unsafe.Add(ref entry, 1)) + (dHead * rLow + dRest * rh)) + d * rl;
        return FastTwoSum(hi, (small + d * sinMinusR) + v * cosMinusOne, out lo);
    }

    /// <summary>The 26-bit head of rh (Veltkamp), so that its product with a table head is exact.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Head(double rh)
    {
        double split = 134217729.0 * rh;
        return split - (split - rh);
    }

    /// <summary>
    /// sin x (step offset 0) or cos x (offset <see cref="Quarter"/>) for x within
    /// <see cref="InShortRange"/>, when the plain-double value rounds for sure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryQuick(double x, int offset, out double result)
    {
        int k = Reduce(x, out double rh, out double rl);
        result = QuickAt(k + offset, rh, rl, out double lo);
        return TryRound(result, lo, Magnitude(result) * QuickError + ShortReductionError, out result);
    }

    /// <summary><see cref="Quick"/> at step i with its polynomials and r's head computed here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double QuickAt(int i, double rh, double rl, out double lo)
    {
        double r2 = rh * rh;
        double rHead = Head(rh);
        return Quick(i, rh, rl, rHead, rh - rHead, CosMinusOne(rh, rl, r2), SinMinusR(rh, r2), out lo);
    }

    /// <summary>
    /// The plain-double tan from the steps k (sine) and k + <see cref="Quarter"/> (cosine), which
    /// share r's head and the polynomials, when it rounds for sure; see <see cref="TryQuickTan"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryQuickTanAt(int k, double rh, double rl, out double result)
    {
        double r2 = rh * rh;
        double rHead = Head(rh), rLow = rh - rHead;
        double cm = CosMinusOne(rh, rl, r2), sm = SinMinusR(rh, r2);
        double sh = Quick(k, rh, rl, rHead, rLow, cm, sm, out double sl);
        double ch = Quick(k + Quarter, rh, rl, rHead, rLow, cm, sm, out double cl);
        result = Divide(sh, sl, ch, cl, out double lo);
        return Magnitude(sh * ch) >= TanFloor && TryRound(result, lo, Magnitude(result) * (3 * QuickError), out result);
    }

    /// <summary>2^-16: above it in both sine and cosine the short reduction's 2^-82 is below 2^-66 of each.</summary>
    private const double TanFloor = 1.52587890625e-5;

    /// <summary>
    /// tan x for x within <see cref="InShortRange"/> when the plain-double quotient rounds for sure:
    /// sine and cosine share r and the polynomials, then their pair quotient, below 2^-100 (q = ah/bh
    /// is within 2^-53, so ah − q·bh is exact; the remainder's four roundings err below 2^-102 of ah;
    /// the correction, at most 2^-50 of q, takes two more roundings and drops bl/bh: 2^-102). With
    /// |sin·cos| ≥ 2^-16 the reduction's 2^-82 is below 2^-66 of each, so the quotient errs below
    /// 2·2^-62 + 2^-65 + 2^-100 &lt; 3·<see cref="QuickError"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryQuickTan(double x, out double result)
    {
        int k = Reduce(x, out double rh, out double rl);
        return TryQuickTanAt(k, rh, rl, out result);
    }

    /// <summary>
    /// sin x or cos x (as <see cref="TryQuick"/>) for 2^-27 ≤ |x| ≤ <see cref="LongLimit"/>, through
    /// the precise reduction: the plain-double value first above the short range, then the pair
    /// value. False when neither rounds for sure.
    /// </summary>
    public static bool TryPrecise(double x, int offset, out double result)
    {
        int k = ReducePrecisely(x, out double rh, out double rl);
        double lo;
        if (Magnitude(x) > ShortLimit)
        {
            result = QuickAt(k + offset, rh, rl, out lo);
            if (TryRound(result, lo, Magnitude(result) * QuickError + PreciseReductionError, out result))
            {
                return true;
            }
        }

        result = PairTrig.Value(k + offset, rh, rl, out lo);
        return TryRound(result, lo, Magnitude(result) * PairTrig.Error + PreciseReductionError, out result);
    }

    /// <summary>
    /// tan x for 2^-27 ≤ |x| ≤ <see cref="LongLimit"/> through the precise reduction, plain doubles
    /// first and then pairs. With sin and cos each within E·|·| + ε (ε the reduction's error), their
    /// quotient t is within |t|·(2E + 2^-100) + ε/|c| + |t|·ε/|c| plus second-order terms, negligible
    /// once ε is below 2^-60 of both; 3E covers the first two and the rest.
    /// </summary>
    public static bool TryPreciseTan(double x, out double result)
    {
        int k = ReducePrecisely(x, out double rh, out double rl);
        if (Magnitude(x) > ShortLimit && TryQuickTanAt(k, rh, rl, out result))
        {
            return true;
        }

        double sh = PairTrig.Value(k, rh, rl, out double sl);
        double ch = PairTrig.Value(k + Quarter, rh, rl, out double cl);
        result = Divide(sh, sl, ch, cl, out double lo);
        double c = Magnitude(ch);
        return Magnitude(sh) >= Tiniest && c >= Tiniest
            && TryRound(result, lo, Magnitude(result) * (3 * PairTrig.Error) + PreciseReductionError * (1 + Magnitude(result)) / c, out result);
    }

    /// <summary>2^-84: above it the reduction's error is below 2^-60 of sin r and cos r, so their products are negligible.</summary>
    private const double Tiniest = 5.169878828456423e-26;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Magnitude(double x) => BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(x) & long.MaxValue);
}
