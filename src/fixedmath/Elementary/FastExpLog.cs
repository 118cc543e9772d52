using static FixedMath.Elementary.DoubleDouble;
using static FixedMath.Elementary.QuickExpLog;

namespace FixedMath.Elementary;

/// <summary>
/// The pair evaluations of e^x and ln x, for the few inputs the first tries of
/// <see cref="QuickExpLog"/> cannot decide. They carry about 2^-100, so that practically only the
/// hard-to-round inputs go on to the exact path; each returns a pair hi + lo within a stated bound,
/// and the caller keeps hi only when <see cref="DoubleDouble.RoundsTo"/> proves it correct.
/// </summary>
internal static class FastExpLog
{
    /// <summary>
    /// Relative bound of <see cref="Exp"/>, 2^-99. The reduced r = rh + rl is within 2^-106 (x − k·C1
    /// and k·C2 are exact, k·C3 below 2^-54 is rounded once, the sums are exact pairs). With
    /// |r| ≤ 2^-11.53, the terms from r^4 on are summed in double: 1/24 + r/120 + … errs by 2^-52 of
    /// itself, 2^-102.7 of the result once times r^4; the truncation after r^7 is 2^-107.5. The pair
    /// steps of the Horner scheme and the product with the table's pair (itself within 2^-106) err
    /// by about 2^-104 each, the last one dominating (the earlier ones shrink by r). Together below
    /// 2^-101.8; 2^-99 leaves a factor of seven.
    /// </summary>
    public const double ExpError = 1.5777218104420236e-30;

    /// <summary>ln 2/1024 as C1 + C2 + C3: C1 (32 bits) and C2 (31 bits) exact times any |k| &lt; 2^21.</summary>
    internal static readonly double C1, C2, C3;

    private const double SixthHi = 1.0 / 6, SixthLo = 9.251858538542971e-18;
    private const double ThirdHi = 1.0 / 3, ThirdLo = 1.850371707708594e-17;
    private const double FifthHi = 0.2, FifthLo = -1.1102230246251566e-17;

    static FastExpLog() => (C1, C2, C3) = Accurate.Ln2Over(ExpSize, 42, 74);

    /// <summary>
    /// e^(x + xLo) = 2^m·2^(j/1024)·e^r for |x| ≤ 745.2 (xLo below 2^-40 of x, or zero). Returns the
    /// pair for 2^(j/1024)·e^r and m; the caller scales.
    /// </summary>
    public static double Exp(double x, double xLo, out double lo, out long m)
    {
        double kd = x * InvLn2N + Shifter;
        long k = BitConverter.DoubleToInt64Bits(kd) - ShifterBits;
        kd -= Shifter;
        double rh = TwoSum(x - kd * C1, -(kd * C2), out double e1);
        rh = TwoSum(rh, xLo, out double e2);
        rh = FastTwoSum(rh, (e1 + e2) - kd * C3, out double rl);

        double t = 1.0 / 24 + rh * (1.0 / 120 + rh * (1.0 / 720 + rh * (1.0 / 5040)));
        double h = MulAdd(t, 0, rh, rl, SixthHi, SixthLo, out double hl);
        h = MulAdd(h, hl, rh, rl, 0.5, 0, out hl);
        h = MulAdd(h, hl, rh, rl, 1, 0, out hl);
        double p = Mul(h, hl, rh, rl, out double pl);

        int j = (int)k & (ExpSize - 1);
        m = k >> ExpBits;
        ref readonly Pair table = ref ExpTable[j];
        double q = Mul(table.Hi, table.Lo, p, pl, out double ql);
        double s = FastTwoSum(table.Hi, q, out double se);
        return FastTwoSum(s, se + (table.Lo + ql), out lo);
    }

    /// <summary>
    /// ln x for a positive normal x given by its bits, with the absolute bound to test it by. The
    /// reduction of <see cref="QuickExpLog"/>, here with r = rh + rl exact (both products are exact:
    /// the tail of z has 13 bits, as has 1/c) and the table and ln 2 to three parts (2^-150).
    /// <para>
    /// The bound. ln(1 + r) for |r| ≤ 2^-9.86 by a Horner scheme in pairs from r^5 down (the
    /// coefficients 1/3 and 1/5 as pairs), the terms from r^6 on summed in double (−1/6 + r/7 − …
    /// errs by 2^-55.5, times r^6 below 2^-105.5 of |r| next to 1 and 2^-114 absolute elsewhere; the
    /// truncation after r^10 is 2^-112); each pair step errs by 2^-104 of its value, so the sum is
    /// within 2^-102 of |r|. The exact head a plus this, then the middle parts (E times the middle of
    /// ln 2 exact as a pair, the table's middle exact added to it, the rests below 2^-85 rounded
    /// once) add roundings below 2^-104 of |ln x|. Claimed: 2^-100·(1 + |ln x|) when a ≠ 0 (|ln x| ≥
    /// 2^-11 there, so this is about 2^-98 relative at worst), 2^-99 of |ln x| when a = 0 (r exact,
    /// no table term, everything relative to r).
    /// </para>
    /// </summary>
    public static double Log(long bits, int exponentShift, out double lo, out double err)
    {
        int i = SplitForLog(bits, out long exponent, out double z, out double zHead);
        ref readonly LogEntry entry = ref LogTable[i];
        double rh = TwoSum(zHead * entry.Inv - 1, (z - zHead) * entry.Inv, out double rl);

        double tail = -1.0 / 6 + rh * (1.0 / 7 + rh * (-1.0 / 8 + rh * (1.0 / 9 + rh * (-1.0 / 10))));
        double h = MulAdd(tail, 0, rh, rl, FifthHi, FifthLo, out double hl);
        h = MulAdd(h, hl, rh, rl, -0.25, 0, out hl);
        h = MulAdd(h, hl, rh, rl, ThirdHi, ThirdLo, out hl);
        h = MulAdd(h, hl, rh, rl, -0.5, 0, out hl);
        h = MulAdd(h, hl, rh, rl, 1, 0, out hl);
        double p = Mul(h, hl, rh, rl, out double pl);

        double e = exponent + exponentShift;
        double a = e * Ln2Hi + entry.Hi;
        double s = TwoSum(a, p, out double se);
        double mid = TwoProd(e, Ln2Lo, out double mide);
        mid = TwoSum(mid, entry.Lo, out double mide2);
        double sum = TwoSum(s, mid, out double sume);
        double hi = FastTwoSum(sum, sume + (se + pl) + (mide + mide2 + (e * Ln2Rest + LogRest[i])), out lo);
        double abs = hi < 0 ? -hi : hi;
        err = a == 0 ? abs * 1.5777218104420236e-30 : (1 + abs) * 7.888609052210118e-31;
        return hi;
    }

    /// <summary>
    /// (ah + al)·(bh + bl) + (ch + cl) as a pair, within 2^-104 of |a·b| + |c|·2^-105 (the dropped
    /// al·bl, the roundings of the cross terms and of the low sum; the final sum is exact).
    /// </summary>
    private static double MulAdd(double ah, double al, double bh, double bl, double ch, double cl, out double lo)
    {
        double p = Mul(ah, al, bh, bl, out double pl);
        double s = TwoSum(ch, p, out double se);
        return FastTwoSum(s, se + (pl + cl), out lo);
    }

    private static double Mul(double ah, double al, double bh, double bl, out double lo)
    {
        double p = TwoProd(ah, bh, out double pe);
        return FastTwoSum(p, pe + (ah * bl + al * bh), out lo);
    }
}
