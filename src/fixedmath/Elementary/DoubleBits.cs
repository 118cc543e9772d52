using System.Numerics;

namespace FixedMath.Elementary;

/// <summary>
/// Exact conversions between doubles and scaled integers, built from the bit pattern alone so that
/// no platform rounding is involved.
/// </summary>
internal static class DoubleBits
{
    /// <summary>
    /// Splits a finite non-zero |x| into an integer significand and a power of two, |x| = m·2^e,
    /// with m below 2^53 (subnormals keep their smaller significand).
    /// </summary>
    public static void Decompose(double x, out long m, out int e)
    {
        long bits = BitConverter.DoubleToInt64Bits(x) & 0x7FFFFFFFFFFFFFFF;
        int biased = (int)(bits >> 52);
        m = bits & 0xFFFFFFFFFFFFF;
        if (biased == 0)
        {
            e = -1074;
        }
        else
        {
            m |= 1L << 52;
            e = biased - 1075;
        }
    }

    /// <summary>
    /// The double nearest to v·2^-scale (ties to even), with gradual underflow and overflow to infinity.
    /// </summary>
    public static double Round(BigInteger v, int scale)
    {
        if (v.IsZero)
        {
            return 0.0;
        }

        bool negative = v.Sign < 0;
        BigInteger a = BigInteger.Abs(v);
        long length = (long)a.GetBitLength();
        // The significand keeps 53 bits, or fewer where the quantum 2^-1074 of subnormals bites.
        long shift = length - 53 > (long)scale - 1074 ? length - 53 : (long)scale - 1074;
        long biasedUnit = shift - scale + 1074;
        if (biasedUnit >= 2046)
        {
            return negative ? double.NegativeInfinity : double.PositiveInfinity;
        }

        long q;
        if (shift <= 0)
        {
            q = (long)(a << (int)-shift);
        }
        else if (shift > length + 1)
        {
            q = 0;
        }
        else
        {
            int s = (int)shift;
            BigInteger kept = a >> s;
            BigInteger rest = a - (kept << s);
            BigInteger half = BigInteger.One << (s - 1);
            q = (long)kept;
            int c = rest.CompareTo(half);
            if (c > 0 || (c == 0 && (q & 1) == 1))
            {
                q++;
            }
        }

        long bits = q == 0 ? 0 : (biasedUnit << 52) + q;
        if (bits >= 0x7FF0000000000000)
        {
            bits = 0x7FF0000000000000;
        }

        return BitConverter.Int64BitsToDouble(negative ? bits | long.MinValue : bits);
    }
}
