using System.Numerics;
using System.Runtime.CompilerServices;

namespace FixedMath;

public partial struct Fix64
{
    /// <summary>
    /// The raw product: floor(x × y / 65536) modulo 2^64. The 128-bit multiply gives the same bits
    /// as the 16-bit split (<see cref="MultiplyRawBySplit"/>) in one instruction; the oracle tests
    /// hold the two together.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long MultiplyRaw(long x, long y)
    {
        long high = Math.BigMul(x, y, out long low);
        return (high << 48) | (long)((ulong)low >> FRACTIONAL_PLACES);
    }

    /// <summary>The product written as the split into 48 high and 16 low bits that defines it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long MultiplyRawBySplit(long x, long y)
    {
        long xhi = x >> FRACTIONAL_PLACES;
        long xlo = x & (long)BITS_PLACES;
        long yhi = y >> FRACTIONAL_PLACES;
        long ylo = y & (long)BITS_PLACES;
        return unchecked((xhi * y) + (xlo * yhi) + (long)((ulong)(xlo * ylo) >> FRACTIONAL_PLACES));
    }

    /// <summary>
    /// The rounded quotient of raw values. When |x| is below 2^47 the doubled quotient
    /// floor(|x| × 2^17 / |y|) fits one unsigned division and cannot saturate; larger dividends go
    /// through the long division that defines the rule.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long DivideRaw(long x, long y)
    {
        if (y == 0)
        {
            ThrowDivideByZero();
        }

        ulong dividend = x < 0 ? unchecked((ulong)-x) : (ulong)x;
        if (dividend < 1UL << 47)
        {
            ulong divisor = y < 0 ? unchecked((ulong)-y) : (ulong)y;
            ulong doubled = (dividend << 17) / divisor;
            long magnitude = (long)((doubled + 1) >> 1);
            return (x ^ y) < 0 ? -magnitude : magnitude;
        }

        return DivideRawByLongDivision(x, y);
    }

    /// <summary>
    /// Long division on magnitudes with 16 fractional bits and one rounding bit; saturates to the
    /// signed limit when a quotient digit would fall off the top.
    /// </summary>
    internal static long DivideRawByLongDivision(long x, long y)
    {
        if (y == 0)
        {
            ThrowDivideByZero();
        }

        ulong remainder = x >= 0 ? (ulong)x : unchecked((ulong)-x);
        ulong divider = y >= 0 ? (ulong)y : unchecked((ulong)-y);
        ulong quotient = 0;
        int bitPos = FRACTIONAL_PLACES + 1; // the fraction plus one rounding bit

        while ((divider & 0xF) == 0 && bitPos >= 4)
        {
            divider >>= 4;
            bitPos -= 4;
        }

        while (remainder != 0 && bitPos >= 0)
        {
            int shift = BitOperations.LeadingZeroCount(remainder);
            if (shift > bitPos)
            {
                shift = bitPos;
            }

            remainder <<= shift;
            bitPos -= shift;

            ulong div = remainder / divider;
            remainder %= divider;
            quotient += div << bitPos;

            if ((div & ~(ulong.MaxValue >> bitPos)) != 0)
            {
                return ((x ^ y) & MIN_VALUE) == 0 ? MAX_VALUE : MIN_VALUE;
            }

            remainder <<= 1;
            --bitPos;
        }

        ++quotient;
        long result = (long)(quotient >> 1);
        if (((x ^ y) & MIN_VALUE) != 0)
        {
            result = -result;
        }

        return result;
    }

    /// <summary>Truncating remainder; a zero divisor leaves the dividend and −1 (which traps in the runtime) gives 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long RemainderRaw(long x, long y)
    {
        if (y == 0)
        {
            return x;
        }

        return y == -1 ? 0 : x % y;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowDivideByZero() => throw new DivideByZeroException();
}
