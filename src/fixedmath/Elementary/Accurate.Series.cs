using System.Numerics;

namespace FixedMath.Elementary;

internal static partial class Accurate
{
    /// <summary>
    /// π, ln 2, ln 10 and 2/π to more bits than any working precision needs, computed once from
    /// integer series (Machin's formula and atanh of small reciprocals). 2/π carries enough bits
    /// for the exact reduction of the largest double.
    /// </summary>
    private static class Constants
    {
        public const int Bits = 7400;
        public static readonly BigInteger Pi = 16 * AtanOfReciprocal(5, Bits + 16) - 4 * AtanOfReciprocal(239, Bits + 16) >> 16;
        public static readonly BigInteger Ln2 = 2 * AtanhOfReciprocal(3, Bits + 16) >> 16;
        public static readonly BigInteger Ln10 = 3 * Ln2 + (2 * AtanhOfReciprocal(9, Bits + 16) >> 16);
        public static readonly BigInteger TwoOverPi = (BigInteger.One << (2 * Bits + 1)) / Pi;

        private static BigInteger AtanOfReciprocal(int n, int f) => ReciprocalSeries(n, f, alternate: true);

        private static BigInteger AtanhOfReciprocal(int n, int f) => ReciprocalSeries(n, f, alternate: false);

        // Σ ±1/((2k+1)·n^(2k+1)): every term is truncated once, so the error is below one unit per term.
        private static BigInteger ReciprocalSeries(int n, int f, bool alternate)
        {
            BigInteger power = (BigInteger.One << f) / n;
            BigInteger sum = power;
            int n2 = n * n;
            for (int k = 1; !power.IsZero; k++)
            {
                power /= n2;
                BigInteger term = power / (2 * k + 1);
                sum += alternate && (k & 1) == 1 ? -term : term;
            }

            return sum;
        }
    }

    /// <summary>A constant at f fraction bits, truncated (error below one unit).</summary>
    private static BigInteger Pi(int f) => Constants.Pi >> (Constants.Bits - f);

    private static BigInteger HalfPi(int f) => Constants.Pi >> (Constants.Bits - f + 1);

    private static BigInteger Ln2(int f) => Constants.Ln2 >> (Constants.Bits - f);

    private static BigInteger Ln10(int f) => Constants.Ln10 >> (Constants.Bits - f);

    /// <summary>
    /// e^r for |r| ≤ 1/2 by its Taylor series. Each term's error stays below 4 units (the previous
    /// error shrinks by |r|/n, two truncations add), so the sum is within 4 units per term plus a tail of 2.
    /// </summary>
    private static BigInteger ExpSeries(BigInteger r, int f, out long err)
    {
        BigInteger term = One(f);
        BigInteger sum = term;
        int n = 1;
        for (; !term.IsZero; n++)
        {
            term = (term * r >> f) / n;
            sum += term;
        }

        err = 4L * n + 8;
        return sum;
    }

    /// <summary>
    /// atanh t = Σ t^(2k+1)/(2k+1) for |t| ≤ 0.18. The running power keeps an error below 2 units
    /// (it shrinks by t² each step), each quotient adds one.
    /// </summary>
    private static BigInteger AtanhSeries(BigInteger t, int f, out long err)
    {
        // Summed for |t| (truncating shifts of negative powers would never reach zero), odd function.
        if (t.Sign < 0)
        {
            return -AtanhSeries(-t, f, out err);
        }

        BigInteger sum = OddPowerSeries(t, f, alternate: false, out int terms);
        err = 3L * terms + 8;
        return sum;
    }

    /// <summary>
    /// atan t for 0 ≤ t ≤ 1 known within <paramref name="errIn"/> units: three halvings
    /// t → t/(1+√(1+t²)) (each at most halves the incoming error and adds 2 units) bring t below 0.1,
    /// where the alternating series needs few terms; the sum is then doubled back.
    /// </summary>
    private static BigInteger AtanFixed(BigInteger t, long errIn, int f, out long err)
    {
        int halvings = t > One(f - 4) ? 3 : 0;
        long e = errIn;
        for (int i = 0; i < halvings; i++)
        {
            BigInteger s = Isqrt((BigInteger.One << (2 * f)) + t * t);
            t = (t << f) / (One(f) + s);
            e = e / 2 + 3;
        }

        BigInteger sum = OddPowerSeries(t, f, alternate: true, out int terms);
        err = (3L * terms + 8 + e) << halvings;
        return sum << halvings;
    }

    /// <summary>
    /// Σ ±t^(2k+1)/(2k+1) for 0 ≤ t &lt; 1 at f fraction bits: atanh t with every sign +, atan t with
    /// alternating signs. <paramref name="terms"/> counts the rounds up to the first zero power, which
    /// the callers' error bounds are written in.
    /// </summary>
    private static BigInteger OddPowerSeries(BigInteger t, int f, bool alternate, out int terms)
    {
        BigInteger t2 = t * t >> f;
        BigInteger power = t;
        BigInteger sum = t;
        int k = 1;
        for (; !power.IsZero; k++)
        {
            power = power * t2 >> f;
            BigInteger term = power / (2 * k + 1);
            sum += alternate && (k & 1) == 1 ? -term : term;
        }

        terms = k;
        return sum;
    }

    /// <summary>sin r and cos r for |r| ≤ 0.8 known within <paramref name="errIn"/> units, by their Taylor series.</summary>
    private static void SinCosSeries(BigInteger r, long errIn, int f, out BigInteger sin, out BigInteger cos, out long err)
    {
        BigInteger r2 = r * r >> f;
        BigInteger term = r;
        sin = r;
        int n = 1;
        for (; !term.IsZero; n += 2)
        {
            term = -(term * r2 >> f) / ((n + 1) * (n + 2));
            sin += term;
        }

        term = One(f);
        cos = term;
        int m = 0;
        for (; !term.IsZero; m += 2)
        {
            term = -(term * r2 >> f) / ((m + 1) * (m + 2));
            cos += term;
        }

        err = 3L * (n + m) + 8 + errIn;
    }
}
