/*
 * Pins down Fix32, a 64-bit fixed-point number with 65536 raw units to the whole, bit by bit,
 * including what it returns on wrap, overflow, NaN and division by zero. Tests mostly build
 * operands from raw bits through Raw and compare GetRawValue, so a one-unit change in rounding
 * fails. The static tables feed the theory that follows each of them. Several expected values are
 * far from the mathematical result, because they record what the type returns.
 */
namespace FixedMath.Tests;

public class Fix32Tests
{
    /// <summary>
    /// Sets the bits directly, bypassing the scaling of the constructors and casts: Raw(32768) is
    /// 0.5, while new Fix32(32768) is 32768.
    /// </summary>
    private static Fix32 Raw(long raw) => new() { GetRawValue = raw };

    /// <summary>
    /// Divide a raw value by 65536 to read it: Threety is 30, FromRaw is 180 and hundredMillion is
    /// 10,000,000. Fractions drop their remainder: TenThousandPoint is 6, from 6.5536.
    /// </summary>
    public static TheoryData<string, Fix32, long> NamedValues => new()
    {
        { "MaxValue", Fix32.MaxValue, long.MaxValue },
        { "MinValue", Fix32.MinValue, long.MinValue },
        { "ThreeHalfs", Fix32.ThreeHalfs, 98304 },
        { "Threety", Fix32.Threety, 1966080 },
        { "NineNineNine", Fix32.NineNineNine, 65470464 },
        { "hundredMillion", Fix32.hundredMillion, 655360000000 },
        { "MaxFix32", Fix32.MaxFix32, 6553599934464 },
        { "OnePoint", Fix32.OnePoint, 6553 },
        { "ThreePoint", Fix32.ThreePoint, 19660 },
        { "SevenPoint", Fix32.SevenPoint, 45875 },
        { "HundredPoint", Fix32.HundredPoint, 655 },
        { "TenThousandPoint", Fix32.TenThousandPoint, 6 },
        { "PI", Fix32.PI, 205887 },
        { "FromRaw", Fix32.FromRaw, 11796480 },
    };

    [Theory]
    [MemberData(nameof(NamedValues))]
    public void Named_values_have_their_raw_bits(string name, Fix32 value, long raw)
    {
        // Comparing tuples puts the name of the failing constant into the assertion message.
        Assert.Equal((name, raw), (name, value.GetRawValue));
    }

    [Fact]
    public void Fractional_constants_are_truncated_decimals()
    {
        // Rounded instead of truncated, 0.3 would be 19661 and π 205888.
        Assert.Equal((long)(0.3m * 65536m), Fix32.ThreePoint.GetRawValue);
        Assert.Equal((long)((decimal)Math.PI * 65536m), Fix32.PI.GetRawValue);
        Assert.Equal(10_000_000, (long)Fix32.hundredMillion);
        Assert.Equal(180, (int)Fix32.FromRaw);
    }

    /// <summary>
    /// Products wrap at 64 bits, then shift right by 16, which floors: 1 * -32768 gives -1, not 0,
    /// and 2^47 * 2^16 wraps to -2^63, leaving -2^47. Quotients shift the dividend left first and
    /// truncate toward zero, so -1/3 is -21845. Dividing by zero gives 0, while a remainder by zero
    /// gives back the dividend.
    /// </summary>
    public static TheoryData<string, long, long, long> BinaryCases => new()
    {
        // op, a raw, b raw, expected raw
        { "+", long.MaxValue, 1, long.MinValue },
        { "-", long.MinValue, 1, long.MaxValue },
        { "*", 1, -32768, -1 },
        { "*", 3 * 65536, 2 * 65536, 6 * 65536 },
        { "*", 1L << 31, 1L << 16, 1L << 31 },
        { "*", 1L << 47, 1L << 16, -(1L << 47) },
        { "*", 1L << 47, 1L << 17, 0 },
        { "/", 65536, 3 * 65536, 21845 },
        { "/", -65536, 3 * 65536, -21845 },
        { "/", 2 * 65536, 3 * 65536, 43690 },
        { "/", 7 * 65536, 0, 0 },
        { "/", 2147483648L * 65536, 65536, -2147483648L * 65536 },
        { "/", 1L << 47, -1, long.MinValue },
        { "%", 5 * 65536 + 32768, 2 * 65536, 65536 + 32768 },
        { "%", -(5 * 65536 + 32768), 2 * 65536, -(65536 + 32768) },
        { "%", 7 * 65536, 0, 7 * 65536 },
        { "%", long.MinValue, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(BinaryCases))]
    public void Arithmetic_wraps_and_never_throws(string op, long a, long b, long expected)
    {
        // The rows with b = -1 matter because plain long division of MinValue by -1 throws in
        // .NET. The dividend 2^47 becomes exactly MinValue once shifted by 16, and the expected
        // result is MinValue again.
        Fix32 x = Raw(a), y = Raw(b);
        Fix32 result = op switch
        {
            "+" => x + y,
            "-" => x - y,
            "*" => x * y,
            "/" => x / y,
            "%" => x % y,
            _ => throw new ArgumentException(op),
        };
        Assert.Equal(expected, result.GetRawValue);
    }

    [Fact]
    public void Negation_and_abs_differ_at_MinValue()
    {
        // MinValue has no positive counterpart in 64 bits. Unary minus yields MaxValue, but Abs
        // hands MinValue back, so the result of Abs can be negative.
        Assert.Equal(Fix32.MaxValue, -Fix32.MinValue);
        Assert.Equal(Fix32.MinValue, Fix32.Abs(Fix32.MinValue));
        Assert.Equal(-65536, (-Fix32.One).GetRawValue);
        Assert.Equal(Fix32.Half, Fix32.Abs(-Fix32.Half));
    }

    [Fact]
    public void Shifts_scale_raw_bits_modulo_64()
    {
        Assert.Equal(-2L * 65536, (Raw(-4 * 65536) >> 1).GetRawValue);
        Assert.Equal(-1, (Raw(-1) >> 5).GetRawValue);
        // A long shift uses the low six bits of its count: 67 & 63 is 3.
        Assert.Equal(65536 << 3, (Fix32.One << 67).GetRawValue);
    }

    [Fact]
    public void Mixed_comparisons_scale_the_int()
    {
        Assert.True(Fix32.Half <= 1);
        // Fails if the Fix32 were cut to a whole number instead of the int being scaled up: 1.5
        // would become 1 and pass as <= 1.
        Assert.False(Fix32.ThreeHalfs <= 1);
        Assert.True(Fix32.One >= 1);
        Assert.True(Raw(-1) >= -1);
        Assert.False(Raw(-1) >= 0);
    }

    /// <summary>
    /// The raw value shifts right by 16, which floors -1.5 to -2. The int cast then keeps the low
    /// 32 bits: MaxValue becomes 2^47 - 1, whose low bits are all ones, hence -1.
    /// </summary>
    public static TheoryData<long, int, long> IntegerConversions => new()
    {
        // raw, to int, to long
        { -32768, -1, -1 },
        { 98304, 1, 1 },
        { -98304, -2, -2 },
        { long.MaxValue, -1, (1L << 47) - 1 },
        { (3L << 32) * 65536, 0, 3L << 32 },
    };

    [Theory]
    [MemberData(nameof(IntegerConversions))]
    public void To_integer_floors_and_truncates_bits(long raw, int asInt, long asLong)
    {
        Assert.Equal(asInt, (int)Raw(raw));
        Assert.Equal(asLong, (long)Raw(raw));
    }

    [Fact]
    public void From_integers_scale()
    {
        Assert.Equal(-2147483648L * 65536, new Fix32(int.MinValue).GetRawValue);
        Assert.Equal(-2147483648L * 65536, ((Fix32)int.MinValue).GetRawValue);
        Assert.Equal(5L * 65536, ((Fix32)5L).GetRawValue);
        // 2^47 * 65536 is 2^63, which wraps to MinValue; one doubling further, every set bit is
        // shifted out.
        Assert.Equal(long.MinValue, ((Fix32)(1L << 47)).GetRawValue);
        Assert.Equal(0, ((Fix32)(1L << 48)).GetRawValue);
    }

    /// <summary>
    /// The value is multiplied by 65536 and truncated toward zero. Finite products too large for a
    /// long saturate, but infinity of either sign gives MinValue. 2^112 belongs with infinity
    /// because its product, 2^128, exceeds float's range; 2^111 stays finite and gives MaxValue.
    /// </summary>
    public static TheoryData<float, long> FloatToFixed => new()
    {
        { -0.3f, -19660 },
        { 0.1f, 6553 },
        { -0.5f, -32768 },
        { float.NaN, 0 },
        { float.PositiveInfinity, long.MinValue },
        { float.NegativeInfinity, long.MinValue },
        { 1e20f, long.MaxValue },
        { -1e20f, long.MinValue },
        { MathF.Pow(2, 112), long.MinValue },
        { MathF.Pow(2, 111), long.MaxValue },
        { 1.5e-5f, 0 },
    };

    [Theory]
    [MemberData(nameof(FloatToFixed))]
    public void Float_conversion_truncates_and_saturates(float value, long raw)
    {
        Assert.Equal(raw, new Fix32(value).GetRawValue);
        Assert.Equal(raw, ((Fix32)value).GetRawValue);
    }

    /// <summary>
    /// The same rules with double's limits: 2^1008 * 2^16 overflows to infinity, 2^1007 does not.
    /// 2^47 scales to 2^63, one past MaxValue, and saturates, while -2^47 lands exactly on
    /// MinValue.
    /// </summary>
    public static TheoryData<double, long> DoubleToFixed => new()
    {
        { -0.3, -19660 },
        { 0.1, 6553 },
        { double.NaN, 0 },
        { double.PositiveInfinity, long.MinValue },
        { Math.Pow(2, 1008), long.MinValue },
        { Math.Pow(2, 1007), long.MaxValue },
        { Math.Pow(2, 47), long.MaxValue },
        { -Math.Pow(2, 46), -(1L << 62) },
        { -Math.Pow(2, 47), long.MinValue },
        { 1e300, long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(DoubleToFixed))]
    public void Double_conversion_truncates_and_saturates(double value, long raw)
    {
        Assert.Equal(raw, new Fix32(value).GetRawValue);
        Assert.Equal(raw, ((Fix32)value).GetRawValue);
    }

    [Fact]
    public void To_float_rounds_the_raw_value_first()
    {
        // 16777217 is 2^24 + 1, one bit too long for a float, so it rounds to 2^24, and 2^24 /
        // 65536 is 256. A double holds it exactly.
        Assert.Equal(256.0f, (float)Raw(16777217));
        Assert.Equal(-0.5f, (float)Raw(-32768));
        Assert.Equal(16777217.0 / 65536, (double)Raw(16777217));
        Assert.Equal(-140737488355328.0, (double)Fix32.MinValue);
    }

    /// <summary>
    /// In units: -1.5 goes to -1, 1.25 to 2, and whole numbers stay. Rounding MaxValue up passes
    /// 2^63 and wraps to MinValue.
    /// </summary>
    [Theory]
    [InlineData(-98304, -65536)]
    [InlineData(81920, 131072)]
    [InlineData(131072, 131072)]
    [InlineData(-1, 0)]
    [InlineData(long.MaxValue, long.MinValue)]
    public void Ceiling_rounds_up_whole_units(long raw, long expected)
    {
        Assert.Equal(expected, Fix32.Ceiling(Raw(raw)).GetRawValue);
    }

    [Fact]
    public void Clamp_tests_the_upper_bound_first()
    {
        Assert.Equal(Fix32.Two, Fix32.Clamp(Fix32.Five, Fix32.One, Fix32.Two));
        Assert.Equal(Fix32.One, Fix32.Clamp(Fix32.Zero, Fix32.One, Fix32.Two));
        Assert.Equal(Fix32.Half, Fix32.Clamp(Fix32.Half, Fix32.Zero, Fix32.One));
        // Inverted range: above max gives max, below min gives min.
        Assert.Equal(Fix32.One, Fix32.Clamp(Fix32.Two, Fix32.Five, Fix32.One));
        // Zero is not above the maximum One, so the lower test decides and returns Five.
        // Math.Clamp would throw on such a range.
        Assert.Equal(Fix32.Five, Fix32.Clamp(Fix32.Zero, Fix32.Five, Fix32.One));
        Assert.Equal(Fix32.Two, Fix32.Max(Fix32.One, Fix32.Two));
        Assert.Equal(Fix32.One, Fix32.Min(Fix32.One, Fix32.Two));
    }

    /// <summary>
    /// Newton's method starts at (val + 1) / 2, and each early step only about halves a large
    /// estimate. Eight steps suffice for 4, but 10000 ends near 100.007 and 65536 near 265.55
    /// instead of 256.
    /// </summary>
    public static TheoryData<long, long> SqrtCases => new()
    {
        { 0, 0 },
        { 4 * 65536, 2 * 65536 },
        { 2 * 65536, 92681 },
        { 10000L * 65536, 6554067 },
        { 65536L * 65536, 17403239 },
    };

    [Theory]
    [MemberData(nameof(SqrtCases))]
    public void Sqrt_stops_after_eight_Newton_steps(long raw, long expected)
    {
        Assert.Equal(expected, Fix32.Sqrt(Raw(raw)).GetRawValue);
    }

    [Fact]
    public void Sqrt_of_a_million_has_not_converged()
    {
        Assert.Equal(2120.88, (double)Fix32.Sqrt(new Fix32(1000000)), 2);
    }

    [Fact]
    public void Sqrt_iteration_count_is_honoured()
    {
        // No iteration: the start value (val + 1) / 2.
        Assert.Equal(5 * 65536 / 2, Fix32.Sqrt(Fix32.Four, 0).GetRawValue);
        // A negative count acts like zero and leaves the start value, 2.5.
        Assert.Equal(5 * 65536 / 2, Fix32.Sqrt(Fix32.Four, -3).GetRawValue);
        Assert.Equal(Fix32.Sqrt(Fix32.Four).GetRawValue, Fix32.Sqrt(Fix32.Four, Fix32.NSQRT).GetRawValue);
        // With 30 steps the root of 10000 reaches exactly 100, which the default count misses.
        Assert.Equal(100 * 65536, Fix32.Sqrt(new Fix32(10000), 30).GetRawValue);
    }

    [Fact]
    public void Sqrt_errors()
    {
        Assert.Equal("Negative value", Assert.Throws<ArithmeticException>(() => Fix32.Sqrt(-Fix32.One)).Message);
        // The start sum val + 1 wraps negative and no iteration repairs it.
        Assert.Equal("Overflow", Assert.Throws<ArithmeticException>(() => Fix32.Sqrt(Fix32.MaxValue, 0)).Message);
    }

    /// <summary>
    /// The root for 2 is right to the last unit, but 0.25 gives 124911, about 1.906 instead of 2.
    /// </summary>
    [Theory]
    [InlineData(65536, 65536)]
    [InlineData(131072, 46341)]
    [InlineData(16384, 124911)]
    public void InvSqrt_converges_only_for_small_values(long raw, long expected)
    {
        Assert.Equal(expected, Fix32.InvSqrt(Raw(raw)).GetRawValue);
    }

    [Fact]
    public void InvSqrt_diverges_from_about_two_point_three()
    {
        // The true value is about 0.66, so a negative result shows divergence; just the sign is
        // pinned.
        Assert.True(Fix32.InvSqrt(new Fix32(2.3)) < Fix32.Zero);
    }

    /// <summary>
    /// Angles are neither radians nor degrees: raw 2^32 is half a turn, so 2^31 is a right angle.
    /// 2^30 is 45 degrees, whose sine, 46340.95 raw, is truncated.
    /// </summary>
    [Theory]
    [InlineData(0L, "sin", 0L)]
    [InlineData(1L << 31, "sin", 65536L)]
    [InlineData(1L << 30, "sin", 46340L)]
    [InlineData(0L, "cos", 65536L)]
    [InlineData(1L << 32, "cos", -65536L)]
    [InlineData(-(1L << 31), "sin", -65536L)]
    public void Trig_counts_half_turns_of_two_pow_32(long raw, string fn, long expected)
    {
        Fix32 result = fn == "sin" ? Fix32.Sin(Raw(raw)) : Fix32.Cos(Raw(raw));
        Assert.Equal(expected, result.GetRawValue);
    }

    [Fact]
    public void CompareTo_works_in_whole_units()
    {
        // The result is the raw difference shifted right by 16, not a sign. A difference of +0.5
        // floors to 0 and -0.5 to -1, so 0 does not mean equal, and swapping the operands can
        // change more than the sign.
        Assert.Equal(0, Fix32.ThreeHalfs.CompareTo(Fix32.One));
        Assert.Equal(-1, Fix32.One.CompareTo(Fix32.ThreeHalfs));
        Assert.Equal(2, Fix32.Three.CompareTo(Fix32.One));
        Assert.Equal(0, Fix32.One.CompareTo(Fix32.One));
        // The difference wraps: MaxValue - MinValue is raw -1.
        Assert.Equal(-1, Fix32.MaxValue.CompareTo(Fix32.MinValue));
    }

    [Fact]
    public void Equality_and_hash()
    {
        Assert.True(Fix32.One.Equals(new Fix32(1)));
        Assert.True(Fix32.One.Equals((object)new Fix32(1)));
        Assert.False(Fix32.One.Equals((object)65536L));
        Assert.False(Fix32.One.Equals(null));
        // The hash is the high half XOR the low half: 1 ^ 2 is 3.
        Assert.Equal(3, Raw((1L << 32) | 2).GetHashCode());
        Assert.Equal(-1 ^ 5, Raw(unchecked((long)0xFFFFFFFF_00000005)).GetHashCode());
    }

    /// <summary>
    /// Seven significant digits, with an exponent from 1E+07 upward and for values as small as
    /// 1.5E-05: 10,000,000 turns scientific while 1234567 still prints in full.
    /// </summary>
    [Theory]
    [InlineData(98304L, "1.5")]
    [InlineData(21845L, "0.3333282")]
    [InlineData(655360000000L, "1E+07")]
    [InlineData(-131072L, "-2")]
    [InlineData(1L, "1.525879E-05")]
    [InlineData(6L, "9.155273E-05")]
    [InlineData(65536L * 1234567, "1234567")]
    public void Text_is_seven_digit_general_float(long raw, string expected)
    {
        // Must be set before ToString runs; the using declaration restores the culture even when
        // the assertion throws.
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, Raw(raw).ToString());
    }

    [Fact]
    public void Text_follows_the_current_culture()
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal("1,5", Fix32.ThreeHalfs.ToString());
    }
}
