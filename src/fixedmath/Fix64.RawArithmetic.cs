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
    /// The rounded quotient of raw values: the doubled quotient floor(|x| × 2^17 / |y|), rounded by
    /// (q + 1) >> 1, or the signed limit once q reaches 2^64 — the bits of
    /// <see cref="DivideRawByLongDivision"/> on every input, in one or two 64-bit divisions.
    /// </summary>
    /// <remarks>
    /// Why this is the long division: its steps keep remainder × 2^bitPos + divider × quotient equal
    /// to |x| × 2^17 / 2^(stripped zeros) exactly, so it ends with floor(|x| × 2^17 / |y|). Only its
    /// first digit can lose bits (later remainders are below twice the divider, so their digits stay
    /// under 2^17), and that digit loses bits exactly when the whole quotient reaches 2^64; when the
    /// first shift brings bitPos to 0 instead, |x| × 2^17 fits 64 bits and so does the quotient. So
    /// it saturates exactly at q ≥ 2^64 and never wraps. q = 2^64 − 1, which (q + 1) >> 1 would turn
    /// into 0, cannot occur: it needs |y| below 2^17, and then no multiple of 2^17 (as |x| × 2^17 is)
    /// lies in [2^64 |y| − |y|, 2^64 |y|). The wrapping increment is kept so that even that stays
    /// the long division's bits.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long DivideRaw(long x, long y)
    {
        if (y == 0)
        {
            ThrowDivideByZero();
        }

        ulong dividend = x < 0 ? unchecked((ulong)-x) : (ulong)x;
        ulong divisor = y < 0 ? unchecked((ulong)-y) : (ulong)y;
        if (dividend >= 1UL << 47)
        {
            return DivideRawWide(x, y, dividend, divisor);
        }

        // |x| × 2^17 fits, so one division gives the doubled quotient, which is below 2^64 − 1.
        ulong doubled = (dividend << 17) / divisor;
        long magnitude = (long)((doubled + 1) >> 1);
        return (x ^ y) < 0 ? -magnitude : magnitude;
    }

    /// <summary>
    /// The doubled quotient of a dividend of 2^47 or more, as a whole part |x| / |y| and 17 fraction
    /// bits of the remainder, so no step needs more than 64 bits.
    /// </summary>
    private static long DivideRawWide(long x, long y, ulong dividend, ulong divisor)
    {
        ulong whole = dividend / divisor;
        ulong rest = dividend - (whole * divisor);
        ulong fraction;
        if (divisor <= 1UL << 47)
        {
            // The doubled quotient is whole × 2^17 + fraction with fraction < 2^17: it reaches 2^64
            // exactly when whole reaches 2^47.
            if (whole >= 1UL << 47)
            {
                return (x ^ y) < 0 ? MIN_VALUE : MAX_VALUE;
            }

            // rest < divisor ≤ 2^47, so rest × 2^17 fits.
            fraction = (rest << 17) / divisor;
        }
        else
        {
            // whole < 2^16 here, so no saturation. rest × 2^17 does not fit, so divide rest by
            // coarse = floor(divisor / 2^17) ≥ 2^30 instead: that estimate is never low and is high
            // by less than 2^-13 before flooring, so at most by one. The exact remainder
            // rest × 2^17 − estimate × divisor lies in [−divisor, divisor) ⊂ [−2^63, 2^63), so its
            // wrapped 64-bit value read as signed has the true sign.
            ulong coarse = divisor >> 17;
            fraction = rest / coarse;
            if (unchecked((long)((rest << 17) - (fraction * divisor))) < 0)
            {
                --fraction;
            }
        }

        ulong doubled = (whole << 17) + fraction;
        long magnitude = (long)(unchecked(doubled + 1) >> 1);
        return (x ^ y) < 0 ? -magnitude : magnitude;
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
