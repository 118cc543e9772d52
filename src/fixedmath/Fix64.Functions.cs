/*
 * Computes square roots, logarithms, powers and arc functions on a 64-bit raw integer with 16
 * fractional bits. Pow chains Log2 and Pow2, Ln rescales Log2, and Acos goes through Sqrt and
 * Atan, so a changed bit in an inner routine shows up in the results built on it. No state is kept
 * between calls. Sqrt, Log2 and Acos throw outside their domains, and Ln and Pow pass on what Log2
 * throws.
 */
namespace FixedMath;

public partial struct Fix64
{
    /// <summary>
    /// Digit-by-digit square root on the raw value: exact to the nearest raw step below 16384; from
    /// there up the first pass cannot take the top bits and many inputs give other results, which
    /// every device must reproduce.
    /// </summary>
    public static Fix64 Sqrt(Fix64 x)
    {
        long xl = x.m_rawValue;
        if (xl < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Negative value passed to Sqrt");
        }

        ulong num = (ulong)xl;
        ulong result = 0;
        ulong bit = 1UL << 30;
        // Finds the highest power of four not above num. For zero, bit itself drops to 0, which
        // ends this loop and skips the first pass.
        while (bit > num)
        {
            bit >>= 2;
        }

        // The first pass takes the integer root of the raw value, the second adds eight fractional
        // bits. For 2 (raw 131072) they leave 362 with remainder 28, then 92681.
        for (int i = 0; i < 2; ++i)
        {
            while (bit != 0)
            {
                if (num >= result + bit)
                {
                    num -= result + bit;
                    result = (result >> 1) + bit;
                }
                else
                {
                    result >>= 1;
                }

                bit >>= 2;
            }

            if (i == 0)
            {
                if (num > (1UL << 16) - 1)
                {
                    num = unchecked(((num - result) << 16) - 0x80000000UL);
                    result = unchecked((result << 16) + 0x80000000UL);
                }
                else
                {
                    num <<= 16;
                    result <<= 16;
                }

                bit = 1UL << 14;
            }
        }

        // A remainder above the root means the true root lies more than half a step higher: for 2,
        // 166831 > 92681 gives 92682.
        if (num > result)
        {
            ++result;
        }

        return new((long)result);
    }

    /// <summary>Base-2 logarithm by repeated squaring of the normalised mantissa.</summary>
    internal static Fix64 Log2(Fix64 x)
    {
        long raw = x.m_rawValue;
        if (raw <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Non-positive value passed to Ln");
        }

        long y = 0;
        while (raw < ONE)
        {
            raw <<= 1;
            y -= ONE;
        }

        // Together the two loops bring the mantissa into [1, 2) and count the whole part of the
        // logarithm in y.
        while (raw >= ONE << 1)
        {
            raw >>= 1;
            y += ONE;
        }

        long z = raw;
        long b = 1L << (FRACTIONAL_PLACES - 1);
        // Squaring doubles the remaining logarithm, so reaching 2 means the next fraction bit is
        // set. For 3, the mantissa 1.5 squares to 2.25: add 0.5 and go on with 1.125.
        for (int i = 0; i < FRACTIONAL_PLACES; i++)
        {
            z = MultiplyRaw(z, z);
            if (z >= ONE << 1)
            {
                z >>= 1;
                y += b;
            }

            b >>= 1;
        }

        return new(y);
    }

    public static Fix64 Ln(Fix64 x) => Log2(x) * Ln2;

    /// <summary>
    /// 2^x by a Taylor series on the fraction, shifted by the whole part modulo 64. The guard at
    /// <see cref="Log2Max"/> is far above the representable range, so exponents from 47 up wrap.
    /// </summary>
    internal static Fix64 Pow2(Fix64 x)
    {
        if (x.m_rawValue == 0)
        {
            return One;
        }

        bool neg = x.m_rawValue < 0;
        if (neg)
        {
            x = -x;
        }

        if (x == One)
        {
            return neg ? One / (Fix64)2L : (Fix64)2L;
        }

        if (x >= Log2Max)
        {
            return neg ? One / MaxValue : MaxValue;
        }

        if (x <= Log2Min)
        {
            return neg ? MaxValue : Zero;
        }

        int integerPart = (int)(x.m_rawValue >> FRACTIONAL_PLACES);
        Fix64 f = new(x.m_rawValue & (long)BITS_PLACES);
        Fix64 result = One;
        Fix64 term = One;
        int i = 1;
        // Each term is the last times f·ln 2 / i. As f is below one, the terms shrink to raw zero,
        // which ends the loop.
        while (term.m_rawValue != 0)
        {
            term = f * term * Ln2 / new Fix64(i);
            result += term;
            i++;
        }

        // The shift also scales the series' error by 2^integerPart.
        result = new(result.m_rawValue << integerPart);
        return neg ? One / result : result;
    }

    public static Fix64 Pow(Fix64 b, Fix64 exp)
    {
        if (b == One)
        {
            return One;
        }

        // Tested before the zero base, so 0^0 gives One.
        if (exp.m_rawValue == 0)
        {
            return One;
        }

        if (b.m_rawValue == 0)
        {
            if (exp.m_rawValue < 0)
            {
                throw new DivideByZeroException();
            }

            return Zero;
        }

        // A negative base throws in Log2, even for a whole exponent.
        return Pow2(exp * Log2(b));
    }

    /// <summary>Euler's series, reflected through 1/z above one.</summary>
    public static Fix64 Atan(Fix64 z)
    {
        if (z.m_rawValue == 0)
        {
            return Zero;
        }

        bool neg = z.m_rawValue < 0;
        if (neg)
        {
            z = -z;
        }

        // With z at most one, z²/(1 + z²) is at most 1/2, so each term is less than half the one
        // before.
        bool invert = z > One;
        if (invert)
        {
            z = One / z;
        }

        Fix64 two = (Fix64)2L;
        Fix64 three = (Fix64)3L;
        Fix64 zSq = z * z;
        Fix64 zSq2 = zSq * two;
        Fix64 zSqPlusOne = zSq + One;
        Fix64 zSq12 = zSqPlusOne * two;
        Fix64 dividend = zSq2;
        Fix64 divisor = zSqPlusOne * three;

        Fix64 result = One;
        Fix64 term = One;
        for (int i = 2; i < 30; ++i)
        {
            term *= dividend / divisor;
            result += term;
            dividend += zSq2;
            divisor += zSq12;
            if (term.m_rawValue == 0)
            {
                break;
            }
        }

        result = result * z / zSqPlusOne;
        if (invert)
        {
            result = PiOver2 - result;
        }

        return neg ? -result : result;
    }

    /// <summary>A rational approximation with c = 0.28, quadrant-corrected.</summary>
    public static Fix64 Atan2(Fix64 y, Fix64 x)
    {
        long yl = y.m_rawValue;
        long xl = x.m_rawValue;
        if (xl == 0)
        {
            if (yl > 0)
            {
                return PiOver2;
            }

            return yl == 0 ? Zero : -PiOver2;
        }

        Fix64 c = (Fix64)0.28m;
        Fix64 z = y / x;
        if (One + (c * z * z) == MaxValue)
        {
            return yl < 0 ? -PiOver2 : PiOver2;
        }

        Fix64 atan;
        if (Abs(z) < One)
        {
            atan = z / (One + (c * z * z));
            if (xl < 0)
            {
                return yl < 0 ? atan - Pi : atan + Pi;
            }

            return atan;
        }

        // Only y's sign matters here, because z already carries the quadrant: y = 1, x = −1 gives
        // π/2 + 1/1.28 ≈ 2.352.
        atan = PiOver2 - (z / ((z * z) + c));
        return yl < 0 ? atan - Pi : atan;
    }

    public static Fix64 Acos(Fix64 x)
    {
        if (x < -One || x > One)
        {
            throw new ArgumentOutOfRangeException(nameof(x));
        }

        if (x.m_rawValue == 0)
        {
            return PiOver2;
        }

        // For negative x the arctangent is negative or zero, so adding Pi moves it into the upper
        // half: −0.5 gives −1.047 + π ≈ 2.094.
        Fix64 result = Atan(Sqrt(One - (x * x)) / x);
        return x.m_rawValue < 0 ? result + Pi : result;
    }
}
