using System.Runtime.CompilerServices;

namespace FixedMath.Elementary;

/// <summary>
/// The first, plain-double tries at e^x, ln x and log10 x: unnormalised pairs s + lo with a proven
/// bound, tested by <see cref="DoubleDouble.TryRound"/>. They run for nearly every call, so each is
/// a straight line of basic operations over one interleaved table, inlined into its caller; the
/// rare inputs the test cannot decide go to the pair evaluations of <see cref="FastExpLog"/>.
/// </summary>
internal static class QuickExpLog
{
    /// <summary>
    /// Relative bound of <see cref="Exp"/>'s pair, 2^-63. With T = 2^(j/1024) and |r| ≤ 2^-11.53, the one
    /// rounded leading product T·r errs by at most 2^-53·|T·r|, 2^-64.52 of the result. The rest stays
    /// below 2^-71 of it: the reduction (the constant's tail times k and its rounding, the tail of r
    /// computed without a size order: 2^-53 of |k·C2| ≤ 2^-23 each), the polynomial's rounding
    /// (about three roundings of T·q ≤ 2^-23) and truncation (r^6/720 ≤ 2^-78.7), four sums of the low
    /// part below 2^-22 and the table's pair (2^-104). Together below 2^-64.4; 2^-63 leaves 2.6.
    /// </summary>
    public const double ExpError = 1.0842021724855044e-19;

    /// <summary>
    /// Absolute bound of <see cref="Log"/> and <see cref="Log10"/> for every input, 2^-69: their
    /// bounds away from 1, and around 1 (|r| ≤ 2^-10) the relative ones (2^-62.07 and 2^-61.5 of |r|)
    /// stay below 2^-72 too. The hot paths test with this constant; the relative bound, tighter for
    /// results far below 1, is tried again on the slow path.
    /// </summary>
    public const double LogError = 1.6940658945086007e-21;

    internal const int ExpBits = 10;
    internal const int ExpSize = 1 << ExpBits;
    internal const double Shifter = 6755399441055744.0; // 1.5·2^52: adding it rounds to an integer
    internal const long ShifterBits = 0x4338000000000000;

    /// <summary>1024/ln 2 (a nearby value only moves k, not the bound: |r| grows by 2^-40 at most).</summary>
    internal const double InvLn2N = 1477.3197218702985;

    /// <summary>2^(j/1024) as pairs (each within 2^-106 of its value, also for the pair evaluation).</summary>
    internal static readonly Pair[] ExpTable = new Pair[ExpSize];

    /// <summary>ln 2/1024 as C1 + C2, C1 cut to 33 bits so k·C1 is exact for |k| &lt; 2^20 (|x| &lt; 726).</summary>
    internal static readonly double ExpC1, ExpC2;

    internal const int LogBits = 9;
    internal const int LogSize = 1 << LogBits;

    /// <summary>Per entry 1/c (a multiple of 2^-12) and −ln(1/c), its head on the 2^-42 grid.</summary>
    internal static readonly LogEntry[] LogTable = new LogEntry[LogSize];

    /// <summary>What the pair of each <see cref="LogTable"/> entry leaves of −ln(1/c) (below 2^-96), for the pair evaluation.</summary>
    internal static readonly double[] LogRest = new double[LogSize];

    /// <summary>As <see cref="LogTable"/> with −log10(1/c).</summary>
    internal static readonly LogEntry[] Log10Table = new LogEntry[LogSize];

    /// <summary>ln 2 and log10 2 on the 2^-42 grid (exact times any exponent) and their rests.</summary>
    internal static readonly double Ln2Hi, Ln2Lo, Ln2Rest, Lg2Hi, Lg2Lo;

    /// <summary>1/ln 10 as a pair, its head H split into 26-bit halves for exact products.</summary>
    private static readonly double InvLn10, InvLn10Lo, InvLn10Head, InvLn10Tail;

    /// <summary>
    /// The bits of 0.75 less half a step of the table: mantissas z fall in [0.75 − 2^-11, 1.5 − 2^-10)
    /// in steps of 2^-10 below 1 and 2^-9 above, and the one step around 1 is [1 − 2^-11, 1 + 2^-10).
    /// </summary>
    internal const long ReductionOffset = 0x3FE8000000000000 - (1L << (51 - LogBits));

    /// <summary>Clears the low 13 bits of a mantissa: the 40-bit head times a 13-bit 1/c is exact.</summary>
    internal const long HeadMask = ~0x1FFFL;

    /// <summary>The table heads and those of ln 2 and log10 2 are multiples of 2^-42.</summary>
    private const int Grid = 42;

    static QuickExpLog()
    {
        var powers = Accurate.Exp2Fractions(ExpSize);
        for (int j = 0; j < ExpSize; j++)
        {
            ExpTable[j] = new Pair(powers[j]);
        }

        var (ln2Hi, ln2Lo) = Accurate.Ln2Pair();
        double n = ln2Hi / ExpSize;
        ExpC1 = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(n) & ~((1L << 20) - 1));
        ExpC2 = (n - ExpC1) + ln2Lo / ExpSize;

        (Ln2Hi, Ln2Lo, Ln2Rest) = Accurate.LnOnGrid(2.0, Grid);
        (Lg2Hi, Lg2Lo, _) = Accurate.Log10OnGrid(2.0, Grid);
        (InvLn10, InvLn10Lo) = Accurate.InverseLn10Pair();
        double split = 134217729.0 * InvLn10;
        InvLn10Head = split - (split - InvLn10);
        InvLn10Tail = InvLn10 - InvLn10Head;

        for (int i = 0; i < LogSize; i++)
        {
            // The entry around 1 keeps 1/c = 1, so that there ln x is ln(1 + r) with r exact and no
            // table term.
            double c = i < LogSize / 2 ? 0.75 + i / 1024.0 : 1 + (i - LogSize / 2) / 512.0;
            double inv = i == LogSize / 2 ? 1 : Math.Round(4096 / c) / 4096;
            // Negating every part keeps the head on the grid.
            var (head, mid, rest) = Accurate.LnOnGrid(inv, Grid);
            LogTable[i] = new LogEntry(inv, -head, -mid);
            LogRest[i] = -rest;
            (head, mid, _) = Accurate.Log10OnGrid(inv, Grid);
            Log10Table[i] = new LogEntry(inv, -head, -mid);
        }
    }

    /// <summary>
    /// e^(x + xLo) = 2^m·2^(j/1024)·e^r for |x| &lt; 708 and |xLo| ≤ 2^-42, r = x + xLo − k·ln 2/1024
    /// (|r| ≤ 2^-11.53). Returns s + lo for 2^(j/1024)·e^r (below 2) and m·2^52, to be added to the
    /// bits of the rounded result. x − k·C1 is exact (Sterbenz when k ≠ 0), so only the small
    /// k·C2 − xLo is rounded and its error recovered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Exp(double x, double xLo, out double lo, out long scale)
    {
        double kd = x * InvLn2N + Shifter;
        long k = BitConverter.DoubleToInt64Bits(kd) - ShifterBits;
        kd -= Shifter;
        double a = x - kd * ExpC1;
        double b = kd * ExpC2 - xLo;
        double rh = a - b;
        double rl = (a - rh) - b;
        int j = (int)k & (ExpSize - 1);
        ref readonly Pair t = ref ExpTable[j];
        double th = t.Hi, tl = t.Lo;
        double q = rh * rh * (0.5 + rh * (1.0 / 6 + rh * (1.0 / 24 + rh * (1.0 / 120))));
        double p = th * rh;
        double s = th + p;
        lo = (p - (s - th)) + (tl + (tl * rh + th * (rl + q)));
        scale = (k - j) << (52 - ExpBits);
        return s;
    }

    /// <summary>
    /// ln x as s + lo for a positive normal x given by its bits, with the bound to test it by:
    /// x = 2^E·z, 1 + r = z·(1/c) with |r| ≤ 2^-9.86 (2^-10 around 1), ln x = E·ln 2 − ln(1/c) +
    /// ln(1 + r).
    /// <para>
    /// r is exact: the 40-bit head of z times 1/c is exact and so is its difference with 1 (Sterbenz);
    /// the tail product (below 2^-38.6) and the sum with it err below 2^-90 together. a = E·ln 2 −
    /// ln(1/c), both heads on the 2^-42 grid and |E| ≤ 1024, is exact, and so is the error of a + r
    /// (|r| &lt; |a| whenever a ≠ 0).
    /// </para>
    /// <para>
    /// The bound when a ≠ 0, absolute: the polynomial (|r²·P| ≤ 2^-20.7, about three roundings) errs
    /// by 2^-72.1, the two sums of the low part that reach 2^-20.6 by 2^-73.6 each, the dropped r·rl
    /// by 2^-73.7, the truncation after r^6 by 2^-71.8 and the small terms (table rest, E times the
    /// rest of ln 2) by 2^-84: together 2^-70.4, claimed as 2^-69 (a factor of 2.6). When a = 0 (x in
    /// [1 − 2^-11, 1 + 2^-10)) r is z − 1 itself, the low part is the polynomial alone, its roundings
    /// stay below 2^-63.4 and its truncation below 2^-62.8 of |r|, so 2^-60 of s is claimed (4.2 to
    /// spare).
    /// </para>
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Log(long bits, out double lo, out double err)
    {
        double rh = Reduce(bits, LogTable, Ln2Hi, out double rl, out double e, out double a, out double tableLo);
        double s = a + rh;
        double r2 = rh * rh;
        double poly = r2 * (-0.5 + rh * (1.0 / 3 + rh * (-0.25 + rh * (0.2 + rh * (-1.0 / 6)))));
        lo = ((rh - (s - a)) + (tableLo + e * Ln2Lo)) + (rl + poly);
        err = a == 0 ? Abs(s) * 8.673617379884035e-19 : LogError;
        return s;
    }

    /// <summary>
    /// log10 x as s + lo, the reduction of <see cref="Log"/> with log10 table values and
    /// ln(1 + r)/ln 10: r·H is an exact pair from H's 26-bit halves and a split of r, and a + r·H is
    /// an exact sum as in ln (both sides scaled by 0.43). The rest of 1/ln 10 times r (2^-53 of it)
    /// and H times the low part add roundings below 2^-74. Bound: 2^-69 absolute when a ≠ 0 (ln's
    /// terms below 2^-70.4 scaled by 0.43, the product's roundings added: below 2^-71.5), 2^-59 of s
    /// when a = 0 (the product's pair is exact, the rest as for ln relative to |r|·H: below 2^-61.5).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Log10(long bits, out double lo, out double err)
    {
        double rh = Reduce(bits, Log10Table, Lg2Hi, out double rl, out double e, out double a, out double tableLo);
        double split = 134217729.0 * rh;
        double rHead = split - (split - rh);
        double rTail = rh - rHead;
        double ph = rh * InvLn10;
        double pl = ((rHead * InvLn10Head - ph) + rHead * InvLn10Tail + rTail * InvLn10Head) + rTail * InvLn10Tail;
        double s = a + ph;
        double r2 = rh * rh;
        double poly = r2 * (-0.5 + rh * (1.0 / 3 + rh * (-0.25 + rh * (0.2 + rh * (-1.0 / 6)))));
        lo = (((ph - (s - a)) + pl) + (tableLo + e * Lg2Lo)) + (rh * InvLn10Lo + InvLn10 * (rl + poly));
        err = a == 0 ? Abs(s) * 1.734723475976807e-18 : LogError;
        return s;
    }

    /// <summary>
    /// The shared reduction: returns r = rh + rl, E as a double, a = E·(the constant's grid head) +
    /// the table's grid head (exact) and the table's rest.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Reduce(long bits, LogEntry[] table, double constHi, out double rl, out double e, out double a, out double tableLo)
    {
        int i = SplitForLog(bits, out long exponent, out double z, out double zHead);
        ref readonly LogEntry entry = ref table[i];
        double inv = entry.Inv;
        double v = zHead * inv - 1;
        double w = (z - zHead) * inv;
        double rh = v + w;
        rl = (v - rh) + w;
        e = exponent;
        a = e * constHi + entry.Hi;
        tableLo = entry.Lo;
        return rh;
    }

    /// <summary>
    /// The split both logarithm evaluations share, x = 2^E·z with z around the table step holding
    /// 1: returns the table index and gives E, z and z's 40-bit head, whose product with the
    /// table's 12-bit 1/c is exact.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SplitForLog(long bits, out long exponent, out double z, out double zHead)
    {
        long t = bits - ReductionOffset;
        exponent = t >> 52;
        long zBits = bits - (exponent << 52);
        z = BitConverter.Int64BitsToDouble(zBits);
        zHead = BitConverter.Int64BitsToDouble(zBits & HeadMask);
        return (int)(t >> (52 - LogBits)) & (LogSize - 1);
    }

    internal readonly struct Pair((double Hi, double Lo) value)
    {
        public readonly double Hi = value.Hi, Lo = value.Lo;
    }

    internal readonly struct LogEntry(double inv, double hi, double lo)
    {
        public readonly double Inv = inv, Hi = hi, Lo = lo;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Abs(double x) => BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(x) & long.MaxValue);
}
