/*
 * Computes reference results with BigInteger, so that no intermediate value can overflow or lose
 * bits. One group reduces or divides integers under a stated rule: wrap, saturate, floor, truncate
 * or round. The other moves between floating point and integers: Decompose splits a finite value
 * into an integer and a power of two, and the Nearest methods round an integer to a float or
 * double through NearestWithBits. The methods keep no mutable state.
 */
using System.Numerics;

namespace FixedMath.Tests.Oracles;

/// <summary>Exact integer rules in unbounded arithmetic, written independently of the library.</summary>
internal static class Exact
{
    public static readonly BigInteger TwoPow63 = BigInteger.One << 63;
    public static readonly BigInteger TwoPow64 = BigInteger.One << 64;

    /// <summary>Reduces modulo 2^64 into the signed range, as two's-complement hardware does.</summary>
    public static long Wrap(BigInteger value)
    {
        // Remainder takes the sign of the value, so a negative one is first lifted into 0 to 2^64
        // - 1. For example, 2^63 ends as -2^63, and -1 becomes 2^64 - 1 and then -1 again.
        BigInteger r = BigInteger.Remainder(value, TwoPow64);
        if (r < 0)
        {
            r += TwoPow64;
        }

        if (r >= TwoPow63)
        {
            r -= TwoPow64;
        }

        return (long)r;
    }

    /// <summary>Floor division (rounds toward negative infinity).</summary>
    public static BigInteger FloorDiv(BigInteger n, BigInteger d)
    {
        BigInteger q = BigInteger.DivRem(n, d, out BigInteger r);
        // BigInteger division truncates, so an inexact quotient of operands with opposite signs is
        // one too high: -7 / 2 gives -3 remainder -1, corrected to -4.
        return r != 0 && (r < 0) != (d < 0) ? q - 1 : q;
    }

    /// <summary>Truncating division (rounds toward zero).</summary>
    public static BigInteger TruncDiv(BigInteger n, BigInteger d) => BigInteger.Divide(n, d);

    /// <summary>Nearest integer to n / d, halves away from zero.</summary>
    public static BigInteger RoundHalfAway(BigInteger n, BigInteger d)
    {
        bool negative = (n < 0) != (d < 0);
        BigInteger an = BigInteger.Abs(n), ad = BigInteger.Abs(d);
        // Adding half the divisor and truncating rounds halves up. Working on magnitudes turns
        // that into away from zero: 1/2 gives (2 + 2) / 4 = 1, and -1/2 gives -1.
        BigInteger q = ((2 * an) + ad) / (2 * ad);
        return negative ? -q : q;
    }

    public static BigInteger Saturate(BigInteger value) =>
        value >= TwoPow63 ? long.MaxValue : value < -TwoPow63 ? long.MinValue : value;

    public static BigInteger ISqrt(BigInteger n)
    {
        if (n < 2)
        {
            return n;
        }

        // The double root is only a starting guess, since a large n loses low bits; the two loops
        // move it to the exact floor.
        BigInteger x = (BigInteger)Math.Sqrt((double)n);
        while (x * x > n)
        {
            x--;
        }

        while ((x + 1) * (x + 1) <= n)
        {
            x++;
        }

        return x;
    }

    /// <summary>The exact value of a finite double as numerator / 2^shift (shift ≥ 0).</summary>
    public static (BigInteger Numerator, int Shift) Decompose(double value)
    {
        long bits = BitConverter.DoubleToInt64Bits(value);
        bool negative = bits < 0;
        int exponent = (int)((bits >> 52) & 0x7FF);
        long mantissa = bits & 0xF_FFFF_FFFF_FFFFL;
        // An exponent field of 0 marks zero and subnormals, which have no implicit leading bit but
        // share the scale of field 1.
        if (exponent == 0)
        {
            exponent = 1;
        }
        else
        {
            mantissa |= 1L << 52;
        }

        // value = mantissa · 2^(exponent − 1075)
        int power = exponent - 1075;
        BigInteger n = negative ? -(BigInteger)mantissa : mantissa;
        return power >= 0 ? (n << power, 0) : (n, -power);
    }

    public static (BigInteger Numerator, int Shift) Decompose(float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        bool negative = bits < 0;
        int exponent = (bits >> 23) & 0xFF;
        int mantissa = bits & 0x7F_FFFF;
        if (exponent == 0)
        {
            exponent = 1;
        }
        else
        {
            mantissa |= 1 << 23;
        }

        // 150 is the exponent bias 127 plus the 23 fraction bits, so 1.0 gives 2^23 with a shift
        // of 23.
        int power = exponent - 150;
        BigInteger n = negative ? -(BigInteger)mantissa : mantissa;
        return power >= 0 ? (n << power, 0) : (n, -power);
    }

    public static float NearestSingle(BigInteger n)
    {
        long m = NearestWithBits(n, 24, out int scale);
        return MathF.ScaleB((float)m, scale);
    }

    public static double NearestDouble(BigInteger n)
    {
        long m = NearestWithBits(n, 53, out int scale);
        return Math.ScaleB((double)m, scale);
    }

    /// <summary>Rounds n to <paramref name="bits"/> significant bits, ties to even: n ≈ result · 2^scale.</summary>
    private static long NearestWithBits(BigInteger n, int bits, out int scale)
    {
        scale = 0;
        if (n.IsZero)
        {
            return 0;
        }

        int sign = n.Sign;
        BigInteger a = BigInteger.Abs(n);
        int length = (int)a.GetBitLength();
        if (length <= bits)
        {
            return sign * (long)a;
        }

        // Dropping the excess low bits leaves exactly the requested number of significant bits in
        // q.
        int shift = length - bits;
        BigInteger q = a >> shift;
        BigInteger rem = a - (q << shift);
        BigInteger half = BigInteger.One << (shift - 1);
        // A tie goes to the even neighbour: with 24 bits, 2^24 + 1 falls to 2^24, while 2^24 + 3
        // rises to 2^24 + 4. If q carries up to 2^bits it is still a power of two, so the callers'
        // cast stays exact.
        if (rem > half || (rem == half && !q.IsEven))
        {
            q += 1;
        }

        scale = shift;
        return sign * (long)q;
    }
}
