/*
 * Pins the results of the single-precision maths helpers, including their rounding, NaN, infinity
 * and overflow behaviour. Most tests call a BattleMathf method directly and compare with a literal
 * or with System.Math; constants are compared by bit pattern, because neighbouring floats can look
 * alike in decimal. The intersection tests also watch a ref argument for unwanted writes, and the
 * random test swaps in a generator with known bytes. The tests share no state.
 */
using BattleLogic.MathUtil;

namespace FixedMath.Tests;

public class BattleMathfTests
{
    [Fact]
    public void Constants_have_their_bit_patterns()
    {
        Assert.Equal(0x40490FDB, BitConverter.SingleToInt32Bits(BattleMathf.PI));
        // Doubling a float raises only its exponent, so this is the pattern of PI plus 0x00800000.
        Assert.Equal(0x40C90FDB, BitConverter.SingleToInt32Bits(BattleMathf.PIx2));
        Assert.Equal(0x3C8EFA35, BitConverter.SingleToInt32Bits(BattleMathf.PI180));
        Assert.Equal(0x3C8EFA35, BitConverter.SingleToInt32Bits(BattleMathf.Deg2Rad));
        // This constant and Rad2Deg differ by one unit in the last place, about 0.0000038, so
        // neither can stand in for the other.
        Assert.Equal(0x42652EE0, BitConverter.SingleToInt32Bits(BattleMathf.i180PI));
        Assert.Equal(0x42652EE1, BitConverter.SingleToInt32Bits(BattleMathf.Rad2Deg));
    }

    [Fact]
    public void Library_wrappers_round_the_double_result_once()
    {
        // The arguments used here, such as 0.5 and -2, are exact in both float and double, so the
        // two sides compute from the same input.
        Assert.Equal((float)Math.Sin(0.5), BattleMathf.Sin(0.5f));
        Assert.Equal((float)Math.Atan2(1.0, -2.0), BattleMathf.Atan2(1f, -2f));
        Assert.Equal((float)Math.Pow(2.0, 0.5), BattleMathf.Pow(2f, 0.5f));
        Assert.Equal(0, BattleMathf.SinFix32(0f).GetRawValue);
        // Fix32 keeps 16 fractional bits, so a cosine of 1 has the raw value 65536.
        Assert.Equal(65536, BattleMathf.CosFix32(0f).GetRawValue);
        // Truncated from the double, with no float step: cos(1) = 0.5403023058681398.
        Assert.Equal((long)(Math.Cos(1.0) * 65536), BattleMathf.CosFix32(1f).GetRawValue);
    }

    /// <summary>
    /// Bases 0 and infinity give NaN for 2, where a plain quotient of logarithms would give a zero
    /// (0.693 / -∞). The last row is the exception: for 1, base 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(8f, 2f, 3f)]
    [InlineData(float.NaN, 2f, float.NaN)]
    [InlineData(2f, float.NaN, float.NaN)]
    [InlineData(2f, 1f, float.NaN)]
    [InlineData(2f, 0f, float.NaN)]
    [InlineData(2f, float.PositiveInfinity, float.NaN)]
    [InlineData(1f, 0f, 0f)]
    public void Log_with_base_edge_cases(float f, float p, float expected)
    {
        // Assert.Equal treats two NaNs as equal, so the NaN rows need no separate check.
        Assert.Equal(expected, BattleMathf.Log(f, p));
    }

    /// <summary>
    /// Ties go to the even neighbour: 1.5 and 2.5 both give 2. The last two rows are not ties and
    /// go to the nearest whole number.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(2.4999f, 2f)]
    [InlineData(-2.6f, -3f)]
    public void Round_halves_to_even(float f, float expected)
    {
        Assert.Equal(expected, BattleMathf.Round(f));
    }

    [Fact]
    public void Round_keeps_the_sign_of_negative_zero()
    {
        // Assert.Equal does not tell -0 from 0, so the sign is tested on its own.
        Assert.True(float.IsNegative(BattleMathf.Round(-0.5f)));
        Assert.Equal(-2, BattleMathf.RoundToInt(-1.5f));
        Assert.Equal(2, BattleMathf.RoundToInt(2.5f));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary and so are true ties at two digits, going to the even
    /// digits 2 and 8. 3e16 has no fractional part and must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.3333282f, 3, 0.333f)]
    [InlineData(1.2345734f, 3, 1.235f)]
    [InlineData(0.0024871826f, 3, 0.002f)]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3e16f, 3, 3e16f)]
    public void Round_to_digits_halves_to_even(float f, int len, float expected)
    {
        Assert.Equal(expected, BattleMathf.Round(f, len));
    }

    /// <summary>
    /// The values lie just outside 0 to 15, the range of digits Math.Round accepts; the exception
    /// must name digits.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void Round_to_digits_rejects_out_of_range_digits(int len)
    {
        Assert.Equal("digits", Assert.Throws<ArgumentOutOfRangeException>(() => BattleMathf.Round(1f, len)).ParamName);
    }

    [Fact]
    public void Integer_conversions_saturate_and_send_infinity_to_the_minimum()
    {
        Assert.Equal(3, BattleMathf.CeilToInt(2.1f));
        Assert.Equal(-3, BattleMathf.FloorToInt(-2.1f));
        // 3e9 is above int.MaxValue (2147483647), so it stops there instead of wrapping.
        Assert.Equal(int.MaxValue, BattleMathf.CeilToInt(3e9f));
        Assert.Equal(int.MinValue, BattleMathf.FloorToInt(-3e9f));
        // Infinity does not saturate by its sign: positive infinity gives the minimum, unlike the
        // finite 3e9.
        Assert.Equal(int.MinValue, BattleMathf.CeilToInt(float.PositiveInfinity));
        Assert.Equal(int.MinValue, BattleMathf.RoundToInt(float.NegativeInfinity));
        Assert.Equal(0, BattleMathf.FloorToInt(float.NaN));
        Assert.Equal(3, BattleMathf.CeilToLong(2.000001));
        Assert.Equal(long.MinValue, BattleMathf.CeilToLong(double.PositiveInfinity));
        Assert.Equal(long.MaxValue, BattleMathf.CeilToLong(1e19));
        Assert.Equal(0, BattleMathf.CeilToLong(double.NaN));
    }

    [Fact]
    public void Min_max_follow_their_comparison_with_NaN()
    {
        // A comparison with NaN is false, and the first argument is then the result, so swapping
        // the arguments changes the answer.
        Assert.Equal(1f, BattleMathf.Min(1f, float.NaN));
        Assert.True(float.IsNaN(BattleMathf.Min(float.NaN, 1f)));
        Assert.Equal(1f, BattleMathf.Max(1f, float.NaN));
        Assert.True(float.IsNaN(BattleMathf.Max(float.NaN, 1f)));
        Assert.Equal(-1f, BattleMathf.Min(new[] { 3f, -1f, 2f }));
        Assert.Equal(3, BattleMathf.Max(new[] { 3, -1, 2 }));
        Assert.Equal(0f, BattleMathf.Max(Array.Empty<float>()));
        Assert.Equal(0, BattleMathf.Min(Array.Empty<int>()));
        // The cast picks the float overload, as a bare null would fit the int array too. Empty
        // arrays give 0, but null throws.
        Assert.Throws<NullReferenceException>(() => BattleMathf.Min((float[])null!));
        // The positive counterpart, 2147483648, does not fit an int, so the value comes back
        // unchanged where Math.Abs would throw.
        Assert.Equal(int.MinValue, BattleMathf.Abs(int.MinValue));
    }

    [Fact]
    public void Sign_clamp_and_lerp()
    {
        // Sign has no zero result here: both zeros and NaN count as positive.
        Assert.Equal(1f, BattleMathf.Sign(0f));
        Assert.Equal(1f, BattleMathf.Sign(-0f));
        Assert.Equal(1f, BattleMathf.Sign(float.NaN));
        Assert.Equal(-1f, BattleMathf.Sign(-3f));
        Assert.True(float.IsNaN(BattleMathf.Clamp(float.NaN, 0f, 1f)));
        Assert.True(float.IsNaN(BattleMathf.Clamp01(float.NaN)));
        Assert.Equal(5, BattleMathf.Clamp(9, 1, 5));
        // Lerp limits the factor 7 to 1 and ends at 3, while LerpUnclamped computes 1 + (3 - 1) *
        // 2 = 5.
        Assert.Equal(3f, BattleMathf.Lerp(1f, 3f, 7f));
        Assert.Equal(5f, BattleMathf.LerpUnclamped(1f, 3f, 2f));
        // Equal ends would divide by zero, so the result is 0 whatever the value.
        Assert.Equal(0f, BattleMathf.InverseLerp(2f, 2f, 5f));
        Assert.Equal(1f, BattleMathf.InverseLerp(0f, 10f, 15f));
        Assert.Equal(0.25f, BattleMathf.InverseLerp(0f, 4f, 1f));
        Assert.Equal(0.5f, BattleMathf.SmoothStep(0f, 1f, 0.5f));
        Assert.Equal(4f, BattleMathf.MoveTowards(1f, 10f, 3f));
        // The distance left is 1, less than the step of 3, so the move stops at the target.
        Assert.Equal(10f, BattleMathf.MoveTowards(9f, 10f, 3f));
    }

    /// <summary>
    /// The difference is reduced to one turn, and 360 is taken off when it exceeds 180: from 10 to
    /// 350 it is 340, hence -20. Exactly 180 stays positive, also when reached from 540.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, -190f, 170f)]
    public void DeltaAngle_wraps_into_half_open_range(float current, float target, float expected)
    {
        Assert.Equal(expected, BattleMathf.DeltaAngle(current, target));
    }

    [Fact]
    public void Angle_helpers()
    {
        // The remaining 20 degrees fit into the step of 30, so the target itself is returned, as
        // 10 and not 370.
        Assert.Equal(10f, BattleMathf.MoveTowardsAngle(350f, 10f, 30f));
        // Only 10 of the 30 degrees are covered, and the sum is left at 360 without wrapping to 0.
        Assert.Equal(360f, BattleMathf.MoveTowardsAngle(350f, 20f, 10f));
        // The factor -1 is limited to 0, so LerpAngle returns 350, and adding 5 gives 355.
        Assert.Equal(355f, BattleMathf.LerpAngle(350f, 10f, -1f) + 5f);
        Assert.Equal(360f, BattleMathf.LerpAngle(350f, 10f, 0.5f));
        Assert.Equal(2f, BattleMathf.Repeat(-1f, 3f));
        Assert.Equal(2f, BattleMathf.PingPong(4f, 3f));
        // -1 repeats to 5 within a length of 6, and 3 - |5 - 3| = 1.
        Assert.Equal(1f, BattleMathf.PingPong(-1f, 3f));
    }

    [Fact]
    public void Gamma_keeps_the_sign()
    {
        // The magnitude 5 is above the maximum 2, so the value passes through; below it, 0.5
        // becomes 0.5² = 0.25 and the sign is put back.
        Assert.Equal(-5f, BattleMathf.Gamma(-5f, 2f, 3f));
        Assert.Equal(0.25f, BattleMathf.Gamma(0.5f, 1f, 2f));
        Assert.Equal(-0.25f, BattleMathf.Gamma(-0.5f, 1f, 2f));
    }

    [Fact]
    public void Segments_meeting_at_an_end_point_intersect()
    {
        var result = new Vector2(9f, 9f);
        Assert.True(BattleMathf.LineSegmentIntersection(new(0f, 0f), new(2f, 0f), new(2f, -1f), new(2f, 1f), ref result));
        Assert.Equal(2f, result.x);
        Assert.Equal(0f, result.y);

        // The value 9 is a sentinel: a failed call must leave it in place.
        result = new Vector2(9f, 9f);
        Assert.False(BattleMathf.LineSegmentIntersection(new(0f, 0f), new(1f, 0f), new(2f, -1f), new(2f, 1f), ref result));
        // Here the second segment starts at y = 1, so the crossing at (2, 0) lies on the first
        // segment but off the second.
        Assert.False(BattleMathf.LineSegmentIntersection(new(0f, 0f), new(4f, 0f), new(2f, 1f), new(2f, 3f), ref result));
        Assert.Equal(9f, result.x);

        // The infinite lines still cross outside the segments; parallel lines leave the result alone.
        Assert.True(BattleMathf.LineIntersection(new(0f, 0f), new(1f, 0f), new(2f, -1f), new(2f, 1f), ref result));
        Assert.Equal(2f, result.x);
        result = new Vector2(9f, 9f);
        Assert.False(BattleMathf.LineIntersection(new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f), ref result));
        Assert.Equal(9f, result.y);
    }

    /// <summary>
    /// Supplies known bytes through the NextBytes array overload, so the test also depends on
    /// RandomToLong drawing from that overload.
    /// </summary>
    private sealed class CountingRandom : Random
    {
        public override void NextBytes(byte[] buffer)
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                // Eight bytes run from 0xF1 to 0xF8, distinct so that their order shows, with the
                // top bit set in each.
                buffer[i] = (byte)(0xF1 + i);
            }
        }
    }

    [Fact]
    public void RandomToLong_reads_eight_little_endian_bytes_and_clears_the_top_bit()
    {
        // The last byte read becomes the highest, and clearing the sign bit turns its 0xF8 into
        // 0x78.
        Assert.Equal(0x78F7F6F5F4F3F2F1L, BattleMathf.RandomToLong(new CountingRandom()));

        // Two generators with the same seed yield the same bytes, so one supplies the expected
        // value and the other is passed to the method.
        var seeded = new Random(7);
        var bytes = new byte[8];
        new Random(7).NextBytes(bytes);
        Assert.Equal((long)(BitConverter.ToUInt64(bytes) & long.MaxValue), BattleMathf.RandomToLong(seeded));
        Assert.Throws<NullReferenceException>(() => BattleMathf.RandomToLong(null!));
    }
}
