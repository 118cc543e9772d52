/*
 * Pins the behaviour of Fix64 down to single raw units, where one unit is 1/65536: arithmetic,
 * roots, logarithms, powers, inverse trigonometry, conversions, equality and text. Tables and
 * inline rows supply raw operands and raw results to the theories, while the facts cover
 * constants, limits and exceptions. Several expected numbers keep the approximation error of the
 * calculation, so a more accurate algorithm would fail here as surely as a broken one. The class
 * holds no state, so the tests can run in any order.
 */
namespace FixedMath.Tests;

public class Fix64Tests
{
    /// <summary>
    /// Takes the stored bits, so Raw(32768) is 0.5. F below takes a whole number instead, so F(3)
    /// has raw value 196608.
    /// </summary>
    private static Fix64 Raw(long raw) => Fix64.FromRaw(raw);

    private static Fix64 F(int value) => new(value);

    /// <summary>
    /// Fractions are cut, not rounded: π/2 × 65536 is about 102943.7 and is stored as 102943, and
    /// 65536/π is about 20860.8, stored as 20860.
    /// </summary>
    public static TheoryData<string, Fix64, long> NamedValues => new()
    {
        { "PiInv", Fix64.PiInv, 20860 },
        { "PiOver2Inv", Fix64.PiOver2Inv, 41721 },
        { "LutInterval", Fix64.LutInterval, 458940 },
        { "PiOver2", Fix64.PiOver2, 102943 },
        { "PiTimes2", Fix64.PiTimes2, 411774 },
        { "Log2Max", Fix64.Log2Max, 133143986176 },
        { "Log2Min", Fix64.Log2Min, -137438953472 },
        { "Ln2", Fix64.Ln2, 45426 },
    };

    [Theory]
    [MemberData(nameof(NamedValues))]
    public void Named_values_have_their_raw_bits(string name, Fix64 value, long raw)
    {
        // The name sits on both sides of the comparison, so it can't cause a failure but shows
        // which constant failed.
        Assert.Equal((name, raw), (name, value.RawValue));
    }

    [Fact]
    public void Constants_describe_the_format()
    {
        Assert.Equal(0.0000152587890625m, Fix64.Precision);
        // 1/65536 has a finite decimal expansion of 16 places, so decimal holds it exactly and no
        // tolerance is needed.
        Assert.Equal(Fix64.Precision, (decimal)Raw(1));
        Assert.Equal(~Fix64.BITS_PLACES, Fix64.INTEGER_PLACES);
        // LOG2MAX is already a raw value, 31 × 2^32. Read as a Fix64 it is 31 × 65536 = 2031616,
        // not 31, which matters for the range in which Pow2 saturates.
        Assert.Equal(2031616.0, (double)Raw(Fix64.LOG2MAX));
    }

    /// <summary>
    /// Each operator treats its limits differently. Division rounds halves away from zero (2/3 is
    /// 43690.67 raw, giving 43691; raw ±1 over 2 gives ±1) and saturates. Multiplication floors, so
    /// raw -1 × 1 is -1 but 1 × 1 is 0, and it wraps: 2^40 × 2^40 is 2^80, shifted down by 16 to
    /// 2^64, which leaves 0. Addition and subtraction wrap as well. Remainder takes the sign of the
    /// dividend, so -5.5 % 2 is -1.5, and a zero divisor returns the dividend.
    /// </summary>
    public static TheoryData<string, long, long, long> BinaryCases => new()
    {
        // op, x raw, y raw, expected raw
        { "/", 2 * 65536, 3 * 65536, 43691 },
        { "/", 65536, 3 * 65536, 21845 },
        { "/", -2 * 65536, 3 * 65536, -43691 },
        { "/", 1, 2 * 65536, 1 },
        { "/", -1, 2 * 65536, -1 },
        { "/", long.MaxValue, 32768, long.MaxValue },
        { "/", long.MinValue, 32768, long.MinValue },
        { "/", long.MinValue, -65536, long.MaxValue },
        { "/", long.MinValue, 65536, long.MinValue },
        { "/", long.MaxValue, long.MaxValue, 65536 },
        { "/", 0, -7, 0 },
        // Wide dividends: the doubled quotient reaching 2^64 saturates, one step below it does not.
        { "/", 3L << 47, 3, long.MaxValue },
        { "/", (3L << 47) - 1, 3, long.MaxValue - 21844 },
        { "/", -((3L << 47) - 1), 3, -(long.MaxValue - 21844) },
        // A divisor above 2^47 with its low 17 bits all set: the remainder 2^30 over floor(divisor / 2^17)
        // is exactly 1, but 2^30 × 2^17 / divisor is just below 1.
        { "/", (1L << 47) + (1L << 30) + (1L << 17) - 1, (1L << 47) + (1L << 17) - 1, 65536 },
        { "*", 1L << 40, 1L << 40, 0 },
        { "*", -1, 1, -1 },
        { "*", 1, 1, 0 },
        { "*", 3 * 65536, -(2 * 65536), -6 * 65536 },
        { "*", 1L << 46, 1L << 33, long.MinValue },
        { "+", long.MaxValue, 1, long.MinValue },
        { "-", long.MinValue, 1, long.MaxValue },
        { "%", 7 * 65536, 0, 7 * 65536 },
        { "%", long.MinValue, -1, 0 },
        { "%", -(5 * 65536 + 32768), 2 * 65536, -(65536 + 32768) },
    };

    [Theory]
    [MemberData(nameof(BinaryCases))]
    public void Arithmetic_worked_values(string op, long x, long y, long expected)
    {
        // Operator and Fast method are held to the same expected value, so the two must agree at
        // the limits too. Division has no second form here and is simply evaluated twice.
        Fix64 a = Raw(x), b = Raw(y);
        (Fix64 result, Fix64 named) = op switch
        {
            "+" => (a + b, Fix64.FastAdd(a, b)),
            "-" => (a - b, Fix64.FastSub(a, b)),
            "*" => (a * b, Fix64.FastMul(a, b)),
            "/" => (a / b, a / b),
            "%" => (a % b, Fix64.FastMod(a, b)),
            _ => throw new ArgumentException(op),
        };
        Assert.Equal(expected, result.RawValue);
        Assert.Equal(expected, named.RawValue);
    }

    [Fact]
    public void Division_by_zero_throws()
    {
        Assert.Throws<DivideByZeroException>(() => Fix64.One / Fix64.Zero);
        // The raw helper must reject a zero divisor itself, because it can be called without going
        // through the operator.
        Assert.Throws<DivideByZeroException>(() => Fix64.DivideRawByLongDivision(long.MinValue, 0));
    }

    [Fact]
    public void Signs_and_rounding()
    {
        // The range has one more negative value than positive, so -MinValue does not fit. Negation
        // and Abs saturate to MaxValue, whereas FastAbs gives MinValue back, still negative.
        Assert.Equal(Fix64.MaxValue, -Fix64.MinValue);
        Assert.Equal(Fix64.MaxValue, Fix64.Abs(Fix64.MinValue));
        Assert.Equal(Fix64.MinValue, Fix64.FastAbs(Fix64.MinValue));
        Assert.Equal(F(3), Fix64.FastAbs(F(-3)));
        Assert.Equal(F(3), Fix64.Abs(F(-3)));
        Assert.Equal((-1, 0, 1), (Fix64.Sign(Raw(-1)), Fix64.Sign(Fix64.Zero), Fix64.Sign(Raw(1))));

        // All three Round results equal the floor of the input: 2.7 and 2.5 give 2, and -2.2 gives
        // -3. Callers that need the nearest integer can't get it from these cases.
        Assert.Equal(F(2), Fix64.Round((Fix64)2.7));
        Assert.Equal(F(2), Fix64.Round((Fix64)2.5));
        Assert.Equal(F(-3), Fix64.Round((Fix64)(-2.2)));
        Assert.Equal(F(3), Fix64.Ceiling((Fix64)2.0001));
        Assert.Equal(F(2), Fix64.Ceiling(F(2)));
        Assert.Equal(F(-1), Fix64.Floor((Fix64)(-0.5)));
        // MaxValue lies one raw unit below 2^47. The next whole number would be raw 2^63, which
        // wraps to MinValue.
        Assert.Equal(Fix64.MinValue, Fix64.Ceiling(Fix64.MaxValue));
    }

    [Fact]
    public void Comparisons_and_clamp()
    {
        Assert.Equal(1, ((Fix64)1.5).CompareTo(Fix64.One));
        Assert.Equal(-1, Fix64.One.CompareTo((Fix64)1.5));
        Assert.Equal(0, Fix64.One.CompareTo(F(1)));
        // A comparison made by subtracting would fail here: MinValue - MaxValue wraps to raw 1 and
        // would look positive.
        Assert.Equal(-1, Fix64.MinValue.CompareTo(Fix64.MaxValue));
        Assert.Equal(F(2), Fix64.Clamp(F(9), Fix64.One, F(2)));
        Assert.Equal(Fix64.One, Fix64.Clamp(F(-9), Fix64.One, F(2)));
        // With the bounds reversed nothing is thrown; for 9 the upper argument, 1, decides the
        // result.
        Assert.Equal(F(1), Fix64.Clamp(F(9), F(5), F(1)));
        Assert.Equal(F(2), Fix64.Max(F(1), F(2)));
        Assert.Equal(F(1), Fix64.Min(F(1), F(2)));
    }

    /// <summary>
    /// Small inputs land on or within a unit of the true root (√2 × 65536 is 92681.9, giving
    /// 92682). From 100000 up, two very different inputs share the result 384.
    /// </summary>
    public static TheoryData<long, long> SqrtCases => new()
    {
        { 0, 0 },
        { 2 * 65536, 92682 },
        { (1L << 30) - 1, 128 * 65536 },
        { 32768L * 65536, 20251662 },
        { 40000L * 65536, 200 * 65536 },
        { 100000L * 65536, 384 * 65536 },
        { 1000000L * 65536, 384 * 65536 },
    };

    [Theory]
    [MemberData(nameof(SqrtCases))]
    public void Sqrt_worked_values(long raw, long expected)
    {
        Assert.Equal(expected, Fix64.Sqrt(Raw(raw)).RawValue);
    }

    [Fact]
    public void Sqrt_above_sixteen_thousand_deviates()
    {
        // The exact roots are 256 and about 181.02, so these assertions record what Sqrt returns
        // in this range and will change with its algorithm.
        Assert.Equal(383.9967, (double)Fix64.Sqrt(F(65536)), 4);
        Assert.Equal(309.0158, (double)Fix64.Sqrt(F(32768)), 4);
    }

    /// <summary>
    /// Results are cut downwards: log2(10) × 65536 is about 217705.9 and gives 217705.
    /// </summary>
    [Theory]
    [InlineData(65536L, 0L)]
    [InlineData(32768L, -65536L)]
    [InlineData(3 * 65536L, 103872L)]
    [InlineData(10 * 65536L, 217705L)]
    public void Log2_worked_values(long raw, long expected)
    {
        Assert.Equal(expected, Fix64.Log2(Raw(raw)).RawValue);
    }

    [Fact]
    public void Ln_of_e_truncated()
    {
        // Raw 178145 is e rounded down, and the result is two raw units short of 1.
        Assert.Equal(65534, Fix64.Ln(Raw(178145)).RawValue);
    }

    /// <summary>
    /// Up to 46 the result fits. 2^47 needs raw 2^63 and wraps to MinValue, 2^48 needs 2^64 and
    /// leaves 0, and 64 gives 1, just as a C# shift of a long uses only the low six bits of its
    /// count. Saturation is pinned only at LOG2MAX, far above that, and very negative exponents
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 65536L)]
    [InlineData(65536L, 131072L)]
    [InlineData(-65536L, 32768L)]
    [InlineData(32768L, 92682L)]
    [InlineData(-10 * 65536L, 64L)]
    [InlineData(46 * 65536L, 1L << 62)]
    [InlineData(47 * 65536L, long.MinValue)]
    [InlineData(48 * 65536L, 0L)]
    [InlineData(64 * 65536L, 65536L)]
    [InlineData(Fix64.LOG2MAX, long.MaxValue)]
    [InlineData(-Fix64.LOG2MAX, 0L)]
    [InlineData(long.MinValue, 0L)]
    public void Pow2_worked_values_wrap_from_forty_seven(long raw, long expected)
    {
        Assert.Equal(expected, Fix64.Pow2(Raw(raw)).RawValue);
    }

    [Fact]
    public void Pow_worked_values()
    {
        Assert.Equal(92682, Fix64.Pow(F(2), Raw(32768)).RawValue);
        // The exact answer is 6553600; the result is 256 raw units, about 0.004, too low.
        Assert.Equal(6553344, Fix64.Pow(F(10), F(2)).RawValue);
        Assert.Equal(Fix64.Zero, Fix64.Pow(Fix64.Zero, F(2)));
        Assert.Equal(Fix64.One, Fix64.Pow(Fix64.Zero, Fix64.Zero));
        Assert.Equal(Fix64.One, Fix64.Pow(Fix64.One, Fix64.MinValue));
        Assert.Equal(Fix64.One, Fix64.Pow(Fix64.One, F(-7)));
        // A zero exponent is settled before the sign of the base matters, since the negative base
        // -2 with exponent 2 is rejected in the next test.
        Assert.Equal(Fix64.One, Fix64.Pow(F(-3), Fix64.Zero));
    }

    [Fact]
    public void Logarithm_and_power_errors()
    {
        var log0 = Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Log2(Fix64.Zero));
        // StartsWith is needed because ArgumentOutOfRangeException appends the parameter name to
        // its message. The text names Ln even when Log2 was called.
        Assert.StartsWith("Non-positive value passed to Ln", log0.Message);
        Assert.Equal("x", log0.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Ln(F(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Pow(F(-2), F(2)));
        // Zero to a negative power is reported as a division by zero, not as an argument out of
        // range.
        Assert.Throws<DivideByZeroException>(() => Fix64.Pow(Fix64.Zero, F(-1)));
        var sqrt = Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Sqrt(Raw(-1)));
        Assert.StartsWith("Negative value passed to Sqrt", sqrt.Message);
        Assert.Equal("x", sqrt.ParamName);
    }

    /// <summary>
    /// Angles are raw radians. π/4 is about 51471.9, so the 51464 expected for an input of 1 shows
    /// the size of the error. Negating the input negates the result exactly.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(2 * 65536L, 72559L)]
    [InlineData(10 * 65536L, 96411L)]
    [InlineData(65536L, 51464L)]
    [InlineData(32768L, 30384L)]
    [InlineData(-2 * 65536L, -72559L)]
    public void Atan_worked_values(long raw, long expected)
    {
        Assert.Equal(expected, Fix64.Atan(Raw(raw)).RawValue);
    }

    /// <summary>
    /// The y argument comes first. Left-half angles are built from the right-half ones by adding or
    /// subtracting π (205887): (1, -2) gives 205887 - 30625 = 175262, and (-1, -1) gives 51743 -
    /// 205887 = -154144. The 51743 for (1, 1) differs from Atan's 51464, so the two methods are not
    /// interchangeable to the last bit.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 30625L)]
    [InlineData(0, -1, 205887L)]
    [InlineData(1, 0, 102943L)]
    [InlineData(-1, 0, -102943L)]
    [InlineData(0, 0, 0L)]
    [InlineData(1, 1, 51743L)]
    [InlineData(-1, -1, -154144L)]
    [InlineData(1, -2, 175262L)]
    public void Atan2_worked_values(int y, int x, long expected)
    {
        Assert.Equal(expected, Fix64.Atan2(F(y), F(x)).RawValue);
    }

    /// <summary>
    /// Negative inputs mirror positive ones around π/2: -0.5 gives 205887 - 68630 = 137257.
    /// </summary>
    [Theory]
    [InlineData(65536L, 0L)]
    [InlineData(-65536L, 205887L)]
    [InlineData(0L, 102943L)]
    [InlineData(32768L, 68630L)]
    [InlineData(-32768L, 137257L)]
    [InlineData(46341L, 51464L)]
    public void Acos_worked_values(long raw, long expected)
    {
        Assert.Equal(expected, Fix64.Acos(Raw(raw)).RawValue);
    }

    /// <summary>
    /// The second value is a single raw unit below -1, so the limit has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(98304L)]
    [InlineData(-65537L)]
    public void Acos_rejects_values_outside_one(long raw)
    {
        Assert.Equal("x", Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Acos(Raw(raw))).ParamName);
    }

    [Fact]
    public void Conversions_wrap_truncate_and_saturate()
    {
        Assert.Equal(5L * 65536, ((Fix64)5L).RawValue);
        // 2^47 shifted up by 16 bits is 2^63, which wraps to MinValue without an exception.
        Assert.Equal(long.MinValue, ((Fix64)(1L << 47)).RawValue);
        // Converting to long floors, so -0.5 becomes -1, whereas converting from float cuts
        // towards zero: -19660.8 becomes -19660.
        Assert.Equal(-1, (long)(Fix64)(-0.5));
        Assert.Equal(-19660, ((Fix64)(-0.3f)).RawValue);
        // Out-of-range input depends on the source type: float infinity gives MinValue, a huge
        // double gives MaxValue, and decimal throws.
        Assert.Equal(long.MinValue, ((Fix64)float.PositiveInfinity).RawValue);
        Assert.Equal(0, ((Fix64)double.NaN).RawValue);
        Assert.Equal(long.MaxValue, ((Fix64)1e300).RawValue);
        // 16777217 is 2^24 + 1, one bit more than a float can hold, so the last unit is lost.
        Assert.Equal(256f, (float)Raw(16777217));
        Assert.Equal(-3 * 65536, new Fix64(-3).RawValue);

        Assert.Equal(18350, ((Fix64)0.28m).RawValue);
        Assert.Equal(-19660, ((Fix64)(-0.3m)).RawValue);
        // The quotient needs 31 digits, more than decimal keeps, yet the rounded value must still
        // convert back to MaxValue without overflowing.
        Assert.Equal(long.MaxValue, ((Fix64)(long.MaxValue / 65536m)).RawValue);
        Assert.Throws<OverflowException>(() => (Fix64)(long.MaxValue / 65536m + 1m));
        Assert.Throws<OverflowException>(() => (Fix64)decimal.MaxValue);
        Assert.Equal(-140737488355328m, (decimal)Fix64.MinValue);
        Assert.Equal(1.5m, (decimal)(Fix64)1.5);
    }

    [Fact]
    public void Equality_and_hash()
    {
        Assert.True(Fix64.One.Equals(F(1)));
        Assert.True(Fix64.One.Equals((object)F(1)));
        Assert.False(Fix64.One.Equals((object)Fix32.One));
        Assert.False(Fix64.One.Equals(null));
        // The high half of the raw value, 1, is XORed with the low half, 2.
        Assert.Equal(3, Raw((1L << 32) | 2).GetHashCode());
        Assert.True(F(1) != F(2));
    }

    /// <summary>
    /// Ten decimals are kept and trailing zeros dropped: 21845/65536 is 0.33332824707, shown as
    /// 0.3333282471.
    /// </summary>
    [Theory]
    [InlineData(1L, "0.0000152588")]
    [InlineData(98304L, "1.5")]
    [InlineData(-131072L, "-2")]
    [InlineData(21845L, "0.3333282471")]
    [InlineData(long.MinValue, "-140737488355328")]
    [InlineData(-1L, "-0.0000152588")]
    public void Text_is_the_decimal_with_ten_digits(long raw, string expected)
    {
        // The separator comes from the current culture, so it must be set before ToString runs.
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, Raw(raw).ToString());
    }

    [Fact]
    public void Text_follows_the_current_culture()
    {
        using var culture = new CultureScope("fr-FR");
        Assert.Equal("1,5", Raw(98304).ToString());
    }
}
