/*
 * Pins Fix64 rounding, sign, ordering and integer conversion to exact integer rules, and
 * BattleMathf float rounding to the double-precision Math functions. The float checks that return
 * int pass their double result through ToIntRule, which holds the out-of-range behaviour.
 */
using System.Numerics;
using BattleLogic.MathUtil;
using CsCheck;

namespace FixedMath.Tests.Oracles;

public class RoundingOracleTests
{
    private const int Cases = 100_000;

    /// <summary>
    /// Dividing integers by 2, 4, 8 or 16 produces many exact ties, such as 5 / 2 = 2.5, that
    /// random bits would rarely hit. The ±1e10 group goes beyond the int range to exercise the
    /// clamping.
    /// </summary>
    private static readonly Gen<float> Floats = Gen.Frequency(
        (1, Gen.Int.Select(BitConverter.Int32BitsToSingle)),
        (3, Gen.Select(Gen.Int[-(1 << 25), 1 << 25], Gen.Int[1, 4], (n, halves) => n / (float)(1 << halves))),
        (2, Gen.Float[-1e10f, 1e10f]));

    [Fact]
    public void Fix64_rounding_sign_and_order()
    {
        OracleRun.ForAll(RawGen.RawPair, Cases, "fix64-rounding", pair =>
        {
            (long x, long y) = pair;
            Fix64 a = Fix64.FromRaw(x);
            BigInteger floor = Exact.FloorDiv(x, 65536) * 65536;
            BigInteger ceiling = -Exact.FloorDiv(-(BigInteger)x, 65536) * 65536;
            Assert.Equal((long)floor, Fix64.Floor(a).RawValue);
            // Round is held to the floor as well, so raw 98304 (1.5) and raw 131071 both give
            // 65536.
            Assert.Equal((long)floor, Fix64.Round(a).RawValue);
            Assert.Equal(Exact.Wrap(ceiling), Fix64.Ceiling(a).RawValue);
            Assert.Equal((long)Exact.Saturate(BigInteger.Abs(x)), Fix64.Abs(a).RawValue);
            // The two absolute values part at long.MinValue: Abs saturates to long.MaxValue,
            // FastAbs wraps back to long.MinValue.
            Assert.Equal(Exact.Wrap(BigInteger.Abs(x)), Fix64.FastAbs(a).RawValue);
            Assert.Equal(Math.Sign(x), Fix64.Sign(a));
            Assert.Equal((long)Exact.Saturate(-(BigInteger)x), (-a).RawValue);
            // Only the sign of long.CompareTo is specified, so it is normalised; Fix64.CompareTo
            // itself must return exactly −1, 0 or 1.
            Assert.Equal(Math.Sign(x.CompareTo(y)), a.CompareTo(Fix64.FromRaw(y)));
            Assert.Equal((long)Exact.FloorDiv(x, 65536), (long)a);
            Assert.Equal(Exact.Wrap((BigInteger)x * 65536), ((Fix64)x).RawValue);
        });
    }

    [Fact]
    public void Float_rounding_is_half_to_even()
    {
        OracleRun.ForAll(Floats, Cases, "float-round", f =>
        {
            double nearest = Math.Round((double)f, MidpointRounding.ToEven);
            // −0 is not below zero, so it takes the non-negative branch and comes out as +0; any NaN
            // comes out as the library's one NaN.
            float expected = float.IsNaN(f) ? BitConverter.UInt32BitsToSingle(0x7FC00000) : f == 0f ? 0f : (float)nearest;
            // Comparing bits tells +0 from −0, which float equality would not.
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(BattleMathf.Round(f)));
            Assert.Equal(ToIntRule(nearest), BattleMathf.RoundToInt(f));
            Assert.Equal(ToIntRule(Math.Floor(f)), BattleMathf.FloorToInt(f));
            Assert.Equal(ToIntRule(Math.Ceiling(f)), BattleMathf.CeilToInt(f));
        });
    }

    private static int ToIntRule(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }

        // This has to precede the clamp, which would turn +∞ into int.MaxValue. Finite values do
        // clamp, so 1e10 gives int.MaxValue, and −∞ clamps to int.MinValue.
        if (double.IsPositiveInfinity(value))
        {
            return int.MinValue;
        }

        return (int)Math.Clamp(value, int.MinValue, int.MaxValue);
    }
}
