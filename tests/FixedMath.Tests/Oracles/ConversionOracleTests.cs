/*
 * Checks conversions between float or double and the two fixed-point types against results
 * computed with exact integers. The to-fixed tests share ExpectedRaw, which settles the special
 * values before doing any exact arithmetic; the reverse test rounds the raw value once and
 * rescales it. OracleRun.ForAll seeds the generator from the name string, so renaming a check also
 * changes the cases it sees.
 */
using System.Numerics;
using CsCheck;

namespace FixedMath.Tests.Oracles;

public class ConversionOracleTests
{
    private const int Cases = 100_000;

    /// <summary>All bit patterns, plus values whose magnitude sits in the fixed-point range.</summary>
    private static readonly Gen<double> Doubles = Gen.Frequency(
        (2, Gen.Long.Select(BitConverter.Int64BitsToDouble)),
        (5, Gen.Select(Gen.Long, Gen.Int[-40, 70], (bits, exponent) =>
            Math.ScaleB(BitConverter.Int64BitsToDouble((bits & unchecked((long)0x800F_FFFF_FFFF_FFFFUL)) | 0x3FF0_0000_0000_0000L), exponent))),
        (1, Gen.OneOf(Gen.Const(double.NaN), Gen.Const(double.PositiveInfinity), Gen.Const(double.NegativeInfinity),
            Gen.Const(Math.Pow(2, 1008)), Gen.Const(Math.BitDecrement(Math.Pow(2, 1008))), Gen.Const(Math.Pow(2, 47)),
            Gen.Const(-Math.Pow(2, 47)), Gen.Const(Math.BitDecrement(Math.Pow(2, 47))), Gen.Const(double.Epsilon), Gen.Const(-0.0))));

    /// <summary>
    /// The middle group keeps the random sign and mantissa bits and forces the exponent field to
    /// that of 1.0, giving ±[1, 2), then scales by 2^-40 to 2^70. That crosses both ends of the
    /// fixed range: below 2^-16 the result truncates to 0, and from 2^47 it saturates.
    /// </summary>
    private static readonly Gen<float> Floats = Gen.Frequency(
        (2, Gen.Int.Select(BitConverter.Int32BitsToSingle)),
        (5, Gen.Select(Gen.Int, Gen.Int[-40, 70], (bits, exponent) =>
            MathF.ScaleB(BitConverter.Int32BitsToSingle((bits & unchecked((int)0x807F_FFFF)) | 0x3F80_0000), exponent))),
        (1, Gen.OneOf(Gen.Const(float.NaN), Gen.Const(float.PositiveInfinity), Gen.Const(float.NegativeInfinity),
            Gen.Const(MathF.Pow(2, 112)), Gen.Const(MathF.BitDecrement(MathF.Pow(2, 112))), Gen.Const(MathF.Pow(2, 47)),
            Gen.Const(-MathF.Pow(2, 47)), Gen.Const(float.Epsilon), Gen.Const(-0f))));

    [Fact]
    public void Double_to_fixed_truncates_the_exact_value()
    {
        OracleRun.ForAll(Doubles, Cases, "double-to-fixed", value =>
        {
            // 2^1008 × 2^16 is 2^1024, the first power of two a double cannot hold, so the scaled
            // product becomes +∞ from here on. The decomposition is passed as a delegate because
            // it must run only for finite values.
            long expected = ExpectedRaw(double.IsNaN(value), double.IsInfinity(value), value >= Math.Pow(2, 1008),
                () => Exact.Decompose(value));
            Assert.Equal(expected, new Fix32(value).GetRawValue);
            Assert.Equal(expected, ((Fix64)value).RawValue);
        });
    }

    [Fact]
    public void Float_to_fixed_truncates_the_exact_value()
    {
        OracleRun.ForAll(Floats, Cases, "float-to-fixed", value =>
        {
            // The float limit is lower than the double one: 2^112 × 2^16 = 2^128 already overflows
            // a float.
            long expected = ExpectedRaw(float.IsNaN(value), float.IsInfinity(value), value >= MathF.Pow(2, 112),
                () => Exact.Decompose(value));
            Assert.Equal(expected, new Fix32(value).GetRawValue);
            Assert.Equal(expected, ((Fix32)value).GetRawValue);
            Assert.Equal(expected, ((Fix64)value).RawValue);
        });
    }

    [Fact]
    public void Fixed_to_float_rounds_the_raw_value_to_nearest_even()
    {
        OracleRun.ForAll(RawGen.Raw, Cases, "fixed-to-float", raw =>
        {
            // Scaling by 2^-16 only changes the exponent, since a nonzero raw value ends up no
            // smaller than 2^-16 and stays a normal number. The one rounding is therefore the one
            // in NearestSingle.
            float single = Exact.NearestSingle(raw) * (1f / 65536f);
            double wide = Exact.NearestDouble(raw) * (1.0 / 65536.0);
            Fix32 value32 = new() { GetRawValue = raw };
            Assert.Equal(BitConverter.SingleToInt32Bits(single), BitConverter.SingleToInt32Bits((float)value32));
            Assert.Equal(BitConverter.DoubleToInt64Bits(wide), BitConverter.DoubleToInt64Bits((double)value32));
            Assert.Equal(BitConverter.SingleToInt32Bits(single), BitConverter.SingleToInt32Bits((float)Fix64.FromRaw(raw)));
            Assert.Equal(BitConverter.DoubleToInt64Bits(wide), BitConverter.DoubleToInt64Bits((double)Fix64.FromRaw(raw)));
        });
    }

    /// <summary>
    /// NaN gives 0; a product that overflows to +∞ gives MinValue; otherwise the exact value × 2^16
    /// truncated toward zero, saturated to the 64-bit range (−∞ lands on MinValue there).
    /// </summary>
    private static long ExpectedRaw(bool isNaN, bool isInfinity, bool overflowsPositive, Func<(BigInteger Numerator, int Shift)> exact)
    {
        // NaN must be settled first: it fails every ordered comparison, so it would slip past the
        // overflow test and reach the decomposition.
        if (isNaN)
        {
            return 0;
        }

        if (overflowsPositive)
        {
            return long.MinValue;
        }

        // +∞ has already left through the overflow branch, so it is −∞ that gets here.
        if (isInfinity)
        {
            return long.MinValue;
        }

        (BigInteger numerator, int shift) = exact();
        // The pair stands for numerator / 2^shift. For example 1.5 is 3 / 2^1, and 3 × 65536 / 2
        // gives raw 98304. At 2^47 the result is 2^63, which saturates to long.MaxValue.
        BigInteger scaled = Exact.TruncDiv(numerator << 16, BigInteger.One << shift);
        return (long)Exact.Saturate(scaled);
    }
}
