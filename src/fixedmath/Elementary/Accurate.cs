using System.Numerics;

namespace FixedMath.Elementary;

/// <summary>
/// The slow and sure path: each function evaluated in exact integer arithmetic on fixed-point
/// numbers with <c>f</c> fraction bits (a value v stands for v·2^-f), with an error bound that is
/// carried along. The result is accepted when both ends of the error interval round to the same
/// double; otherwise the precision doubles (Ziv's strategy). Only inputs whose fast result lies too
/// close to a rounding boundary come here, and every step is integer arithmetic, so the answer is the
/// same on every machine.
/// </summary>
internal static partial class Accurate
{
    /// <summary>First and last working precisions of the doubling loop.</summary>
    private const int FirstBits = 128, LastBits = 4096;

    public static double Exp(double x) => Solve(x, 0, ExpAt);

    public static double Log(double x) => Solve(x, 0, LogAt);

    public static double Log10(double x) => Solve(x, 0, Log10At);

    public static double Sin(double x) => Solve(x, 0, SinAt);

    public static double Cos(double x) => Solve(x, 0, CosAt);

    public static double Tan(double x) => Solve(x, 0, TanAt);

    public static double Atan(double x) => Solve(x, 0, AtanAt);

    public static double Asin(double x) => Solve(x, 0, AsinAt);

    public static double Acos(double x) => Solve(x, 0, AcosAt);

    public static double Atan2(double y, double x) => Solve(y, x, Atan2At);

    /// <summary>|x|^y for x &gt; 0, x ≠ 1, finite y ≠ 0 whose power is not a dyadic number (see <see cref="CorrectlyRounded.TryExactPow"/>).</summary>
    public static double PowPositive(double x, double y) => Solve(x, y, PowAt);

    private delegate bool Attempt(double a, double b, int f, out double result);

    private static double Solve(double a, double b, Attempt attempt)
    {
        for (int f = FirstBits; f <= LastBits; f *= 2)
        {
            if (attempt(a, b, f, out double result))
            {
                return result;
            }
        }

        // Transcendental values of doubles are never this close to a rounding boundary (the known
        // hardest cases need fewer than 160 bits); reaching here means an exact case went unhandled.
        throw new InvalidOperationException($"no correctly rounded result found for ({a:R}, {b:R})");
    }

    /// <summary>Whether every value in (v ± err)·2^-scale rounds to the same double, and which.</summary>
    private static bool Decide(BigInteger v, BigInteger err, int scale, out double result)
    {
        double lo = DoubleBits.Round(v - err, scale);
        result = DoubleBits.Round(v + err, scale);
        return BitConverter.DoubleToInt64Bits(lo) == BitConverter.DoubleToInt64Bits(result);
    }

    /// <summary>|x| as a fixed-point number with f fraction bits, truncated; <paramref name="exact"/> says whether bits were lost.</summary>
    private static BigInteger Fixed(double x, int f, out bool exact)
    {
        DoubleBits.Decompose(x, out long m, out int e);
        int shift = f + e;
        if (shift >= 0)
        {
            exact = true;
            return new BigInteger(m) << shift;
        }

        BigInteger v = new BigInteger(m) >> -shift;
        exact = v << -shift == m;
        return v;
    }

    private static BigInteger One(int f) => BigInteger.One << f;

    /// <summary>floor(√n) by Newton's iteration from above.</summary>
    internal static BigInteger Isqrt(BigInteger n)
    {
        if (n.Sign <= 0)
        {
            return BigInteger.Zero;
        }

        BigInteger x = BigInteger.One << (int)((n.GetBitLength() + 1) / 2);
        while (true)
        {
            BigInteger y = (x + n / x) >> 1;
            if (y >= x)
            {
                return x;
            }

            x = y;
        }
    }
}
