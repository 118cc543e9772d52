/*
 * Fixed-point scalar held in one signed 64-bit integer that counts steps of 1/65536, so 1.5 is
 * stored as raw 98304. Whole numbers, floats and decimals enter through the constructor and the
 * explicit casts, arithmetic and comparison work directly on the raw integer, and casts or
 * ToString lead back out. Products, quotients and remainders are delegated to MultiplyRaw,
 * DivideRaw and RemainderRaw, and float and double conversion to FixedConvert. Values are
 * immutable. Overflow handling differs by operation: addition and subtraction wrap, while Abs and
 * unary minus saturate.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace FixedMath;

/// <summary>
/// The second battle scalar: the same 16-fractional-bit raw format as <see cref="Fix32"/>, but with
/// a product that never overflows in the intermediate, a rounded long division, and integer-only
/// logarithm, power, square root and inverse trigonometry.
/// </summary>
public partial struct Fix64 : IEquatable<Fix64>, IComparable<Fix64>
{
    public const long MAX_VALUE = long.MaxValue;
    public const long MIN_VALUE = long.MinValue;
    public const int NUM_BITS = 16;
    public const int FRACTIONAL_PLACES = 16;
    public const long ONE = 1L << FRACTIONAL_PLACES;
    /// <summary>
    /// The angle constants and LN2 are raw values truncated from value × 65536: π × 65536 is about
    /// 205887.4, stored as 205887.
    /// </summary>
    public const long PI = 205887;
    public const long PI_TIMES_2 = 411774;
    public const long PI_OVER_2 = 102943;
    public const long LN2 = 45426;
    public const long LOG2MAX = 133143986176;
    public const long LOG2MIN = -137438953472;
    public const int LUT_SIZE = 12;
    /// <summary>
    /// Mask with the low 16 bits clear, the complement of BITS_PLACES. It exceeds long.MaxValue, so
    /// it has to be a ulong and Floor casts through ulong to apply it.
    /// </summary>
    public const ulong INTEGER_PLACES = 18446744073709486080;
    public const ulong BITS_PLACES = 65535;

    // Initialised in this order; LutInterval depends on PiOver2 and the division.
    public static readonly decimal Precision = 0.0000152587890625m;
    public static readonly Fix64 MaxValue = new(MAX_VALUE);
    public static readonly Fix64 MinValue = new(MIN_VALUE);
    public static readonly Fix64 One = new(ONE);
    public static readonly Fix64 Zero = new(0L);
    public static readonly Fix64 Pi = new(PI);
    public static readonly Fix64 PiOver2 = new(PI_OVER_2);
    public static readonly Fix64 PiTimes2 = new(PI_TIMES_2);
    /// <summary>
    /// The decimal cast truncates, so this holds raw 20860 (from about 20860.8), slightly below
    /// 1/π.
    /// </summary>
    public static readonly Fix64 PiInv = (Fix64)0.3183098861837906715377675267m;
    public static readonly Fix64 PiOver2Inv = (Fix64)0.6366197723675813430755350535m;
    public static readonly Fix64 Log2Max = new(LOG2MAX);
    public static readonly Fix64 Log2Min = new(LOG2MIN);
    public static readonly Fix64 Ln2 = new(LN2);
    /// <summary>
    /// Table steps per radian over a quarter turn: 12 entries leave 11 intervals, and 11 / (π/2) is
    /// about 7.003.
    /// </summary>
    public static readonly Fix64 LutInterval = (Fix64)(LUT_SIZE - 1L) / PiOver2;

    private readonly long m_rawValue;

    /// <summary>
    /// Takes a whole number, not a raw value. The multiplication is done in long, so no int can
    /// overflow it.
    /// </summary>
    public Fix64(int value)
    {
        m_rawValue = value * ONE;
    }

    /// <summary>
    /// Takes the raw value unscaled. Overload choice depends on the argument type alone: new(1)
    /// means 1.0, but new(1L) means 1/65536, hence the L suffix on Zero and the long constants
    /// above.
    /// </summary>
    private Fix64(long rawValue)
    {
        m_rawValue = rawValue;
    }

    public readonly long RawValue => m_rawValue;

    /// <summary>
    /// Public way in for a raw value; it applies no scaling, so FromRaw(65536) is 1.0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 FromRaw(long rawValue) => new(rawValue);

    public static int Sign(Fix64 value) => value.m_rawValue < 0 ? -1 : value.m_rawValue > 0 ? 1 : 0;

    /// <summary>Saturates at <see cref="MinValue"/>, which has no positive counterpart.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Abs(Fix64 value)
    {
        if (value.m_rawValue == MIN_VALUE)
        {
            return MaxValue;
        }

        // The arithmetic shift yields 0 for non-negative values and −1 for negative ones. Adding
        // −1 and then flipping all bits negates: raw −5 becomes −6, then 5.
        long mask = value.m_rawValue >> 63;
        return new((value.m_rawValue + mask) ^ mask);
    }

    /// <summary>Wraps at <see cref="MinValue"/>, which stays itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 FastAbs(Fix64 value)
    {
        long mask = value.m_rawValue >> 63;
        return new(unchecked((value.m_rawValue + mask) ^ mask));
    }

    /// <summary>
    /// Clearing the low bits of a two's complement number rounds toward negative infinity, so −2.2
    /// (raw −144179) becomes −196608, which is −3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Floor(Fix64 value) => new(unchecked((long)((ulong)value.m_rawValue & INTEGER_PLACES)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Ceiling(Fix64 value)
    {
        // A whole value must be returned as it is, since Floor + One would push it up by one. With
        // a fraction, −2.2 floors to −3 and then gives −2.
        bool hasFraction = (value.m_rawValue & (long)BITS_PLACES) != 0;
        return hasFraction ? Floor(value) + One : value;
    }

    /// <summary>Clears the fraction exactly like <see cref="Floor"/> (2.7 gives 2, −2.2 gives −3); not round-to-nearest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Round(Fix64 value) => Floor(value);

    /// <summary>
    /// Wraps modulo 2^64 even in a checked build; nothing saturates, so callers must keep sums in
    /// range. FastAdd computes the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator +(Fix64 x, Fix64 y) => new(unchecked(x.m_rawValue + y.m_rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 FastAdd(Fix64 x, Fix64 y) => new(unchecked(x.m_rawValue + y.m_rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator -(Fix64 x, Fix64 y) => new(unchecked(x.m_rawValue - y.m_rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 FastSub(Fix64 x, Fix64 y) => new(unchecked(x.m_rawValue - y.m_rawValue));

    /// <summary>
    /// MinValue has no positive counterpart, so its negation saturates to MaxValue.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator -(Fix64 x) => x.m_rawValue == MIN_VALUE ? MaxValue : new(-x.m_rawValue);

    /// <summary>The exact product over 65536, floored, reduced modulo 2^64 (wraps, never saturates).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator *(Fix64 x, Fix64 y) => new(MultiplyRaw(x.m_rawValue, y.m_rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 FastMul(Fix64 x, Fix64 y) => new(MultiplyRaw(x.m_rawValue, y.m_rawValue));

    /// <summary>Rounds to nearest, halves away from zero; saturates when the quotient does not fit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator /(Fix64 x, Fix64 y) => new(DivideRaw(x.m_rawValue, y.m_rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator %(Fix64 x, Fix64 y) => new(RemainderRaw(x.m_rawValue, y.m_rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 FastMod(Fix64 x, Fix64 y) => new(RemainderRaw(x.m_rawValue, y.m_rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Fix64 x, Fix64 y) => x.m_rawValue == y.m_rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Fix64 x, Fix64 y) => x.m_rawValue != y.m_rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >(Fix64 x, Fix64 y) => x.m_rawValue > y.m_rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <(Fix64 x, Fix64 y) => x.m_rawValue < y.m_rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(Fix64 x, Fix64 y) => x.m_rawValue >= y.m_rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(Fix64 x, Fix64 y) => x.m_rawValue <= y.m_rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Max(Fix64 a, Fix64 b) => a > b ? a : b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Min(Fix64 a, Fix64 b) => a < b ? a : b;

    /// <summary>The upper bound is tested first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Clamp(Fix64 val, Fix64 min, Fix64 max)
    {
        // The order matters only when min is greater than max: Clamp(5, 10, 3) gives 3, but
        // Clamp(2, 10, 3) passes this test and gives 10.
        if (val > max)
        {
            return max;
        }

        return val < min ? min : val;
    }

    /// <summary>
    /// The shift discards the top 16 bits without an overflow check, so only values from −2^47 to
    /// 2^47 − 1 survive the conversion.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Fix64(long value) => new(value << FRACTIONAL_PLACES);

    /// <summary>
    /// The arithmetic shift floors instead of truncating as a C# numeric cast does: −1.5 (raw
    /// −98304) gives −2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator long(Fix64 value) => value.m_rawValue >> FRACTIONAL_PLACES;

    /// <summary>
    /// Truncates toward zero. NaN becomes 0 and large finite values saturate, but positive
    /// infinity, or a float whose product with 65536 overflows to it, becomes MinValue.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Fix64(float value) => new(FixedConvert.ToRaw(value));

    /// <summary>
    /// A float carries 24 significant bits, so magnitudes above 256 (raw 2^24) can lose their
    /// lowest fractional bits. The double cast keeps every raw value up to 2^53.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator float(Fix64 value) => FixedConvert.ToSingle(value.m_rawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Fix64(double value) => new(FixedConvert.ToRaw(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator double(Fix64 value) => FixedConvert.ToDouble(value.m_rawValue);

    /// <summary>Truncates value × 65536 toward zero; outside the 64-bit range it throws <see cref="OverflowException"/>.</summary>
    public static explicit operator Fix64(decimal value) => new((long)(value * ONE));

    public static explicit operator decimal(Fix64 value) => (decimal)value.m_rawValue / ONE;

    public readonly bool Equals(Fix64 other) => m_rawValue == other.m_rawValue;

    public override readonly bool Equals(object? obj) => obj is Fix64 other && m_rawValue == other.m_rawValue;

    /// <summary>
    /// Orders by raw value, which agrees with the comparison operators and with Equals.
    /// </summary>
    public readonly int CompareTo(Fix64 other) => m_rawValue < other.m_rawValue ? -1 : m_rawValue > other.m_rawValue ? 1 : 0;

    /// <summary>
    /// Folds the upper half into the lower, so values that differ only above bit 31 still tend to
    /// hash apart.
    /// </summary>
    public override readonly int GetHashCode() => unchecked((int)m_rawValue ^ (int)(m_rawValue >> 32));

    /// <summary>
    /// Prints at most ten decimals, so the text may be rounded: one raw step shows as 0.0000152588.
    /// The decimal separator follows the current culture, so the text is not a stable key across
    /// machines.
    /// </summary>
    public override readonly string ToString() => ((decimal)this).ToString("0.##########", CultureInfo.CurrentCulture);
}
