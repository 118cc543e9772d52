using System.Globalization;
using System.Runtime.CompilerServices;

namespace FixedMath;

/// <summary>
/// The battle scalar: a signed value with 16 fractional bits in a 64-bit raw integer (48 integer
/// bits despite the name). All arithmetic is integer arithmetic that wraps silently; the results,
/// including the unconverged square roots, are what every device must reproduce.
/// </summary>
public struct Fix32 : IEquatable<Fix32>, IComparable<Fix32>
{
    public const int SHIFT = 16;
    public const int NBITS = 64;
    public const int NSQRT = 8;
    public const long ONE = 65536;
    public const long RealMaxValue = 140737488355327;
    public const long RealMinValue = -140737488355328;
    public const long SafeMaxValue = 2147483647;
    public const long SafeMinValue = -2147483648;

    public static readonly Fix32 MaxValue = new(long.MaxValue);
    public static readonly Fix32 MinValue = new(long.MinValue);
    public static readonly Fix32 One = new(65536L);
    public static readonly Fix32 Zero = new(0L);
    public static readonly Fix32 Half = new(32768L);
    public static readonly Fix32 ThreeHalfs = One + Half;
    public static readonly Fix32 Two = new(131072L);
    public static readonly Fix32 Three = new(196608L);
    public static readonly Fix32 Four = new(262144L);
    public static readonly Fix32 Five = new(327680L);
    public static readonly Fix32 Ten = new(655360L);
    public static readonly Fix32 Twenty = new(1310720L);
    public static readonly Fix32 Threety = new(1966080L);
    public static readonly Fix32 Hundred = new(6553600L);
    public static readonly Fix32 TwoHundred = new(13107200L);
    public static readonly Fix32 NineNineNine = new(65470464L);
    public static readonly Fix32 Thousand = new(65536000L);
    public static readonly Fix32 TenThousand = new(655360000L);

    /// <summary>Ten million, whatever the name says; callers depend on the value.</summary>
    public static readonly Fix32 hundredMillion = new(655360000000L);

    public static readonly Fix32 MaxFix32 = new(6553599934464L);

    // Decimal fractions truncated toward zero, never rounded.
    public static readonly Fix32 OnePoint = new(6553L);
    public static readonly Fix32 TwoPoint = new(13107L);
    public static readonly Fix32 ThreePoint = new(19660L);
    public static readonly Fix32 FourPoint = new(26214L);
    public static readonly Fix32 FivePoint = new(32768L);
    public static readonly Fix32 SevenPoint = new(45875L);
    public static readonly Fix32 HundredPoint = new(655L);
    public static readonly Fix32 TenThousandPoint = new(6L);
    public static readonly Fix32 PI = new(205887L);

    /// <summary>180, the degrees in a half turn (a value, not a factory).</summary>
    public static readonly Fix32 FromRaw = new(11796480L);

    private long rawValue;

    public Fix32(int value)
    {
        rawValue = (long)value * ONE;
    }

    public Fix32(float value)
    {
        rawValue = FixedConvert.ToRaw(value);
    }

    public Fix32(double value)
    {
        rawValue = FixedConvert.ToRaw(value);
    }

    private Fix32(long raw)
    {
        rawValue = raw;
    }

    /// <summary>The raw value (value × 65536); the only public way to build a value from raw bits.</summary>
    public long GetRawValue
    {
        readonly get => rawValue;
        set => rawValue = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 operator +(Fix32 a, Fix32 b) => new(unchecked(a.rawValue + b.rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 operator -(Fix32 a, Fix32 b) => new(unchecked(a.rawValue - b.rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 operator -(Fix32 a) => new(a.rawValue == long.MinValue ? long.MaxValue : -a.rawValue);

    /// <summary>Wrapping 64-bit product, floored: overflows once the real product reaches 2^31.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 operator *(Fix32 a, Fix32 b) => new(unchecked(a.rawValue * b.rawValue) >> SHIFT);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 operator /(Fix32 a, Fix32 b) => new(DivideRaw(a.rawValue, b.rawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 operator %(Fix32 a, Fix32 b)
    {
        long divisor = b.rawValue;
        if (divisor == 0)
        {
            return a;
        }

        // -1 would trap on long.MinValue; the remainder is 0 for every dividend anyway.
        return divisor == -1 ? Zero : new(a.rawValue % divisor);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Fix32 a, Fix32 b) => a.rawValue == b.rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Fix32 a, Fix32 b) => a.rawValue != b.rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <(Fix32 a, Fix32 b) => a.rawValue < b.rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >(Fix32 a, Fix32 b) => a.rawValue > b.rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(Fix32 a, Fix32 b) => a.rawValue <= b.rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(Fix32 a, Fix32 b) => a.rawValue >= b.rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(Fix32 a, int b) => a.rawValue <= (long)b * ONE;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(Fix32 a, int b) => a.rawValue >= (long)b * ONE;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 operator <<(Fix32 a, int shift) => new(a.rawValue << shift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 operator >>(Fix32 a, int shift) => new(a.rawValue >> shift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Fix32(int value) => new(value);

    /// <summary>Floors (−0.5 gives −1) and keeps the low 32 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator int(Fix32 value) => unchecked((int)(value.rawValue >> SHIFT));

    /// <summary>Scales by 65536 with wrapping: whole values beyond ±2^47 lose their top bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Fix32(long value) => new(value << SHIFT);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator long(Fix32 value) => value.rawValue >> SHIFT;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Fix32(float value) => new(FixedConvert.ToRaw(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator float(Fix32 value) => FixedConvert.ToSingle(value.rawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Fix32(double value) => new(FixedConvert.ToRaw(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator double(Fix32 value) => FixedConvert.ToDouble(value.rawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 Abs(Fix32 val) => val.rawValue < 0 ? new(unchecked(-val.rawValue)) : val;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 Ceiling(Fix32 value)
    {
        long raw = value.rawValue;
        if ((raw & 0xFFFF) != 0)
        {
            raw = unchecked(raw + ONE);
        }

        return new(raw & ~0xFFFFL);
    }

    /// <summary>The upper bound is tested first, so an inverted range still returns one of its bounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 Clamp(Fix32 val, Fix32 min, Fix32 max)
    {
        if (val > max)
        {
            return max;
        }

        return val < min ? min : val;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 Max(Fix32 a, Fix32 b) => a > b ? a : b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix32 Min(Fix32 a, Fix32 b) => a < b ? a : b;

    /// <summary>The angle counts units of π/2^32 radians: a real value of 65536 is a half turn.</summary>
    public static Fix32 Sin(Fix32 angle) => new(FixedConvert.ToRaw(PlatformMath.Sin(AngleToRadians(angle.rawValue))));

    /// <inheritdoc cref="Sin"/>
    public static Fix32 Cos(Fix32 angle) => new(FixedConvert.ToRaw(PlatformMath.Cos(AngleToRadians(angle.rawValue))));

    public static Fix32 Sqrt(Fix32 val) => Sqrt(val, NSQRT);

    /// <summary>
    /// Newton's method from the start value (val + 1) / 2, stopped after exactly
    /// <paramref name="iterations"/> rounds whether or not it has converged.
    /// </summary>
    public static Fix32 Sqrt(Fix32 val, int iterations)
    {
        long raw = val.rawValue;
        if (raw < 0)
        {
            throw new ArithmeticException("Negative value");
        }

        if (raw == 0)
        {
            return Zero;
        }

        long sum = unchecked(raw + ONE);
        long x = sum >> 1;
        long shifted = raw << SHIFT;
        for (int i = 0; i < iterations; i++)
        {
            long quotient = DivideTruncating(shifted, x);
            sum = unchecked(quotient + x);
            x = sum >> 1;
        }

        if (sum < 0)
        {
            throw new ArithmeticException("Overflow");
        }

        return new(x);
    }

    /// <summary>
    /// Eight Newton steps for 1/√val starting at val / 2: only meaningful for 0 &lt; val &lt; about 2.29,
    /// diverging above; kept as it is because battle code has been tuned against these results.
    /// </summary>
    public static Fix32 InvSqrt(Fix32 val)
    {
        Fix32 h = val >> 1;
        Fix32 y = h;
        for (int i = 0; i < 8; i++)
        {
            Fix32 a = y * h;
            Fix32 b = a * y;
            y = (ThreeHalfs - b) * y;
        }

        return y;
    }

    public readonly bool Equals(Fix32 other) => rawValue == other.rawValue;

    public override readonly bool Equals(object? obj) => obj is Fix32 other && rawValue == other.rawValue;

    /// <summary>The whole-unit floor of the difference, not its sign: values less than one unit apart may compare as 0.</summary>
    public readonly int CompareTo(Fix32 other) => unchecked((int)((rawValue - other.rawValue) >> SHIFT));

    public override readonly int GetHashCode() => unchecked((int)rawValue ^ (int)(rawValue >> 32));

    public override readonly string ToString() => FormatAsSingle(rawValue);

    /// <summary>The general 7-digit float text in the current culture, shared with the vectors' text.</summary>
    internal static string FormatAsSingle(long raw) =>
        FixedConvert.ToSingle(raw).ToString("G7", CultureInfo.CurrentCulture);

    /// <summary>Division on raw values: the dividend is pre-shifted with wrapping, a zero divisor gives 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long DivideRaw(long dividend, long divisor) => DivideTruncating(dividend << SHIFT, divisor);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long DivideTruncating(long numerator, long divisor)
    {
        if (divisor == 0)
        {
            return 0;
        }

        // The runtime traps on long.MinValue / -1; the wrapped negation is the wanted result.
        return divisor == -1 ? unchecked(-numerator) : numerator / divisor;
    }

    private static double AngleToRadians(long raw)
    {
        double x = (double)raw * (1.0 / 65536.0);
        x *= 1.0 / 65536.0;
        return x * Math.PI;
    }
}
