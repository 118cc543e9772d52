using static FixedMath.Elementary.DoubleDouble;

namespace FixedMath.Elementary;

/// <summary>
/// The pair evaluations of e^x and ln x, for the inputs the first tries of <see cref="QuickExpLog"/>
/// cannot decide. Each returns a pair hi + lo within a stated relative error of the exact value; the
/// caller keeps hi only when <see cref="DoubleDouble.RoundsTo"/> proves it correct.
/// </summary>
internal static class FastExpLog
{
    /// <summary>
    /// Relative error bound of <see cref="Exp"/> with <c>precise</c> (used by pow): the reduction and
    /// the pair sums are exact or err below 2^-80, the polynomial's rounding and truncation below 2^-76
    /// (its r² term is exact, the rest is under 2^-26 relative), the table below 2^-104; 2^-72 leaves
    /// a factor of 16.
    /// </summary>
    public const double ExpPreciseError = 2.1175823681357508e-22;

    /// <summary>
    /// Relative error bound of <see cref="Exp"/> without <c>precise</c>: r² and T·r²/2 are rounded
    /// once each (below 2^-72 of the result together with the rest); 2^-68 leaves a factor of 8.
    /// </summary>
    public const double ExpError = 3.3881317890172014e-21;

    /// <summary>
    /// Relative error bound of <see cref="Log"/>: the reduced r is exact, r² exact, the cubic and higher
    /// terms err below 2^-71.5 of the result next to 1 and 2^-74 elsewhere; 2^-68 leaves a factor of 8.
    /// </summary>
    public const double LogError = 3.3881317890172014e-21;

    private const double Shifter = 6755399441055744.0; // 1.5·2^52: adding it rounds to an integer
    private const double InvLn2N = 184.66496523378731;  // 128/ln 2; any nearby value only moves k

    private static readonly double[] ExpHi = new double[128], ExpLo = new double[128];
    private static readonly double LnNHi, LnNLo, Ln2Hi, Ln2Lo, Ln2Lo2;
    private const double ThirdHi = 1.0 / 3, ThirdLo = 1.850371707708594e-17;

    private const int LogEntries = 512;
    private static readonly double[] InvC = new double[LogEntries], LogHi = new double[LogEntries], LogLo = new double[LogEntries];

    static FastExpLog()
    {
        for (int j = 0; j < 128; j++)
        {
            (ExpHi[j], ExpLo[j]) = Accurate.Exp2Fraction(j, 128);
        }

        var (ln2Hi, ln2Lo) = Accurate.Ln2Pair();
        // ln 2/128 with its low 18 bits cleared, so that k times it is exact for |k| < 2^18.
        double nHi = ln2Hi / 128;
        LnNHi = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(nHi) & ~((1L << 18) - 1));
        LnNLo = (nHi - LnNHi) + ln2Lo / 128;
        // ln 2 with its low 12 bits cleared: exact times any exponent.
        Ln2Hi = BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(ln2Hi) & ~((1L << 12) - 1));
        Ln2Lo = TwoSum(ln2Hi - Ln2Hi, ln2Lo, out Ln2Lo2);

        for (int i = 0; i < LogEntries; i++)
        {
            if (i == 0 || i == LogEntries - 1)
            {
                InvC[i] = 1;
                continue;
            }

            double c = 1 + (i + 0.5) / LogEntries;
            if (i >= LogEntries / 2)
            {
                c /= 2;
            }

            InvC[i] = 1 / c;
            var (hi, lo) = Accurate.LnOf(InvC[i]);
            (LogHi[i], LogLo[i]) = (-hi, -lo);
        }
    }

    /// <summary>
    /// e^x = 2^m·2^(j/128)·e^r for |x| ≤ 745.2, r = x − k·ln 2/128 with |r| ≤ 0.0028. Returns the pair
    /// for 2^(j/128)·e^r and m; the caller scales.
    /// </summary>
    public static double Exp(double x, double xLo, bool precise, out double lo, out long m)
    {
        double kd = x * InvLn2N + Shifter - Shifter;
        long k = (long)kd;
        // x − k·hi is exact (Sterbenz); the low part of the constant times k is up to 2^-32, so the
        // pair is renormalised before the polynomial, whose cross terms then stay below 2^-60.
        double rh = TwoSum(x - kd * LnNHi, xLo - kd * LnNLo, out double rl);
        int j = (int)(k & 127);
        m = k >> 7;
        double th = ExpHi[j], tl = ExpLo[j];

        double sqe = 0;
        double sq = precise ? TwoProd(rh, rh, out sqe) : rh * rh;
        double half = 0.5 * sq;
        double r3 = rh * sq;
        double tail = rl + 0.5 * sqe + rh * rl
            + r3 * (1.0 / 6 + rh * (1.0 / 24 + rh * (1.0 / 120 + rh * (1.0 / 720 + rh * (1.0 / 5040)))));

        double ph = TwoProd(th, rh, out double pl);
        double ql = 0;
        double qh = precise ? TwoProd(th, half, out ql) : th * half;
        double s = FastTwoSum(th, ph, out double se);
        double s2 = TwoSum(s, qh, out double se2);
        double rest = se + se2 + pl + ql + th * tail + tl * (1 + rh + half);
        return FastTwoSum(s2, rest, out lo);
    }

    /// <summary>
    /// ln x for finite x &gt; 0, x ≠ 1: x = 2^E·m with m in [0.75, 1.5), m·(1/c) = 1 + r with the table's
    /// 1/c near 1/m (|r| ≤ 2^-9), ln x = E·ln 2 − ln(1/c) + ln(1 + r).
    /// </summary>
    public static double Log(double x, out double lo)
    {
        int i = SplitForLog(x, out int e, out long fraction);
        double rh = ReduceForLog(i, fraction, ref e, out double rl);

        double sq = TwoProd(rh, rh, out double sqe);
        double ed = e;
        double a = TwoSum(ed * Ln2Hi, LogHi[i], out double ae);
        double b = TwoSum(a, rh, out double be);
        double c = TwoSum(b, -0.5 * sq, out double ce);
        double poly = rh * sq * (1.0 / 3 - rh * (1.0 / 4 - rh * (1.0 / 5 - rh * (1.0 / 6 - rh * (1.0 / 7 - rh * (1.0 / 8 - rh * (1.0 / 9 - rh * (1.0 / 10))))))));
        double small = ed * Ln2Lo + LogLo[i] + rl - 0.5 * sqe - rh * rl + poly;
        return FastTwoSum(c, ae + be + ce + small, out lo);
    }

    /// <summary>
    /// Relative error bound of <see cref="LogPrecise"/>: as <see cref="Log"/>, but r³/3 and the
    /// exponent's product are kept as exact pairs, leaving r⁴ terms rounded (below 2^-88 of the
    /// result) and pair sums below 2^-100; 2^-84 is claimed.
    /// </summary>
    public const double LogPreciseError = 5.169878828456423e-26;

    /// <summary>ln x to about 2^-84 relative, for the exponent of pow (the same reduction as <see cref="Log"/>).</summary>
    public static double LogPrecise(double x, out double lo)
    {
        int i = SplitForLog(x, out int e, out long fraction);
        double rh = ReduceForLog(i, fraction, ref e, out double rl);

        double sq = TwoProd(rh, rh, out double sqe);
        double r3 = TwoProd(sq, rh, out double r3e);
        r3e += sqe * rh;
        double t3 = TwoProd(r3, ThirdHi, out double t3e);
        t3e += r3 * ThirdLo + r3e * ThirdHi;

        double ed = e;
        double el = TwoProd(ed, Ln2Lo, out double ele);
        double a = TwoSum(ed * Ln2Hi, LogHi[i], out double ae);
        double b = TwoSum(a, rh, out double be);
        double c = TwoSum(b, -0.5 * sq, out double ce);
        double d = TwoSum(c, t3, out double de);
        double r4 = sq * sq;
        double poly = r4 * (-1.0 / 4 + rh * (1.0 / 5 - rh * (1.0 / 6 - rh * (1.0 / 7 - rh * (1.0 / 8 - rh * (1.0 / 9 - rh * (1.0 / 10 - rh * (1.0 / 11))))))));
        double small = el + (ele + ed * Ln2Lo2) + LogLo[i] + rl - 0.5 * sqe - rh * rl + sq * rl + t3e + poly;
        return FastTwoSum(d, ae + be + ce + de + small, out lo);
    }

    /// <summary>
    /// x = 2^e·(1 + fraction/2^52) for finite x &gt; 0 (a subnormal scaled up by 2^54 exactly first);
    /// returns the table index, the top 9 bits of the fraction.
    /// </summary>
    private static int SplitForLog(double x, out int e, out long fraction)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        e = 0;
        if (bits < 1L << 52)
        {
            bits = BitConverter.DoubleToInt64Bits(x * 18014398509481984.0);
            e = -54;
        }

        e += (int)(bits >> 52) - 1023;
        fraction = bits & 0xFFFFFFFFFFFFF;
        return (int)(fraction >> 43);
    }

    /// <summary>
    /// The exact pair r = m·(1/c) − 1 of the pair logarithms: m is the mantissa, halved from 1.5 on
    /// (with e raised), and 1/c the table's reciprocal for index i.
    /// </summary>
    private static double ReduceForLog(int i, long fraction, ref int e, out double rl)
    {
        long exponentField = 1023;
        if (i >= LogEntries / 2)
        {
            exponentField = 1022;
            e++;
        }

        double mant = BitConverter.Int64BitsToDouble(fraction | exponentField << 52);
        double p = TwoProd(mant, InvC[i], out double pe);
        return TwoSum(p - 1, pe, out rl);
    }
}
